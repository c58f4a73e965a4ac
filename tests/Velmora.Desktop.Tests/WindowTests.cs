/*
 * Checks that a window's size survives closing and reopening, that opening without a display fails
 * softly, and that bad preference files are ignored. The size test opens a real window, lets
 * Frames copy its state into a ScreenInfo, disposes it so the preferences land in a temp folder,
 * then opens a second one from that folder. The other two tests never get a window: one hides the
 * display variables, the other calls WindowPrefs directly.
 */
using System.Text.Json;
using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

[Collection("Window")]
public class WindowTests
{
    static string TempFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "velmora-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Draws with raylib alone, without an engine. Poll is what fills the ScreenInfo, so the
    /// caller's size asserts mean nothing until at least one frame has run.
    /// </summary>
    static void Frames(RaylibWindow w, ScreenInfo screen, int n)
    {
        for (int i = 0; i < n; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
            Raylib.EndDrawing();
            w.Poll(screen);
        }
    }

    [SkippableFact]
    public void SizeIsRememberedInTheConfigFolder()
    {
        WindowRun.SkipWithoutDisplay();
        var dir = TempFolder();
        var screen = new ScreenInfo();
        RaylibWindow? w = null;
        try
        {
            w = RaylibWindow.Open(new RaylibWindow.Settings { Width = 800, Height = 600, ConfigFolder = dir, VSync = false })!;
            Assert.NotNull(w);
            Frames(w, screen, 2);
            Assert.Equal((800, 600, false), (screen.Width, screen.Height, screen.IsFullscreen));
            // The window must be closed before the file is read, because the next line expects the
            // size to be on disk already.
            w.Dispose();
            var saved = JsonSerializer.Deserialize<WindowPrefs>(File.ReadAllText(Path.Combine(dir, WindowPrefs.FileName)))!;
            Assert.Equal((800, 600, false), (saved.Width, saved.Height, saved.Fullscreen));

            // The remembered size wins over the default.
            w = RaylibWindow.Open(new RaylibWindow.Settings { ConfigFolder = dir, VSync = false })!;
            Frames(w, screen, 2);
            Assert.Equal((800, 600), (screen.Width, screen.Height));
            w.Dispose();
        }
        finally
        {
            // When the test passes this is a second Dispose of the same window, so Dispose has to
            // tolerate repeated calls. After a failed assert it closes the window before its
            // folder is deleted.
            w?.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void WithoutADisplayOpenGivesNullAndSaysWhyInsteadOfCrashing()
    {
        // Environment variables belong to the whole process. The old values go back in the finally
        // block so that later tests still find their display, and a null value simply removes the
        // variable again.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) lines.Add(text); }
        Log.Line += OnLine;
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Assert.Null(RaylibWindow.Open(new RaylibWindow.Settings { RememberState = false }));
            Assert.Contains(lines, l => l.Contains("No display") && l.Contains("--headless"));
        }
        finally
        {
            Log.Line -= OnLine;
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void BrokenOrOddWindowFilesAreIgnored()
    {
        var dir = TempFolder();
        try
        {
            var path = Path.Combine(dir, WindowPrefs.FileName);
            File.WriteAllText(path, "{ not json");
            Assert.Null(WindowPrefs.Load(dir));
            // This is valid JSON with an impossible size, so Load has to check the numbers as well
            // as the syntax.
            File.WriteAllText(path, "{\"Width\": 10, \"Height\": 99999, \"Fullscreen\": true}");
            Assert.Null(WindowPrefs.Load(dir));
            Assert.True(new WindowPrefs { Width = 1024, Height = 768 }.Save(dir));
            Assert.Equal(1024, WindowPrefs.Load(dir)!.Width);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
