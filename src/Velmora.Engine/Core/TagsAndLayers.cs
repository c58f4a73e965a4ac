namespace Velmora.Engine;

/// <summary>The declared tags; an object may only carry a declared tag.</summary>
public sealed class TagRegistry
{
    readonly HashSet<string> tags = new(StringComparer.Ordinal) { "Untagged", "Player", "MainCamera", "Respawn", "Finish", "EditorOnly", "GameController" };

    public void Declare(params string[] names)
    {
        foreach (var n in names) tags.Add(n);
    }

    public bool IsDeclared(string tag) => tags.Contains(tag);
    public IReadOnlyCollection<string> All => tags;

    readonly HashSet<string?> warned = new(StringComparer.Ordinal);

    /// <summary>
    /// For a lookup by tag: no object can carry an undeclared tag, so looking one up is a slip (a misspelt or
    /// forgotten tag). It is logged once per tag; the lookup goes on and finds nothing.
    /// </summary>
    internal void WarnIfUndeclared(string? tag, string lookup)
    {
        if (tag != null && tags.Contains(tag)) return;
        if (warned.Add(tag)) Log.Warning(lookup + ": tag '" + tag + "' is not declared, so no object carries it");
    }
}

/// <summary>Layer names and the matrix of layer pairs that ignore each other.</summary>
public sealed class LayerMatrix
{
    readonly uint[] ignored = new uint[32];
    readonly string[] names = new string[32];

    public LayerMatrix()
    {
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
    }

    public void SetName(int layer, string name) => names[layer] = name;
    public string? NameOf(int layer) => names[layer];

    public int LayerOf(string name)
    {
        for (int i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31) { Log.Error("Layer pair " + a + "/" + b + " out of range"); return; }
        if (ignore) { ignored[a] |= 1u << b; ignored[b] |= 1u << a; }
        else { ignored[a] &= ~(1u << b); ignored[b] &= ~(1u << a); }
    }

    public bool IsIgnored(int a, int b) => (ignored[a] & (1u << b)) != 0;
}
