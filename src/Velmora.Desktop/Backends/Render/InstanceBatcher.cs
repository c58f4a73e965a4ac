using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Desktop.Backends;

/// <summary>Per-instance data as the surface shader reads it (locations 8 to 14), 112 bytes.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct InstanceData
{
    public Matrix4x4 World;
    public Vector4 Color;
    public Vector4 UvTransform;   // offset x, y; scale x, y
    public Vector4 Emission;      // emitted colour r, g, b; specular strength
}

internal enum RunKind { Opaque, Transparent, Shadow }

/// <summary>A run of instances drawn with one instanced draw call per mesh part.</summary>
internal struct DrawRun
{
    public GpuMesh Mesh;
    public uint TextureId;
    public bool Unlit;
    public RunKind Kind;
    public int Start;
    public int Count;
}

/// <summary>
/// Turns a camera pass into runs of instances: opaque items grouped by mesh, texture and lighting (any order
/// may be drawn), see-through items in their back-to-front order with neighbours merged, then blob shadows.
/// Everything lives in arrays reused from frame to frame.
/// </summary>
internal sealed class InstanceBatcher
{
    readonly struct Key : IEquatable<Key>
    {
        public readonly GpuMesh Mesh;
        public readonly uint TextureId;
        public readonly bool Unlit;
        public Key(GpuMesh mesh, uint textureId, bool unlit) { Mesh = mesh; TextureId = textureId; Unlit = unlit; }
        public bool Equals(Key o) => ReferenceEquals(Mesh, o.Mesh) && TextureId == o.TextureId && Unlit == o.Unlit;
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Mesh), TextureId, Unlit);
    }

    readonly Dictionary<Key, int> groups = new();
    readonly List<DrawRun> runs = new(64);
    InstanceData[] data = new InstanceData[1024];
    int[] itemRun = new int[1024];
    int[] cursor = new int[64];
    int count;

    public List<DrawRun> Runs => runs;
    public InstanceData[] Data => data;
    public int InstanceCount => count;

    /// <param name="resolveTexture">Gives the GPU texture id of a material's texture and whether it is stored upside down.</param>
    /// <param name="shadowMapReach">Blob shadows within this many metres (across the ground) of <paramref name="shadowMapCentre"/> are left out: the shadow map draws those objects' shadows. 0 keeps them all.</param>
    public void Build(CameraPass pass, long frame, uint defaultTexture, GpuMesh shadowQuad, uint shadowTexture, Func<Texture?, (uint Id, bool FlipY)> resolveTexture,
        Vector3 shadowMapCentre = default, float shadowMapReach = 0f)
    {
        runs.Clear();
        groups.Clear();
        count = 0;
        int total = pass.Opaque.Count + pass.Transparent.Count + pass.Shadows.Count;
        if (data.Length < total) data = new InstanceData[Math.Max(total, data.Length * 2)];

        AddOpaque(pass.Opaque, frame, defaultTexture, resolveTexture);
        // See-through: keep the order, merge neighbours that match.
        var tr = pass.Transparent;
        for (int i = 0; i < tr.Count; i++)
        {
            var it = tr[i];
            var (tex, flip) = resolveTexture(it.Material.Texture);
            var mesh = GpuMeshes.Get(it.Mesh, frame);
            uint texId = tex == 0 ? defaultTexture : tex;
            AppendRun(mesh, texId, it.Material.Unlit, RunKind.Transparent);
            data[count++] = Instance(it.World, it.Material, flip);
        }

        for (int i = 0; i < pass.Shadows.Count; i++)
        {
            var s = pass.Shadows[i];
            if (shadowMapReach > 0f)
            {
                var d = s.World.Translation - shadowMapCentre;
                if (d.X * d.X + d.Z * d.Z < shadowMapReach * shadowMapReach) continue;
            }
            AppendRun(shadowQuad, shadowTexture, true, RunKind.Shadow);
            data[count++] = new InstanceData { World = s.World, Color = new Vector4(0, 0, 0, s.Opacity), UvTransform = new Vector4(0, 0, 1, 1) };
        }
    }

    /// <summary>Only <paramref name="items"/>, grouped as opaque runs (the shadow map's casters).</summary>
    public void BuildOpaque(List<DrawItem> items, long frame, uint defaultTexture, Func<Texture?, (uint Id, bool FlipY)> resolveTexture)
    {
        runs.Clear();
        groups.Clear();
        count = 0;
        if (data.Length < items.Count) data = new InstanceData[Math.Max(items.Count, data.Length * 2)];
        AddOpaque(items, frame, defaultTexture, resolveTexture);
    }

    /// <summary>Opaque items: count per group, then place each item in its group's slice.</summary>
    void AddOpaque(List<DrawItem> opaque, long frame, uint defaultTexture, Func<Texture?, (uint Id, bool FlipY)> resolveTexture)
    {
        if (itemRun.Length < opaque.Count) itemRun = new int[Math.Max(opaque.Count, itemRun.Length * 2)];
        for (int i = 0; i < opaque.Count; i++)
        {
            var it = opaque[i];
            var (tex, _) = resolveTexture(it.Material.Texture);
            var key = new Key(GpuMeshes.Get(it.Mesh, frame), tex == 0 ? defaultTexture : tex, it.Material.Unlit);
            if (!groups.TryGetValue(key, out int r))
            {
                r = runs.Count;
                groups.Add(key, r);
                runs.Add(new DrawRun { Mesh = key.Mesh, TextureId = key.TextureId, Unlit = key.Unlit, Kind = RunKind.Opaque });
            }
            var run = runs[r];
            run.Count++;
            runs[r] = run;
            itemRun[i] = r;
        }
        if (cursor.Length < runs.Count) cursor = new int[Math.Max(runs.Count, cursor.Length * 2)];
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            run.Start = count;
            cursor[r] = count;
            count += run.Count;
            runs[r] = run;
        }

        for (int i = 0; i < opaque.Count; i++)
        {
            var it = opaque[i];
            var flip = resolveTexture(it.Material.Texture).FlipY;
            data[cursor[itemRun[i]]++] = Instance(it.World, it.Material, flip);
        }
    }

    void AppendRun(GpuMesh mesh, uint tex, bool unlit, RunKind kind)
    {
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Kind == kind && ReferenceEquals(last.Mesh, mesh) && last.TextureId == tex && last.Unlit == unlit && last.Start + last.Count == count)
            {
                last.Count++;
                runs[^1] = last;
                return;
            }
        }
        runs.Add(new DrawRun { Mesh = mesh, TextureId = tex, Unlit = unlit, Kind = kind, Start = count, Count = 1 });
    }

    static InstanceData Instance(in Matrix4x4 world, Material m, bool flipY)
    {
        var c = m.Color;
        var off = m.TextureOffset;
        var scale = m.TextureScale;
        var uv = flipY ? new Vector4(off.X, 1f - off.Y, scale.X, -scale.Y) : new Vector4(off.X, off.Y, scale.X, scale.Y);
        var e = m.Emission;
        return new InstanceData { World = world, Color = new Vector4(c.R, c.G, c.B, c.A), UvTransform = uv, Emission = new Vector4(e.R, e.G, e.B, Math.Clamp(m.Specular, 0f, 1f)) };
    }
}
