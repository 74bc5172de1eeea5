using System.ComponentModel;
using System.Diagnostics;

namespace Guida.Engine.Raylib;

/// <summary>Opens web and mail addresses in the desktop's browser (xdg-open). Other schemes (file,
/// javascript, custom handlers) are refused: an address from a server must not start programs.</summary>
public sealed class SystemBrowser : IUrlOpener
{
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme is "http" or "https" or "mailto") && !url.Any(char.IsControl);

    public void Open(string url)
    {
        if (!IsAllowed(url)) { Log.Warning($"OpenURL: not a web or mail address, not opened: {url}"); return; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            if (p == null) Log.Warning($"OpenURL: cannot start the browser for {url}");
        }
        catch (Win32Exception e) { Log.Warning($"OpenURL: no browser launcher (xdg-open) for {url}: {e.Message}"); }
    }
}
