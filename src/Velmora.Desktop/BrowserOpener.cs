using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Opens web pages in the system browser for the windowed game. The address is handed to the desktop's
/// opener program as one argument, never through a shell, and only http and https addresses are opened.
/// </summary>
public static class BrowserOpener
{
    /// <summary>The start information for an address, or null when the address is refused.</summary>
    public static ProcessStartInfo? StartInfo(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
            return null;
        var info = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            // rundll32's URL handler takes the address as its own argument, again without cmd.exe.
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        info.ArgumentList.Add(uri.AbsoluteUri);
        return info;
    }

    static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Opens the address; a refused address or a failed start is logged and nothing else happens.</summary>
    public static void Open(string url, Func<ProcessStartInfo, Process?>? start = null)
    {
        var info = StartInfo(url);
        if (info == null)
        {
            Log.Warning("Refusing to open '" + url + "': only http and https addresses are opened");
            return;
        }
        try
        {
            using var p = start != null ? start(info) : Process.Start(info);
            Log.Info("Opened " + info.ArgumentList[^1] + " with " + info.FileName);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("Could not open " + url + " in the browser: " + ex.Message);
        }
    }
}
