/*
 * Checks what 2D boxes on UI elements report when they meet and part, by moving a level button
 * past a fixed marker. Scroller builds the scene through UiWorld and hangs a Journal on both
 * objects, which turns each callback into a line of text. A test changes the panel's position, the
 * body's velocity or the components, steps some frames, then compares the lines. The journals are
 * not emptied in between, so each comparison covers everything reported since the scene was built.
 */
using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class Physics2DTests
{
    /// <summary>
    /// Listens for trigger and collision callbacks alike, so a report of the wrong kind shows up as
    /// an unexpected line instead of being lost.
    /// </summary>
    sealed class Journal : Component, ITrigger2DReceiver, ICollision2DReceiver
    {
        public readonly List<string> Lines = new();
        public void OnTriggerEnter2D(BoxCollider2D other) => Lines.Add("enter " + other.Name);
        public void OnTriggerExit2D(BoxCollider2D other) => Lines.Add("exit " + other.Name);
        public void OnCollisionEnter2D(BoxCollider2D other) => Lines.Add("hit " + other.Name);
        public void OnCollisionExit2D(BoxCollider2D other) => Lines.Add("part " + other.Name);
    }

    /// <summary>The collision scroller's set-up: a middle marker box and a level button on a moving panel.</summary>
    sealed class Scroller : IDisposable
    {
        public readonly UiWorld Ui;
        public RectTransform Panel = null!;
        public BoxCollider2D Middle = null!, Level = null!;
        public Journal MiddleJournal = null!, LevelJournal = null!;

        public Scroller(bool middleTrigger = true, bool levelBody = true, int width = 1280, int height = 720)
        {
            // UiWorld runs this lambda inside its own constructor. The fields marked null! are
            // therefore filled before a test sees the Scroller, but Ui itself is still unset while
            // the lambda runs.
            Ui = new UiWorld(c =>
            {
                var mid = UiBuilder.Element(c, "mid_coll").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(20f, 200f));
                Middle = mid.GameObject.AddComponent<BoxCollider2D>(b => b.IsTrigger = middleTrigger);
                MiddleJournal = mid.GameObject.AddComponent<Journal>();
                Panel = UiBuilder.Element(c, "panel").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(2000f, 200f));
                var level = UiBuilder.Button(Panel.Transform, "level7", "7");
                // In canvas units the button spans 450 to 550 from the centre and the marker -10
                // to 10, so the panel has to move left by more than 440 before they overlap.
                level.RectTransform.Place(new Vector2(0.5f), new Vector2(500f, 0f), new Vector2(100f, 100f));
                Level = level.GameObject.AddComponent<BoxCollider2D>();
                // This is the only body in the scene: the marker gets none, so leaving it out
                // gives a pair with no body at all.
                if (levelBody) level.GameObject.AddComponent<Rigidbody2D>(r => r.BodyType = RigidbodyType2D.Kinematic);
                LevelJournal = level.GameObject.AddComponent<Journal>();
            }, width, height);
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void ABoxSizedFromItsElementReportsEnterAndExitOnceAsThePanelMoves()
    {
        using var s = new Scroller(width: 1920, height: 1080);
        Assert.Equal(new Vector2(100f, 100f), s.Level.Size);      // taken from the element
        Assert.Equal(150f, s.Level.Bounds.Width, 3);              // world units are window pixels
        s.Ui.Frame(3);
        Assert.Empty(s.MiddleJournal.Lines);

        s.Panel.AnchoredPosition = new Vector2(-480f, 0f); // the button's left edge reaches the middle box
        s.Ui.Frame(3);
        Assert.Equal(new[] { "enter level7" }, s.MiddleJournal.Lines);
        Assert.Equal(new[] { "enter mid_coll" }, s.LevelJournal.Lines);
        Assert.True(s.Level.IsTouching(s.Middle));
        Assert.True(Vector2.Distance(new Vector2(s.Level.Transform.Position.X, 0f), new Vector2(s.Middle.Transform.Position.X, 0f)) < 100f);

        // 500 - 700 puts the button at -250 to -150, past the marker's left edge at -10, so the
        // overlap ends on the far side.
        s.Panel.AnchoredPosition = new Vector2(-700f, 0f);
        s.Ui.Frame(3);
        Assert.Equal(new[] { "enter level7", "exit level7" }, s.MiddleJournal.Lines);
        Assert.False(s.Level.IsTouching(s.Middle));
    }

    [Fact]
    public void RemovingABoxEndsItsOverlap()
    {
        using var s = new Scroller();
        s.Panel.AnchoredPosition = new Vector2(-500f, 0f);
        s.Ui.Frame(2);
        Assert.Equal(new[] { "enter level7" }, s.MiddleJournal.Lines);
        // Nothing moves from here on, so the exit line can only come from the removal itself.
        GameObject.Destroy(s.Level);
        GameObject.Destroy(s.Level.GetComponent<Rigidbody2D>());
        s.Ui.Frame(2);
        Assert.Equal(new[] { "enter level7", "exit level7" }, s.MiddleJournal.Lines);
    }

    [Fact]
    public void WithoutABodyOnEitherBoxNothingIsReported()
    {
        using var s = new Scroller(levelBody: false);
        s.Panel.AnchoredPosition = new Vector2(-500f, 0f);
        s.Ui.Frame(3);
        Assert.Empty(s.MiddleJournal.Lines);
        Assert.True(s.Level.Overlaps(s.Middle)); // the boxes do overlap
    }

    [Fact]
    public void SolidBoxesReportCollisionsInsteadOfTriggers()
    {
        using var s = new Scroller(middleTrigger: false);
        s.Panel.AnchoredPosition = new Vector2(-500f, 0f);
        s.Ui.Frame(2);
        s.Panel.AnchoredPosition = Vector2.Zero;
        s.Ui.Frame(2);
        Assert.Equal(new[] { "hit mid_coll", "part mid_coll" }, s.LevelJournal.Lines);
    }

    [Fact]
    public void BodiesMoveByTheirVelocityInFixedSteps()
    {
        using var s = new Scroller();
        var body = s.Level.GetComponent<Rigidbody2D>()!;
        float x0 = s.Level.Transform.Position.X;
        // Half a second at -1000 is -500, which carries the button from 500 to 0, right onto the
        // marker. It is still there at the end, hence an enter line and no exit. The window is
        // 1280 wide, so pixels and canvas units agree.
        body.Velocity = new Vector2(-1000f, 0f);
        s.Ui.Frame(30); // half a second
        Approx.Equal(x0 - 500f, s.Level.Transform.Position.X, 0.5f);
        Assert.Equal(new[] { "enter level7" }, s.MiddleJournal.Lines);
        // The move is the element's anchored position too.
        Approx.Equal(0f, s.Level.GetComponent<RectTransform>()!.AnchoredPosition.X, 0.5f);
    }
}
