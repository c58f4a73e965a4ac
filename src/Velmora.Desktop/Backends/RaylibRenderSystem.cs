using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Desktop.Backends;

/// <summary>
/// Draws the frame with raylib: every camera as the engine's <see cref="RenderPipeline"/> orders it (into the
/// screen or its render texture, sky, meshes in instanced batches, blob shadows, with the engine's fog and
/// light in our own shader), then the overlay painters (the UI), then a pending screenshot, then shows it.
/// How it shades follows the quality preset of the game's video settings (see <see cref="RenderOptions.ForPreset"/>)
/// unless it was made with options of its own: at High the first screen camera with a sun first draws the
/// shadow map of the cars and props around it.
/// A lone instance of a large mesh draws only its chunks in view (see <see cref="GpuMesh.Chunks"/>); on a
/// software rasterizer the work is flushed every <see cref="FlushEveryVertices"/> vertices (see GlFlush).
/// Nothing here allocates per frame.
/// </summary>
public sealed class RaylibRenderSystem : EngineSystem, IRenderBackend
{
    const int RL_FLOAT = 0x1406;
    const int CullFront = 0, CullBack = 1;
    const int SweepEveryFrames = 600;
    // Vertices (instances times indices) handed to a software rasterizer between flushes; see GlFlush.
    const int FlushEveryVertices = 50_000;

    readonly RaylibWindow window;
    readonly InstanceBatcher batcher = new();
    readonly Func<Texture?, (uint, bool)> resolveTexture;
    RenderPipeline? pipeline;
    RenderShaders? shaders;
    Mesh? skyMesh, shadowQuad;
    Texture2D? shadowTexture;
    int resourceGeneration = -1;
    long frame;
    int drawCalls, instances;
    long triangles;
    int verticesSinceFlush;
    bool flushParts;
    readonly Vector4[] planes = new Vector4[ViewPlanes.Count];
    readonly Vector4[] localPlanes = new Vector4[ViewPlanes.Count];
    readonly Dictionary<RenderTexture, long> textureDrawnAt = new();
    readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    double lastFrameStart = -1;

    /// <param name="options">Switches to draw with whatever the video settings say; null follows their quality preset.</param>
    public RaylibRenderSystem(RaylibWindow window, RenderOptions? options = null)
    {
        this.window = window;
        followPreset = options == null;
        Options = options ?? RenderOptions.Current;
        resolveTexture = ResolveTexture;
    }

    readonly bool followPreset;

    /// <summary>The switches this renderer draws with (see <see cref="RenderOptions"/>); with no options of its own, those of the current preset.</summary>
    public RenderOptions Options { get; private set; }

    /// <summary>The shadow map was drawn this frame (High, a screen camera with a sun).</summary>
    public bool ShadowMapDrawn => shadowFrame == frame - 1;

    /// <summary>What the frames drawn so far cost: frame times, triangles and draw calls.</summary>
    public RenderStats Stats { get; } = new();

    public RaylibWindow Window => window;

    /// <summary>Instanced draw calls of the last frame (sky included, UI not).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh instances drawn in the last frame.</summary>
    public int Instances { get; private set; }

    /// <summary>Mesh triangles handed to OpenGL in the last frame (sky included), after cutting away chunks out of view.</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>Cameras drawn in the last frame.</summary>
    public int CamerasDrawn => pipeline?.CamerasDrawn ?? 0;

    protected override void BeginFrame()
    {
        window.Poll(Engine.Screen, Engine.GetSystem<Velmora.Engine.Input.InputSystem>()?.State);
        window.ApplyTargetFrameRate(Options.Uncapped ? 0 : Engine.Time.TargetFrameRate);
    }

    protected override void Render()
    {
        if (RaylibWindow.Current != window) return;   // closed
        double start = clock.Elapsed.TotalMilliseconds;
        if (lastFrameStart >= 0) Stats.FrameMs.Add(start - lastFrameStart, 0);
        lastFrameStart = start;
        pipeline ??= new RenderPipeline(Engine);
        if (followPreset) FollowPreset();
        EnsureResources();
        // A new scene: everything it draws goes to the GPU now, behind its loading screen, rather than in the
        // frame each piece of scenery first comes into view.
        var scene = Engine.Scenes.ActiveScene;
        bool firstOfScene = !ReferenceEquals(scene, residentFor);
        if (firstOfScene)
        {
            residentFor = scene;
            KeepSceneMeshes();
        }
        drawCalls = 0;
        instances = 0;
        triangles = 0;
        verticesSinceFlush = 0;
        flushParts = GlFlush.Enabled;

        Raylib.BeginDrawing();
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        pipeline.Render(this);

        RestoreScreenState();
        var painters = pipeline.SortedOverlays();
        for (int i = 0; i < painters.Count; i++)
        {
            try { painters[i].PaintOverlay(Engine.Screen); }
            catch (Exception e) { Log.Exception("Overlay " + painters[i].GetType().Name, e); }
        }
        Rlgl.DrawRenderBatchActive();
        window.CapturePendingScreenshot();
        Raylib.EndDrawing();

        DrawCalls = drawCalls;
        Instances = instances;
        TrianglesDrawn = triangles;
        Stats.Add(clock.Elapsed.TotalMilliseconds - start, triangles, drawCalls, pipeline.CamerasDrawn);
        if (firstOfScene && scene != null) Log.Info("First frame of scene '" + scene.Name + "' on screen");
        frame++;
        if (frame % SweepEveryFrames == 0)
        {
            // Only meshes no enabled renderer uses any more are let go: scenery out of view for a while
            // (behind the car on a long lap) stays on the GPU and never has to be uploaded again mid-race.
            KeepSceneMeshes();
            GpuMeshes.Sweep(frame - SweepEveryFrames);
        }
    }

    Scene? residentFor;

    /// <summary>A preset changed on the video screen takes effect from the next frame (multisampling needs a restart).</summary>
    void FollowPreset()
    {
        var q = Velmora.Game.frontend.VideoSettings.For(Engine).Quality;
        if (Options.Preset == q) return;
        Options = RenderOptions.ForPreset(q);
        Log.Info("Renderer: quality " + q + " (" + (Options.Specular ? "highlights" : "no highlights") + ", "
                 + (Options.ShadowMap ? "shadow map" : "blob shadows") + ", minimap every " + Options.TextureCameraEvery + " frame(s)"
                 + (Options.DrawDistance > 0 ? ", draw distance " + Options.DrawDistance + " m" : "") + ")");
    }

    /// <summary>Puts the mesh of every enabled renderer on the GPU (if not there yet) and marks it in use.</summary>
    void KeepSceneMeshes()
    {
        var list = Engine.Graphics.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var mesh = list[i].Mesh;
            if (mesh != null && mesh.TriangleCount > 0) GpuMeshes.Get(mesh, frame);
        }
    }

    protected override void Shutdown()
    {
        if (shaders != null && RaylibWindow.Current == window && resourceGeneration == RaylibWindow.ContextGeneration)
        {
            shaders.Dispose();
            if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);   // takes its depth texture with it
        }
        shaders = null;
        shadowFbo = 0;
    }

    void EnsureResources()
    {
        if (shaders != null && resourceGeneration == RaylibWindow.ContextGeneration) return;
        shaders = new RenderShaders();
        resourceGeneration = RaylibWindow.ContextGeneration;
        shadowFbo = 0;
        shadowDepth = 0;
        shadowBroken = false;
        skyMesh ??= Mesh.Box(2f);
        shadowQuad ??= Mesh.Plane(1f, 1f);
        shadowTexture ??= MakeShadowTexture(64);
    }

    /// <summary>A black disc whose alpha falls off smoothly to the rim.</summary>
    static Texture2D MakeShadowTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "BlobShadow" };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = 1f - MathUtil.Clamp01((d - 0.35f) / 0.65f);
                t.SetPixel(x, y, new Color(0, 0, 0, a * a * (3f - 2f * a)));
            }
        t.Apply();
        return t;
    }

    (uint, bool) ResolveTexture(Texture? t)
    {
        if (t == null) return (0u, false);
        return RaylibTextures.TryGet(t, out var tex, out bool flip) ? (tex.Id, flip) : (0u, false);
    }

    // ---- One camera ----

    void IRenderBackend.DrawCamera(CameraPass pass)
    {
        var sh = shaders!;
        bool toTexture = pass.Target != null;
        // A camera drawing into a texture (the minimap) redraws it only every few frames; the texture keeps
        // its last picture in between.
        if (toTexture && Options.TextureCameraEvery > 1)
        {
            if (textureDrawnAt.TryGetValue(pass.Target!, out long at) && frame - at < Options.TextureCameraEvery && at <= frame) return;
            textureDrawnAt[pass.Target!] = frame;
        }
        Rlgl.DrawRenderBatchActive();
        bool shadowed = !toTexture && Options.ShadowMap && pass.HasLight && (shadowFrame == frame || DrawShadowMap(pass, sh));
        int fbW, fbH;
        if (toTexture)
        {
            var h = RaylibTextures.Target(pass.Target!);
            Raylib.BeginTextureMode(h.target);
            fbW = pass.Target!.Width;
            fbH = pass.Target.Height;
        }
        else
        {
            fbW = Raylib.GetRenderWidth();
            fbH = Raylib.GetRenderHeight();
        }
        // Pass pixels are top-left based in target units; GL wants bottom-left framebuffer pixels.
        float sx = fbW / (float)Math.Max(1, pass.TargetWidth), sy = fbH / (float)Math.Max(1, pass.TargetHeight);
        var vp = pass.Viewport;
        int x = (int)MathF.Round(vp.X * sx), w = (int)MathF.Round(vp.Width * sx);
        int h2 = (int)MathF.Round(vp.Height * sy);
        int y = fbH - (int)MathF.Round(vp.Y * sy) - h2;
        Rlgl.Viewport(x, y, w, h2);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h2);
        Rlgl.EnableDepthMask();

        switch (pass.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var (r, g, b, a) = pass.BackgroundColor.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        if (pass.Skybox != null) DrawSky(pass, sh);

        // Within the shadow map's reach the cars' own shadows show; blob shadows only stand in past it.
        batcher.Build(pass, frame, Rlgl.GetTextureIdDefault(), GpuMeshes.Get(shadowQuad!, frame), ResolveTexture(shadowTexture).Item1, resolveTexture,
            shadowCentre, shadowed ? Options.ShadowDistance * 0.9f : 0f);
        if (batcher.InstanceCount > 0) DrawRuns(pass, sh, shadowed);

        Rlgl.DisableScissorTest();
        if (toTexture) Raylib.EndTextureMode();
        RestoreScreenState();
    }

    void RestoreScreenState()
    {
        Rlgl.DisableShader();
        Rlgl.DisableVertexArray();
        Rlgl.DisableScissorTest();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    unsafe void DrawSky(CameraPass pass, RenderShaders sh)
    {
        var sky = pass.Skybox!;
        var view = pass.View;
        view.M41 = 0; view.M42 = 0; view.M43 = 0;
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(sh.Sky.Id);
        Rlgl.SetUniformMatrix(sh.SkyViewProj, Matrix4x4.Transpose(view * pass.Projection));
        SetColor3(sh.SkyTop, sky.GetColor(Material.TopColorProperty, new Color(0.28f, 0.46f, 0.78f)));
        SetColor3(sh.SkyHorizon, sky.GetColor(Material.HorizonColorProperty, new Color(0.72f, 0.80f, 0.88f)));
        SetColor3(sh.SkyBottom, sky.GetColor(Material.BottomColorProperty, new Color(0.35f, 0.33f, 0.31f)));
        SetFloat(sh.SkyExponent, MathF.Max(0.01f, sky.GetFloat(Material.ExponentProperty, 1f)));
        SetFloat(sh.SkyRotation, sky.GetFloat(Material.RotationProperty) * MathUtil.Deg2Rad);
        var tint = sky.Color;
        var tv = new Vector4(tint.R, tint.G, tint.B, tint.A);
        Rlgl.SetUniform(sh.SkyTint, &tv, (int)RL.ShaderUniformDataType.Vec4, 1);
        bool textured = sky.Texture != null && RaylibTextures.TryGet(sky.Texture, out var tex, out _) && (BindTexture(tex.Id) || true);
        SetInt(sh.SkyUseTexture, textured ? 1 : 0);
        SetInt(sh.SkyTexture0, 0);
        if (!textured) BindTexture(Rlgl.GetTextureIdDefault());
        var gpu = GpuMeshes.Get(skyMesh!, frame);
        foreach (var part in gpu.Parts)
        {
            Rlgl.EnableVertexArray(part.Vao);
            Rlgl.DrawVertexArrayElements(0, part.IndexCount, null);
            drawCalls++;
            triangles += part.IndexCount / 3;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    unsafe void DrawRuns(CameraPass pass, RenderShaders shaders, bool shadowed)
    {
        var sh = shaders.Surface(Options.Specular, shadowed) ?? shaders.Surface(Options.Specular, false) ?? shaders.Surface(false, false)!;
        Rlgl.EnableShader(sh.Id);
        Rlgl.SetUniformMatrix(sh.ViewProj, Matrix4x4.Transpose(pass.ViewProjection));
        SetVec3(sh.CameraPos, pass.Position);
        SetVec3(sh.LightDir, pass.HasLight ? pass.LightDirection : -MathUtil.Up);
        SetColor3(sh.LightColor, pass.HasLight ? pass.LightColor : Color.Black);
        SetColor3(sh.Ambient, pass.Ambient);
        var fog = pass.Fog;
        SetInt(sh.FogMode, !fog.Enabled ? 0 : fog.Mode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 });
        SetColor3(sh.FogColor, fog.Color);
        SetVec3(sh.FogParams, new Vector3(fog.Start, fog.End, fog.Density));
        SetInt(sh.Texture0, 0);
        if (sh.Shadows)
        {
            Rlgl.SetUniformMatrix(sh.ShadowMatrix, Matrix4x4.Transpose(shadowMatrix));
            SetInt(sh.ShadowOn, 1);
            SetFloat(sh.ShadowTexel, 1f / shadowSize);
            SetInt(sh.ShadowMap, 1);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowDepth);
            Rlgl.ActiveTextureSlot(0);
        }

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Our triangles run clockwise on screen when seen from the front (see Mesh): cull GL's front faces.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(RL.BlendMode.Alpha);

        uint instanceBuffer;
        fixed (InstanceData* p = batcher.Data)
            instanceBuffer = Rlgl.LoadVertexBuffer(p, batcher.InstanceCount * sizeof(InstanceData), false);

        ViewPlanes.Extract(pass.ViewProjection, planes);
        bool fogCut = false;
        if (CutDistance(pass) is float fogEnd)
        {
            // Past the fog's end only fog colour is left: move the far plane there (never further out).
            // (The same cut serves a shorter draw distance.)
            // The near plane's normal is the view direction; the far plane's value at the eye is its distance.
            var forward = new Vector3(planes[4].X, planes[4].Y, planes[4].Z);
            forward /= MathF.Max(1e-6f, forward.Length());
            var cut = new Vector4(-forward, Vector3.Dot(forward, pass.Position) + fogEnd);
            if (Vector4.Dot(planes[5], new Vector4(pass.Position, 1f)) > fogEnd) { planes[5] = cut; fogCut = true; }
        }
        var runs = batcher.Runs;
        var data = batcher.Data;
        int lastUnlit = -1;
        uint lastTexture = uint.MaxValue;
        RunKind lastKind = (RunKind)(-1);
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            if (run.Kind != lastKind)
            {
                lastKind = run.Kind;
                if (run.Kind == RunKind.Opaque) Rlgl.EnableDepthMask();
                else Rlgl.DisableDepthMask();
            }
            if ((run.Unlit ? 1 : 0) != lastUnlit) { lastUnlit = run.Unlit ? 1 : 0; SetInt(sh.Unlit, lastUnlit); }
            if (run.TextureId != lastTexture) { lastTexture = run.TextureId; BindTexture(run.TextureId); }
            // A lone small mesh wholly past the fog's end is left out (large ones are cut by their chunks below).
            if (fogCut && run.Count == 1 && run.Kind != RunKind.Shadow && !HasChunks(run.Mesh) && !InView(run.Mesh.Owner, data[run.Start].World)) continue;
            foreach (var part in run.Mesh.Parts)
            {
                Rlgl.EnableVertexArray(part.Vao);
                Rlgl.EnableVertexBuffer(instanceBuffer);
                int baseOffset = run.Start * sizeof(InstanceData);
                BindInstances(baseOffset);
                if (run.Count == 1 && part.ChunkCount > 1) DrawVisibleChunks(run.Mesh, part, data[run.Start].World);
                else Submit(0, part.IndexCount, run.Count);
            }
            instances += run.Count;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.UnloadVertexBuffer(instanceBuffer);
        Rlgl.EnableDepthMask();
        if (sh.Shadows)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.DisableShader();
    }

    /// <summary>Points the instance attributes (world rows, colour, uv, emission) of the bound vertex array at the instance buffer from <paramref name="baseOffset"/>.</summary>
    static unsafe void BindInstances(int baseOffset)
    {
        for (uint k = 0; k < RenderShaders.InstanceVectors; k++)
        {
            uint loc = RenderShaders.InstanceLocation + k;
            Rlgl.SetVertexAttribute(loc, 4, RL_FLOAT, false, sizeof(InstanceData), baseOffset + (int)k * 16);
            Rlgl.EnableVertexAttribute(loc);
            Rlgl.SetVertexAttributeDivisor(loc, 1);
        }
    }

    // ---- The sun's shadow map ----

    // Depth covered in front of and behind the map's centre along the sun, metres.
    const float ShadowDepthRange = 100f;
    // Meshes larger than this (ground, roads, terrain) only take shadows; smaller ones (cars, props) cast them.
    const float MaxCasterSize = 30f;
    uint shadowFbo, shadowDepth;
    int shadowSize;
    bool shadowBroken;
    long shadowFrame = -1;
    Matrix4x4 shadowMatrix;
    Vector3 shadowCentre;
    readonly List<DrawItem> casters = new(256);
    readonly InstanceBatcher casterBatcher = new();

    bool EnsureShadowTarget()
    {
        if (shadowBroken) return false;
        int size = Math.Clamp(Options.ShadowMapSize, 256, 8192);
        if (shadowFbo != 0 && shadowSize == size) return true;
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        shadowFbo = Rlgl.LoadFramebuffer();
        shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        shadowSize = size;
        Rlgl.FramebufferAttach(shadowFbo, shadowDepth, (RL.FramebufferAttachType)100, (RL.FramebufferAttachTextureType)100, 0);
        if (shadowFbo == 0 || shadowDepth == 0 || !Rlgl.FramebufferComplete(shadowFbo))
        {
            Log.Error("The shadow map (" + size + "x" + size + " depth texture) could not be made; blob shadows instead");
            if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
            shadowFbo = 0;
            shadowBroken = true;
            return false;
        }
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>
    /// The light's view of a square around the point a little ahead of the camera, held to whole texels so the
    /// shadows' edges do not crawl as the camera moves: a row-vector matrix from world space to [-1, 1]³.
    /// </summary>
    internal static Matrix4x4 ShadowView(Vector3 lightDirection, Vector3 cameraPosition, Vector3 cameraForward, float halfSide, int size, out Vector3 centre)
    {
        var fwd = Vector3.Normalize(lightDirection);
        var upRef = MathF.Abs(fwd.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upRef, fwd));
        var up = Vector3.Cross(fwd, right);
        var flat = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.Zero;
        var c = cameraPosition + flat * (halfSide * 0.5f);
        float texel = 2f * halfSide / size;
        float cx = MathF.Round(Vector3.Dot(c, right) / texel) * texel, cy = MathF.Round(Vector3.Dot(c, up) / texel) * texel, cz = Vector3.Dot(c, fwd);
        centre = right * cx + up * cy + fwd * cz;
        float r = 1f / halfSide, z = 1f / ShadowDepthRange;
        return new Matrix4x4(
            right.X * r, up.X * r, fwd.X * z, 0f,
            right.Y * r, up.Y * r, fwd.Y * z, 0f,
            right.Z * r, up.Z * r, fwd.Z * z, 0f,
            -cx * r, -cy * r, -cz * z, 1f);
    }

    /// <summary>Draws the depth of the casters around the camera as the sun sees them; false when there is no map to draw into.</summary>
    unsafe bool DrawShadowMap(CameraPass pass, RenderShaders sh)
    {
        if (!EnsureShadowTarget()) return false;
        float half = MathF.Max(5f, Options.ShadowDistance);
        shadowMatrix = ShadowView(pass.LightDirection, pass.Position, pass.Camera.Transform.Forward, half, shadowSize, out shadowCentre);
        shadowFrame = frame;

        casters.Clear();
        int mask = pass.Camera.CullingMask;
        var list = Engine.Graphics.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var go = r.GameObject;
            if ((mask & (1 << go.Layer)) == 0 || !go.ActiveInHierarchy) continue;
            var mesh = r.Mesh;
            var m = r.SharedMaterial ?? RenderPipeline.DefaultMaterial;
            if (mesh == null || mesh.TriangleCount == 0 || m.Unlit || m.IsTransparent) continue;
            var world = r.Transform.LocalToWorld;
            var box = mesh.Bounds.Transformed(world);
            float ext = MathF.Max(box.Extents.X, MathF.Max(box.Extents.Y, box.Extents.Z));
            if (ext * 2f > MaxCasterSize) continue;
            var ls = Vector3.Transform(box.Center, shadowMatrix);
            float reach = 1f + ext / half;
            if (MathF.Abs(ls.X) > reach || MathF.Abs(ls.Y) > reach || MathF.Abs(ls.Z) > 1f + ext / ShadowDepthRange) continue;
            casters.Add(new DrawItem { Renderer = r, Mesh = mesh, Material = m, World = world });
        }

        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, shadowSize, shadowSize);
        Rlgl.DisableScissorTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        if (casters.Count > 0)
        {
            casterBatcher.BuildOpaque(casters, frame, Rlgl.GetTextureIdDefault(), resolveTexture);
            Rlgl.EnableShader(sh.Depth.Id);
            Rlgl.SetUniformMatrix(sh.DepthViewProj, Matrix4x4.Transpose(shadowMatrix));
            Rlgl.EnableDepthTest();
            // Both faces: thin parts (wheels, signs) cast whichever way they face the sun.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableColorBlend();
            uint buffer;
            fixed (InstanceData* p = casterBatcher.Data)
                buffer = Rlgl.LoadVertexBuffer(p, casterBatcher.InstanceCount * sizeof(InstanceData), false);
            var runs = casterBatcher.Runs;
            for (int i = 0; i < runs.Count; i++)
            {
                var run = runs[i];
                foreach (var part in run.Mesh.Parts)
                {
                    Rlgl.EnableVertexArray(part.Vao);
                    Rlgl.EnableVertexBuffer(buffer);
                    BindInstances(run.Start * sizeof(InstanceData));
                    Submit(0, part.IndexCount, run.Count);
                }
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableVertexBuffer();
            Rlgl.UnloadVertexBuffer(buffer);
            Rlgl.DisableShader();
            Rlgl.EnableColorBlend();
        }
        Rlgl.DisableFramebuffer();
        return true;
    }

    /// <summary>
    /// One instance of a large mesh: only the stretches of chunks whose boxes reach into the view, in their order,
    /// so the driver does not shade and clip the triangles that cannot show. Short gaps are drawn through rather
    /// than split into another call.
    /// </summary>
    unsafe void DrawVisibleChunks(GpuMesh mesh, in GpuMesh.Part part, in Matrix4x4 world)
    {
        const int ChunkIndices = GpuMesh.ChunkTriangles * 3;
        const int MaxGapChunks = 1;
        // The view planes in the mesh's own space, so the chunks' boxes are tested as they are.
        ViewPlanes.ToLocal(planes, in world, localPlanes);
        var chunks = mesh.Chunks + part.FirstChunk;
        int start = -1, end = -1;   // the stretch being gathered, in chunks [start, end)
        for (int c = 0; c < part.ChunkCount; c++)
        {
            if (!ViewPlanes.Overlaps(in chunks[c], localPlanes)) continue;
            if (start >= 0 && c - end <= MaxGapChunks) { end = c + 1; continue; }
            if (start >= 0) SubmitChunks(part.IndexCount, start, end);
            start = c;
            end = c + 1;
        }
        if (start >= 0) SubmitChunks(part.IndexCount, start, end);

        void SubmitChunks(int indexCount, int first, int last)
        {
            int offset = first * ChunkIndices;
            Submit(offset, Math.Min(indexCount, last * ChunkIndices) - offset, 1);
        }
    }

    static unsafe bool HasChunks(GpuMesh m) => m.Chunks != null;

    /// <summary>A lone instance's box against the view planes (fog end included), in the mesh's own space.</summary>
    bool InView(Mesh mesh, in Matrix4x4 world)
    {
        ViewPlanes.ToLocal(planes, in world, localPlanes);
        return ViewPlanes.Overlaps(mesh.Bounds, localPlanes);
    }

    /// <summary>Where scenery is cut off for this pass: the fog's end, or the draw distance for screen cameras, whichever is nearer.</summary>
    float? CutDistance(CameraPass pass)
    {
        float? fogEnd = Options.CullBeyondFog ? FogCullDistance(pass) : null;
        if (Options.DrawDistance > 0f && pass.Target == null && (fogEnd is not float f || Options.DrawDistance < f)) return Options.DrawDistance;
        return fogEnd;
    }

    /// <summary>
    /// How far the camera sees before the fog hides everything (a surface keeps less than 1/255 of its colour), or
    /// null without fog.
    /// </summary>
    static float? FogCullDistance(CameraPass pass)
    {
        var fog = pass.Fog;
        if (!fog.Enabled) return null;
        const float HiddenLog = 5.5413f;   // ln 255
        float d = fog.Mode switch
        {
            FogMode.Linear => fog.End > fog.Start ? fog.End : float.PositiveInfinity,
            FogMode.Exponential => fog.Density > 0f ? HiddenLog / fog.Density : float.PositiveInfinity,
            _ => fog.Density > 0f ? MathF.Sqrt(HiddenLog) / fog.Density : float.PositiveInfinity,
        };
        return float.IsFinite(d) && d > 0f ? d : null;
    }

    unsafe void Submit(int firstIndex, int indexCount, int instanceCount)
    {
        Rlgl.DrawVertexArrayElementsInstanced(firstIndex, indexCount, null, instanceCount);
        drawCalls++;
        triangles += (long)indexCount / 3 * instanceCount;
        if (flushParts && (verticesSinceFlush += indexCount * instanceCount) >= FlushEveryVertices)
        {
            GlFlush.Flush();
            verticesSinceFlush = 0;
        }
    }

    static bool BindTexture(uint id)
    {
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(id);
        return true;
    }

    static unsafe void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Int, 1);
    static unsafe void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Float, 1);
    static unsafe void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)RL.ShaderUniformDataType.Vec3, 1);
    static void SetColor3(int loc, Color c) => SetVec3(loc, new Vector3(c.R, c.G, c.B));
}
