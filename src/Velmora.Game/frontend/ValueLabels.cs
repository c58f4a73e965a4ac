using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>A label that shows one saved count and re-reads it on request.</summary>
public interface IValueLabel
{
    void show();
}

public static class ValueLabels
{
    /// <summary>Calls <c>show</c> on every value label in the scene.</summary>
    public static void RefreshAll()
    {
        if (!GameEngine.HasCurrent) return;
        foreach (var label in GameEngine.Current.FindObjectsOfType<IValueLabel>(includeInactive: true))
        {
            try { label.show(); }
            catch (Exception e) { Log.Exception("Value label refresh", e); }
        }
    }
}
