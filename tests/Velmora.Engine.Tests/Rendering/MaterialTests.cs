/*
 * Checks how renderers share materials and when they get a copy of their own, and how named
 * material properties behave. Renderer builds an object that draws a box with a given material,
 * and the tests then compare references to see who shares what.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Rendering;

public class MaterialTests
{
    static MeshRenderer Renderer(string name, Material shared)
    {
        var o = new GameObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(1f);
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void ReadingMaterialGivesTheRendererItsOwnCopyWhileTheSharedOneStillReachesTheOthers()
    {
        MeshRenderer a = null!, b = null!;
        var shared = new Material("Paint") { Color = Color.Red, TextureScale = new Vector2(2, 3) };
        shared.SetFloat(Material.RotationProperty, 45f);
        using var w = new TestWorld(_ => { a = Renderer("a", shared); b = Renderer("b", shared); });

        // This read changes the renderer: it swaps in a copy. Use SharedMaterial where merely
        // looking must not separate it from the others.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);            // one copy, made on the first read
        Assert.Same(own, a.SharedMaterial);      // the renderer now draws with it
        Assert.Same(shared, b.SharedMaterial);
        // The copy starts with the colour, texture scale and named floats of the shared material.
        Assert.Equal(Color.Red, own.Color);
        Assert.Equal(new Vector2(2, 3), own.TextureScale);
        Assert.Equal(45f, own.GetFloat(Material.RotationProperty));

        own.Color = Color.Green;
        own.SetFloat(Material.RotationProperty, 90f);
        // Edits to the copy must not leak back, neither through the colour nor through a named
        // float.
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(45f, shared.GetFloat(Material.RotationProperty));

        shared.Color = Color.Blue;                // reaches every renderer still sharing it
        Assert.Equal(Color.Blue, b.SharedMaterial!.Color);
        Assert.Equal(Color.Green, a.SharedMaterial!.Color);

        a.SharedMaterial = shared;                 // back to sharing: the copy is dropped
        Assert.False(a.HasOwnMaterial);
        Assert.Same(shared, a.SharedMaterial);
    }

    [Fact]
    public void RendererWithoutMaterialGetsAFreshOneOnReadAndAMeshFromItsFilter()
    {
        using var w = new TestWorld();
        var o = new GameObject("o");
        var filter = o.AddComponent<MeshFilter>();
        var r = o.AddComponent<MeshRenderer>();
        Assert.Null(r.SharedMaterial);
        Assert.Null(r.Mesh);
        var box = Mesh.Box(1f);
        filter.Mesh = box;
        // The renderer was given no mesh of its own, so it reads the one from the filter on the
        // same object.
        Assert.Same(box, r.Mesh);
        // With nothing to copy, the read creates a material rather than returning null.
        Assert.NotNull(r.Material);
        Assert.True(r.HasOwnMaterial);
    }

    [Fact]
    public void NamedColoursAndFloatsHaveFallbacksAndColorIsTheMainColour()
    {
        var m = new Material();
        Assert.Equal(7f, m.GetFloat("_Missing", 7f));
        // The name "_Color" and the Color property reach the same value.
        m.SetColor("_Color", Color.Yellow);
        Assert.Equal(Color.Yellow, m.Color);
        m.SetColor("_TopColor", Color.Blue);
        Assert.Equal(Color.Blue, m.GetColor("_TopColor"));
        Assert.False(m.IsTransparent);
        m.Color = Color.White.WithAlpha(0.5f);
        // Transparency follows from the main colour's alpha; no separate flag is set.
        Assert.True(m.IsTransparent);
    }
}
