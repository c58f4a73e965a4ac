/*
 * Checks that video settings survive the trip through the preferences file and that a window
 * honours them. The file tests write JSON or a WindowPrefs object into a temporary folder, load it
 * and turn it into VideoSettings; the quality test needs no file and watches the log instead. The
 * window test opens, changes and saves a real window, then opens a second one from the same folder
 * to see what was kept.
 */
using Velmora.Desktop.Backends;
using Velmora.Engine.Rendering;
using Velmora.Game.frontend;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>The video settings kept in window.json: read from old and broken files, written back whole, and
/// applied to a real window.</summary>
public class VideoSettingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row gets its own folder and
    /// Dispose removes it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-video-" + Guid.NewGuid().ToString("N"));

    public VideoSettingsFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Loads the text through the real file path and lays it over fresh default settings, so what
    /// the JSON leaves out shows up as a fallback.
    /// </summary>
    VideoSettings Read(string json)
    {
        File.WriteAllText(Path.Combine(dir, WindowPrefs.FileName), json);
        return WindowPrefs.Load(dir)!.ToVideo(new VideoSettings());
    }

    /// <summary>
    /// Values that are missing or not accepted fall back one by one: cap 75 becomes 60 and scale 3
    /// becomes 1, while the size in the same file is kept. The last row matters because
    /// Enum.TryParse alone would accept "2" as a mode.
    /// </summary>
    [Theory]
    // window.json → mode, vsync, cap, scale, quality chosen (why)
    [InlineData("{\"Width\":1024,\"Height\":768,\"Fullscreen\":true}", WindowMode.Borderless, true, 60, 1f, false)]   // before the video settings
    [InlineData("{\"Width\":1024,\"Height\":768,\"Mode\":\"Fullscreen\",\"VSync\":false,\"FrameCap\":0,\"UiScale\":0.9,\"Quality\":\"Medium\"}", WindowMode.Fullscreen, false, 0, 0.9f, true)]
    [InlineData("{\"Width\":1024,\"Height\":768,\"Mode\":\"Sideways\",\"FrameCap\":75,\"UiScale\":3,\"Quality\":\"Ultra\"}", WindowMode.Windowed, true, 60, 1f, false)]   // unknown names, a cap not offered
    [InlineData("{\"Width\":1024,\"Height\":768,\"Mode\":\"2\",\"Quality\":\"1\"}", WindowMode.Windowed, true, 60, 1f, false)]   // numbers are not names
    public void TheFileIsReadWithSoundFallbacks(string json, WindowMode mode, bool vsync, int cap, float scale, bool chosen)
    {
        var v = Read(json);
        Assert.Equal((mode, vsync, cap, scale, chosen), (v.Mode, v.VSync, v.FrameCap, v.UiScale, v.QualityChosen));
        Assert.Equal((1024, 768), (v.Width, v.Height));
    }

    [Fact]
    public void WhatTheScreenChangesIsSavedAndReadBack()
    {
        // Mode, VSync, cap, scale and the chosen flag all differ from the fallbacks in the theory
        // above, so a value lost on the way would be noticed.
        var v = new VideoSettings { Mode = WindowMode.Fullscreen, VSync = false, FrameCap = 144, UiScale = 0.8f, Quality = QualityPreset.Medium, QualityChosen = true, PauseOnFocusLoss = false };
        var p = new WindowPrefs { Width = 1600, Height = 900 };
        p.FromVideo(v);
        Assert.True(p.Save(dir));
        var back = WindowPrefs.Load(dir)!.ToVideo(new VideoSettings());
        Assert.Equal((v.Mode, v.VSync, v.FrameCap, v.UiScale, v.Quality, v.QualityChosen, v.PauseOnFocusLoss),
            (back.Mode, back.VSync, back.FrameCap, back.UiScale, back.Quality, back.QualityChosen, back.PauseOnFocusLoss));
    }

    [Theory]
    // renderer, software, chosen before → quality
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true, null, QualityPreset.Low)]
    [InlineData("Mesa Intel(R) UHD Graphics", false, null, QualityPreset.High)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true, QualityPreset.High, QualityPreset.High)]   // the player's choice stands
    public void TheQualityPresetFollowsTheGraphicsUnlessChosen(string renderer, bool software, QualityPreset? chosen, QualityPreset expected)
    {
        var v = new VideoSettings();
        // A null row leaves the settings untouched, so the renderer decides.
        if (chosen is QualityPreset q) { v.Quality = q; v.QualityChosen = true; }
        var lines = new List<string>();
        void Line(Velmora.Engine.LogLevel l, string s) => lines.Add(s);
        // The log event is static, so the handler must come off even when the call throws, or it
        // would keep collecting lines from later tests. The check below looks for one matching
        // line and tolerates others.
        Velmora.Engine.Log.Line += Line;
        try { v.ChooseQualityFor(renderer, software); }
        finally { Velmora.Engine.Log.Line -= Line; }
        Assert.Equal(expected, v.Quality);
        Assert.Contains(lines, l => l.StartsWith("Graphics: renderer '" + renderer + "'", StringComparison.Ordinal));
    }
}

/// <summary>
/// Shares its collection with the UI painter tests, so xUnit does not run them in parallel; raylib
/// has a single window per process.
/// </summary>
[Collection("Window")]
public class VideoSettingsWindowTests
{
    [SkippableFact]
    public void TheWindowTakesTheSizeAndVsyncAndKeepsThemForTheNextStart()
    {
        WindowRun.SkipWithoutDisplay();
        var dir = Path.Combine(Path.GetTempPath(), "velmora-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var screen = new ScreenInfo();
        RaylibWindow? w = null;
        try
        {
            w = RaylibWindow.Open(new RaylibWindow.Settings { Width = 800, Height = 600, ConfigFolder = dir, VSync = false })!;
            w.ApplyVideo(WindowMode.Windowed, 1024, 600, wantVSync: false);   // fits the smallest test screen (1280x720)
            w.Prefs.FromVideo(new VideoSettings { Mode = WindowMode.Windowed, VSync = false, FrameCap = 30 });
            Assert.True(w.SavePrefs());
            // Poll is what carries the window's size into screen, so a few frames are run before
            // it is checked.
            for (int i = 0; i < 3; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); w.Poll(screen); }
            Assert.Equal((1024, 600), (screen.Width, screen.Height));
            // The first window must be closed before another can open.
            w.Dispose();
            // No size is given here, so 1024x600 can only come from the folder. VSync is asked for
            // on purpose: the saved false has to win.
            w = RaylibWindow.Open(new RaylibWindow.Settings { ConfigFolder = dir, VSync = true })!;
            for (int i = 0; i < 2; i++) { Raylib.BeginDrawing(); Raylib.EndDrawing(); w.Poll(screen); }
            Assert.Equal((1024, 600), (screen.Width, screen.Height));
            Assert.Equal(30, w.Prefs.FrameCap);
            Assert.False(w.Prefs.VSync);
        }
        finally
        {
            // The window is closed before its config folder is deleted.
            w?.Dispose();
            Directory.Delete(dir, true);
        }
    }
}
