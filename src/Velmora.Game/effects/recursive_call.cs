using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.effects;

/// <summary>
/// The blinker: switches its objects off and on in a loop, 1.5 s of real time each way, whatever the game's
/// time scale (it blinks on a paused screen too).
/// </summary>
public sealed class recursive_call : Component
{
    public List<GameObject?> Object = new();

    public const float PhaseSeconds = 1.5f;

    bool started_once;

    protected override void Start()
    {
        started_once = true;
        StartCoroutine("on_off");
    }

    // Hiding the blinker's object stops its routine; when it is shown again it blinks again from the start, so a
    // badge is never left switched off.
    protected override void OnEnable()
    {
        if (started_once) StartCoroutine("on_off");
    }

    protected override void OnDisable()
    {
        StopCoroutine("on_off");
        Switch(true);
    }

    public IEnumerator on_off()
    {
        Switch(false);
        yield return new WaitForSecondsRealtime(PhaseSeconds);
        Switch(true);
        yield return new WaitForSecondsRealtime(PhaseSeconds);
        StartCoroutine("on_off");
    }

    void Switch(bool on)
    {
        foreach (var o in Object)
            if (o.IsAlive()) o!.SetActive(on);
    }
}
