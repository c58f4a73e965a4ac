using System.Runtime.InteropServices;

namespace Velmora.Desktop.Backends;

/// <summary>
/// Hands queued drawing to the GL driver part-way through a camera (glFlush), on software rasterizers only.
/// Mesa's llvmpipe shades vertices on our thread and bins them, and rasterizes a scene on its worker threads only
/// once the scene is flushed; without a flush the workers wait through a whole camera's vertex work and the frame
/// then waits for them. Flushing every few tens of thousands of vertices lets both run at once. The picture does
/// not change: a flush keeps the order of the work. raylib has no call for it, so glFlush is taken from the
/// system's GL library (the one GLFW loaded for the window).
/// </summary>
internal static unsafe class GlFlush
{
    const uint GL_RENDERER = 0x1F01;
    static readonly string[] Libraries = { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" };

    static delegate* unmanaged<void> flush;
    static delegate* unmanaged<uint, byte*> getString;
    static int generation = -1;
    static bool software;

    /// <summary>The renderer string of the current context ("" when unknown).</summary>
    public static string Renderer { get; private set; } = "";

    /// <summary>True when flushing part-way helps: the current context draws in software and glFlush was found.</summary>
    public static bool Enabled
    {
        get
        {
            if (generation != RaylibWindow.ContextGeneration) Probe();
            return software && flush != null;
        }
    }

    /// <summary>Flushes the current context (does nothing when <see cref="Enabled"/> is false).</summary>
    public static void Flush()
    {
        if (Enabled) flush();
    }

    static void Probe()
    {
        generation = RaylibWindow.ContextGeneration;
        software = false;
        Renderer = "";
        if (flush == null)
        {
            foreach (var name in Libraries)
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (!NativeLibrary.TryGetExport(lib, "glFlush", out var f) || !NativeLibrary.TryGetExport(lib, "glGetString", out var g)) continue;
                flush = (delegate* unmanaged<void>)f;
                getString = (delegate* unmanaged<uint, byte*>)g;
                break;
            }
        }
        if (getString == null || RaylibWindow.Current == null) return;
        var text = getString(GL_RENDERER);
        Renderer = text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        software = IsSoftware(Renderer);
    }

    /// <summary>Mesa's software rasterizers (llvmpipe, softpipe) and SwiftShader.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
}
