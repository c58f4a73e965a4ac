/*
 * Sets up an engine with a fixed seed and puts the shared static flags and sound volume into a
 * known state before a test steps its effects. The log event and the flags are static and outlive
 * the engine, so a test must dispose this object: that unhooks the log handler and clears the
 * interstitial and slow-motion flags for the next test.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.effects;
using Velmora.Game.race;

namespace Velmora.Game.Tests.effects;

/// <summary>A bare engine for stepping effect components frame by frame, catching log lines.</summary>
sealed class EffectWorld : IDisposable
{
    public readonly GameEngine E = new(seed: 7);
    public readonly List<string> Lines = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate that the constructor
    /// subscribed.
    /// </summary>
    readonly Action<LogLevel, string> onLine;

    public EffectWorld()
    {
        Custom_Interstitial.custom_ins_started = false;
        GameManager1.sound_volume = 1f;
        onLine = (_, t) => Lines.Add(t);
        Log.Line += onLine;
    }

    public GameObject Object(string name = "Thing") => new(E, name);

    /// <summary>A user-interface element on a canvas, with one follow-up object beside it.</summary>
    public (GameObject Element, GameObject FollowUp) Panel()
    {
        var canvas = new GameObject(E, "Canvas");
        canvas.AddComponent<Canvas>();
        var el = UiBuilder.Element(canvas.Transform, "Panel");
        el.SizeDelta = new System.Numerics.Vector2(300f, 200f);
        var button = UiBuilder.Element(canvas.Transform, "Button");
        return (el.GameObject, button.GameObject);
    }

    public void Frames(int n, float dt = 1f / 60f) => E.StepFrames(n, dt);

    public void Dispose()
    {
        Log.Line -= onLine;
        Custom_Interstitial.custom_ins_started = false;
        SlowMotion.is_slowmo = false;
        SlowMotion.is_slowmo_in_process = false;
    }
}
