using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;

namespace Velmora.Game.hud;

/// <summary>Dresses the end screen: its UI camera, and the celebration shown while no other panel is open over it.</summary>
public sealed class victory : Component
{
    public GameObject? UiCamera;
    /// <summary>An object with a canvas, switched to render through a camera.</summary>
    public GameObject? InGameCanvas;
    public GameObject? Particals;
    public Canvas? can;
    /// <summary>Panels that, when open, hide the particles.</summary>
    public List<GameObject?> objectsToBeDisable = new();
    public bool flag = true;

    protected override void OnEnable()
    {
        UiCamera?.SetActive(true);
        can = InGameCanvas?.GetComponent<Canvas>();
        if (can != null) can.RenderMode = RenderMode.ScreenSpaceCamera;
    }

    protected override void Update()
    {
        if (Particals == null) return;
        bool anyOpen = false;
        foreach (var o in objectsToBeDisable)
            if (o != null && o.ActiveInHierarchy) { anyOpen = true; break; }
        if (anyOpen == Particals.ActiveSelf) Particals.SetActive(!anyOpen);
    }
}

/// <summary>Hides its object until more than <see cref="after_which_level_enable_it"/> levels are unlocked.</summary>
public sealed class level_complete_check : Component
{
    public int after_which_level_enable_it = 5;

    protected override void OnEnable() => Check();

    protected override void Start() => Check();

    void Check()
    {
        if (after_which_level_enable_it >= Engine.Store.GetInt(PrefKeys.levels_unlocked)) GameObject.SetActive(false);
    }
}

/// <summary>Does nothing; nothing calls it.</summary>
public sealed class GeneralEndOfRaceCS : Component
{
    public void RaceFinished(int positionFinished) { }
}
