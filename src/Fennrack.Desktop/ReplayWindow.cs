using System.Diagnostics;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Desktop;

/// <summary>Starts this game again with --replay FILE, as its own process; the file path is one argument, no shell.</summary>
internal static class ReplayWindow
{
    public static void Open(string path, LogHub log)
    {
        var self = Environment.ProcessPath;
        if (self is null || !File.Exists(path))
        {
            log.Warning($"The replay {path} cannot be played from here");
            return;
        }
        try
        {
            var start = new ProcessStartInfo(self) { UseShellExecute = false };
            // Started through the dotnet host, the game's own assembly comes first.
            if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase) && Environment.GetCommandLineArgs() is [var dll, ..])
                start.ArgumentList.Add(dll);
            start.ArgumentList.Add("--replay");
            start.ArgumentList.Add(path);
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"The replay {path} could not be started: {e.Message}");
        }
    }
}
