using System.Diagnostics;

namespace Fennrack.Game.Platform;

/// <summary>
/// Passes a due reminder to the desktop's own notification command (notify-send) when the host allows it and one is
/// installed. The texts go as separate arguments, never through a shell.
/// </summary>
public sealed class NotificationDesktopCommand
{
    /// <summary>Off unless a windowed host turns it on: tests and headless runs never pop up desktop notifications.</summary>
    public static bool Enabled { get; set; }

    public static NotificationDesktopCommand Default { get; } = new();

    public void Show(string title, string message)
    {
        if (!Enabled || !OperatingSystem.IsLinux()) return;
        var command = FindOnPath("notify-send");
        if (command is null) return;
        try
        {
            var psi = new ProcessStartInfo(command) { UseShellExecute = false };
            psi.ArgumentList.Add("--app-name=Fennrack");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(title);
            psi.ArgumentList.Add(message);
            using var p = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // The in-game reminder is already shown; a desktop without a notification daemon is no fault.
        }
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
