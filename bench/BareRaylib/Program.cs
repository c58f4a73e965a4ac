using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

// Bare raylib on the same work as a race frame: a window, a perspective camera over a field of ground meshes
// holding the given number of triangles in the given number of draw calls (plus one for a small second view
// drawn into a texture, as the minimap is), no frame cap. Prints one line of JSON: the frame times and, with
// --frames 1, nothing else to wait for (the whole process is the first frame on screen).
static int Arg(string[] args, string name, int fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}

int triangles = Arg(args, "--triangles", 100_000);
int calls = Math.Max(1, Arg(args, "--draw-calls", 60));
int frames = Math.Max(1, Arg(args, "--frames", 600));
int width = Arg(args, "--width", 1280), height = Arg(args, "--height", 720);
int mapTriangles = Arg(args, "--texture-triangles", 0);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare raylib");
Raylib.SetTargetFPS(0);

// One plane mesh per draw call, res × res cells of two triangles each.
int perCall = Math.Max(2, triangles / calls);
int res = Math.Max(1, (int)MathF.Round(MathF.Sqrt(perCall / 2f)));
var mesh = Raylib.GenMeshPlane(24f, 24f, res, res);
var model = Raylib.LoadModelFromMesh(mesh);
int side = (int)MathF.Ceiling(MathF.Sqrt(calls));
var camera = new Camera3D(new Vector3(0f, 6f, -14f), new Vector3(0f, 0f, 40f), Vector3.UnitY, 62f, CameraProjection.Perspective);
RenderTexture2D map = mapTriangles > 0 ? Raylib.LoadRenderTexture(256, 256) : default;
var top = new Camera3D(new Vector3(0f, 170f, 0f), Vector3.Zero, Vector3.UnitZ, 48f, CameraProjection.Perspective);
int mapCalls = mapTriangles > 0 ? Math.Max(1, mapTriangles / Math.Max(2, 2 * res * res)) : 0;

var times = new List<double>(frames);
var sw = new Stopwatch();
for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
{
    sw.Restart();
    if (mapCalls > 0)
    {
        Raylib.BeginTextureMode(map);
        Raylib.ClearBackground(Color.DarkGray);
        Raylib.BeginMode3D(top);
        for (int i = 0; i < mapCalls; i++) Raylib.DrawModel(model, new Vector3((i % side - side / 2) * 24f, 0f, (i / side) * 24f), 1f, Color.Green);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.BeginMode3D(camera);
    for (int i = 0; i < calls; i++)
        Raylib.DrawModel(model, new Vector3((i % side - side / 2) * 24f, 0f, (i / side) * 24f), 1f, Color.DarkGreen);
    Raylib.EndMode3D();
    if (mapCalls > 0) Raylib.DrawTextureRec(map.Texture, new Rectangle(0, 0, 256, -256), new Vector2(width - 276, 20), Color.White);
    Raylib.DrawText("bare raylib", 20, 20, 20, Color.Black);
    Raylib.EndDrawing();
    times.Add(sw.Elapsed.TotalMilliseconds);
}
if (mapCalls > 0) Raylib.UnloadRenderTexture(map);
Raylib.UnloadModel(model);
Raylib.CloseWindow();

times.Sort();
double Pick(double q) => times.Count == 0 ? 0 : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{{\"frames\":{times.Count},\"frame_ms_median\":{Pick(0.5):F3},\"frame_ms_p99\":{Pick(0.99):F3},\"triangles\":{2 * res * res * (calls + mapCalls)},\"draw_calls\":{calls + mapCalls}}}"));
return 0;
