using System.Diagnostics;
using Haulvex.Engine;

namespace Haulvex.Desktop;

/// <summary>Opens web addresses with the desktop's own handler (xdg-open, open or the Windows shell).</summary>
/// <remarks>Only http and https addresses are opened, and never through a shell, so an address cannot run anything else.</remarks>
public sealed class DesktopBrowser : IBrowser
{
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Not opening {url}: only web addresses are opened");
            return;
        }

        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }
}
