using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>A scene that only says what it will become.</summary>
public static class Placeholder
{
    public static void Build(Scene scene, string title)
    {
        var root = new GameObject("Placeholder");
        root.AddComponent<PlaceholderInfo>(p => p.Title = title);
        audio.SoundRigs.Silent(GameEngine.Current);
    }
}

public sealed class PlaceholderInfo : Component
{
    public string Title = "";
}
