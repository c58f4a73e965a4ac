namespace Velmora.Engine.Rendering;

/// <summary>Size of the window's drawing area in pixels (1280×720 in headless runs).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool IsFullscreen { get; set; }
}

/// <summary>
/// Something the drawing backend paints over the 3D view each frame, in <see cref="Order"/> (the UI, test screens).
/// </summary>
public interface IOverlayPainter
{
    int Order { get; }
    void PaintOverlay(ScreenInfo screen);
}
