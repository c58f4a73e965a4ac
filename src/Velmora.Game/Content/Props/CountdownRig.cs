using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.race;

namespace Velmora.Game.Content.Props;

/// <summary>
/// The start countdown's animation: a timeline of calls, played in scaled game time from the level's load. It
/// calls its own object's countdown (<see cref="Level_Start_Countdown"/>) with "three", "two", "one", "go" a second
/// apart, releases the cars at "go", starts the race through the set-up's <c>start_the_game</c> and finally
/// removes the rig. It waits while a full-screen ad is up.
/// </summary>
public sealed class CountdownTimeline : Component
{
    /// <summary>One key frame: at <see cref="Time"/> seconds, call <see cref="Method"/> (with an argument) on the countdown, or on the set-up.</summary>
    public readonly record struct Cue(float Time, string Method, int? Argument = null, bool OnStarter = false);

    public const float First = 0.8f, Step = 1f;

    /// <summary>3, 2, 1 (with start cameras 3, 2, 1), go, release, race start, then the rig goes: about 4 s in all.</summary>
    public static readonly Cue[] Standard =
    {
        new(First, "PlaySFX", 3),
        new(First + Step, "PlaySFX", 2),
        new(First + 2 * Step, "PlaySFX", 1),
        new(First + 3 * Step, "PlaySFX", 4),
        new(First + 3 * Step, "Start_Race"),
        new(First + 3 * Step + 0.05f, "start_the_game", null, true),
        new(First + 3 * Step + 0.6f, "destroy_"),
    };

    public Cue[] Cues = Standard;
    /// <summary>The big "3", "2", "1", "GO!" on the HUD, when there is one.</summary>
    public Text? Display;
    /// <summary>Timed from the countdown's start (the start horn): kept inactive until the countdown runs.</summary>
    public GameObject? TimedWithIt;
    public float Elapsed { get; private set; }
    public int Fired { get; private set; }

    void ShowNumber(Cue cue)
    {
        if (Display == null) return;
        if (cue.Method == "PlaySFX") Display.Content = cue.Argument switch { 3 => "3", 2 => "2", 1 => "1", 4 => frontend.Language_Changer_Manager.Tr("GO!"), _ => Display.Content };
        else if (cue.Method == "destroy_") Display.Content = "";
    }

    protected override void OnDestroy()
    {
        if (Display != null && Display.IsAlive()) Display.Content = "";
    }

    protected override void Update()
    {
        // A full-screen ad at the level's start holds the countdown (and with it the race start) until it is closed.
        if (ads.FullScreenAd.IsUp(Engine)) return;
        if (TimedWithIt.IsAlive() && !TimedWithIt!.ActiveSelf) TimedWithIt.SetActive(true);
        Elapsed += Engine.Time.DeltaTime;
        while (Fired < Cues.Length && Elapsed >= Cues[Fired].Time)
        {
            var cue = Cues[Fired++];
            ShowNumber(cue);
            var target = cue.OnStarter ? Engine.Find("game_starter") : GameObject;
            if (target == null) { Log.Warning("Countdown cue " + cue.Method + " found no game_starter"); continue; }
            // Cues after the rig is gone (destroy_) stop the timeline with it.
            target.SendMessage(cue.Method, cue.Argument, SendMessageOptions.RequireReceiver);
            if (IsDestroyed || GameObject.IsDestroyQueued) return;
        }
    }
}

/// <summary>Builds the countdown rig: a parent object (removed at the end) with the countdown and its timeline below.</summary>
public static class CountdownRig
{
    public static GameObject Build(GameEngine e, Text? display = null, AudioClip? three = null, AudioClip? two = null, AudioClip? one = null, AudioClip? go = null, GameObject? timedWithIt = null)
    {
        var rig = new GameObject(e, "Countdown Rig");
        var child = new GameObject(e, "Countdown");
        child.Transform.SetParent(rig.Transform, false);
        child.AddComponent<AudioSource>();
        child.AddComponent<Level_Start_Countdown>(c =>
        {
            c.three = three;
            c.two = two;
            c.one = one;
            c.go_go = go;
        });
        child.AddComponent<CountdownTimeline>(t => { t.Display = display; t.TimedWithIt = timedWithIt; });
        return rig;
    }
}
