/*
 * Launches the game's dll through the dotnet host with both output streams redirected. Start hands
 * back the running process, which the caller then owns, while Run builds on Start, waits for the
 * end and returns the exit code and both texts.
 */
using System.Diagnostics;

namespace Fennrack.Desktop.Tests;

/// <summary>Starts the built executable as a child process, as a player's shell would.</summary>
internal static class RealGame
{
    private static string Exe => Path.Combine(AppContext.BaseDirectory, "Fennrack.dll");
    /// <summary>
    /// Reuses the dotnet that runs the tests; under another test host it falls back to the one
    /// found on the PATH.
    /// </summary>
    private static string Host => Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    public static Process Start(string workingDirectory, params string[] args) => Start(workingDirectory, null, args);

    public static Process Start(string workingDirectory, Action<ProcessStartInfo>? adjust, params string[] args)
    {
        var psi = new ProcessStartInfo(Host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        // Runs before the dll path is added, so an argument added by the callback would go to
        // dotnet and not to the game.
        adjust?.Invoke(psi);
        psi.ArgumentList.Add(Exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>Runs to the end; the exit code and what it printed.</summary>
    public static (int Code, string Out, string Err) Run(string workingDirectory, params string[] args) => Run(workingDirectory, null, args);

    public static (int Code, string Out, string Err) Run(string workingDirectory, Action<ProcessStartInfo>? adjust, params string[] args)
    {
        using var proc = Start(workingDirectory, adjust, args);
        // Standard error is drained in the background while standard output is read to its end;
        // reading them in turn could hang once the child fills the pipe nobody is reading.
        var err = proc.StandardError.ReadToEndAsync();
        var output = proc.StandardOutput.ReadToEnd();
        proc.WaitForExit();
        return (proc.ExitCode, output, err.Result);
    }
}
