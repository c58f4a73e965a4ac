namespace Velmora.Engine;

/// <summary>What the game asks of the machine it runs on.</summary>
public sealed class PlatformInfo
{
    /// <summary>The clock for UTC dates; tests and the command line may fix it.</summary>
    public Func<DateTime> UtcNowSource { get; set; } = static () => DateTime.UtcNow;
    public DateTime UtcNow => UtcNowSource();

    public bool IsDevelopmentBuild { get; set; }

    public string PlatformName { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public string PackageIdentifier { get; set; } = "com.velmora.driving";

    public string Version { get; set; } = "0.1.0";

    /// <summary>Keeps the screen from dimming while driving (the window backend honours it).</summary>
    public bool KeepScreenAwake { get; set; }

    /// <summary>Opens a web page in the system browser; set by the desktop shell. Headless runs only log it.</summary>
    public Action<string> OpenUrlHandler { get; set; } = static url => Log.Info("Open URL: " + url);

    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Refusing to open '" + url + "': only http and https addresses are opened");
            return;
        }
        OpenUrlHandler(uri.AbsoluteUri);
    }

    /// <summary>Puts text on the system clipboard; set by the desktop shell. Headless runs keep it in <see cref="LastClipboardText"/>.</summary>
    public Action<string> ClipboardHandler { get; set; } = static _ => { };

    /// <summary>The text last put on the clipboard through <see cref="SetClipboardText"/>.</summary>
    public string? LastClipboardText { get; private set; }

    public void SetClipboardText(string text)
    {
        LastClipboardText = text;
        ClipboardHandler(text);
    }

    /// <summary>The game's data folder, when the host has one (files the game writes beside its saved state).</summary>
    public string? DataFolder { get; set; }

    /// <summary>Internet reachability as the game sees it; headless runs say offline unless set.</summary>
    public bool IsOnline { get; set; }
}
