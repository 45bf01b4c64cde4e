using System.Diagnostics;
using Fennrack.Engine.Diagnostics;

namespace Fennrack.Desktop;

/// <summary>Opens store links in the system browser: web links only, passed as one argument, never through a shell.</summary>
public static class UrlOpener
{
    /// <summary>The link as a web address, or null when it is anything else (files, scripts, options).</summary>
    public static Uri? WebLink(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) ? uri : null;

    public static void Open(string url, LogHub log)
    {
        var uri = WebLink(url);
        if (uri is null)
        {
            log.Warning($"Not opening '{url}': only web links are opened");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var _ = Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"No browser could open {uri.AbsoluteUri}: {ex.Message}");
        }
    }
}
