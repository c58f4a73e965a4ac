using Velmora.Desktop.Backends;
using Velmora.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Tests;

/// <summary>raylib is one window per process: every test that opens one runs in this collection, one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }

/// <summary>A real window with an engine showing one scene; takes screenshots and reads their pixels.</summary>
internal sealed class WindowRun : IDisposable
{
    public readonly GameEngine Engine;
    public readonly RaylibWindow Window;
    public readonly RaylibRenderSystem Renderer;

    /// <summary>Where screenshots go (kept after the run so they can be looked at).</summary>
    public static string ShotFolder
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("VELMORA_TEST_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "shots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static void SkipWithoutDisplay() =>
        Skip.If(RaylibWindow.NoDisplayReason() != null, "No display (run under xvfb-run)");

    WindowRun(GameEngine engine, RaylibWindow window, RaylibRenderSystem renderer)
    {
        Engine = engine; Window = window; Renderer = renderer;
    }

    public static WindowRun Open(Action<Scene> build, int width = 1280, int height = 720, RenderOptions? options = null)
    {
        SkipWithoutDisplay();
        var window = RaylibWindow.Open(new RaylibWindow.Settings { Width = width, Height = height, RememberState = false, VSync = false, Resizable = false })
                     ?? throw new InvalidOperationException("The window did not open");
        var engine = new GameEngine(seed: 1);
        engine.Time.TargetFrameRate = -1;
        var renderer = engine.AddSystem(new RaylibRenderSystem(window, options));
        engine.Scenes.Register(new SceneDefinition("test", build));
        engine.LoadSceneNow("test");
        engine.Step(1f / 60f);   // first frame: screen size and uploads
        return new WindowRun(engine, window, renderer);
    }

    /// <summary>Runs <paramref name="frames"/> frames and saves the last one as shots/<paramref name="name"/>.png.</summary>
    public Shot Capture(string name, int frames = 2)
    {
        var path = Path.Combine(ShotFolder, name + ".png");
        if (File.Exists(path)) File.Delete(path);
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1) Window.RequestScreenshot(path);
            Engine.Step(1f / 60f);
        }
        Assert.True(File.Exists(path), "no screenshot at " + path);
        return new Shot(path);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Window.Dispose();
    }
}

/// <summary>A PNG loaded for reading pixels.</summary>
internal sealed class Shot : IDisposable
{
    RL.Image image;

    public Shot(string path)
    {
        Path = path;
        image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, "could not read " + path);
    }

    public string Path { get; }
    public int Width => image.Width;
    public int Height => image.Height;

    public (int R, int G, int B) Pixel(int x, int y)
    {
        var c = Raylib.GetImageColor(image, Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return (c.R, c.G, c.B);
    }

    public (int R, int G, int B) Pixel(float x, float y) => Pixel((int)MathF.Round(x), (int)MathF.Round(y));

    /// <summary>Asserts a pixel is within <paramref name="tolerance"/> (0–255 per channel) of a colour.</summary>
    public void AssertNear(int x, int y, Color expected, int tolerance, string what)
    {
        var (er, eg, eb, _) = expected.ToBytes();
        var (r, g, b) = Pixel(x, y);
        Assert.True(Math.Abs(r - er) <= tolerance && Math.Abs(g - eg) <= tolerance && Math.Abs(b - eb) <= tolerance,
            $"{what} at ({x},{y}) is ({r},{g},{b}), expected about ({er},{eg},{eb}) in {Path}");
    }

    /// <summary>Number of distinct colours on a coarse grid (a blank frame has one).</summary>
    public int DistinctColours()
    {
        var set = new HashSet<(int, int, int)>();
        for (int y = 0; y < Height; y += 16)
            for (int x = 0; x < Width; x += 16) set.Add(Pixel(x, y));
        return set.Count;
    }

    public void Dispose() => Raylib.UnloadImage(image);
}
