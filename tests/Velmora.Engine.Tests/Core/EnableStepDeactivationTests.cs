/*
 * Checks that an object which switches itself off in its own enable step does not wake the objects
 * below it. The panel is switched off while the scene is built, so activation starts with the
 * later SetActive(true) call, and a Recorder on the innermost object reports any step through the
 * journal.
 */
namespace Velmora.Engine.Tests.Core;

public class EnableStepDeactivationTests
{
    /// <summary>Hides its own object from its enable step (a button that is not on offer).</summary>
    sealed class HideOnEnable : Component
    {
        protected override void OnEnable() => GameObject.SetActive(false);
    }

    [Fact]
    public void AnObjectThatHidesItselfWhenShownDoesNotWakeItsChildren()
    {
        var journal = new List<string>();
        GameObject? panel = null, button = null;
        using var w = new TestWorld(s =>
        {
            panel = new GameObject("panel");
            button = new GameObject("button");
            button.Transform.SetParent(panel.Transform);
            button.AddComponent<HideOnEnable>();
            var label = new GameObject("label");
            label.Transform.SetParent(button.Transform);
            label.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "label"; });
            panel.SetActive(false);
        });
        panel!.SetActive(true);
        // Frames are run before the checks so that a late Awake or Start on the label would also
        // reach the journal.
        w.Frames(2);
        Assert.False(button!.ActiveSelf);
        Assert.False(button.Transform.GetChild(0).GameObject.ActiveInHierarchy);
        Assert.Empty(journal);
    }
}
