/*
 * Covers scripted input from text to effect. InputScriptParser turns the text into lines and
 * collects an error for each bad one, and InputScriptRunner, added as a source to the InputSystem,
 * plays the lines as the engine steps. Keys reach components through GameInput, while presses and
 * autopilot go through the ScriptTargets delegates and quit shows up on the engine. The tests step
 * the engine a known number of frames and check what has happened by then, so the step counts and
 * the frame numbers in the script must be changed together.
 */
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Game.Hosting;

namespace Velmora.Game.Tests.Hosting;

public class InputScriptTests
{
    /// <summary>
    /// The second # sits inside quotes and belongs to the label, while the one after "hold Up 3"
    /// starts a comment.
    /// </summary>
    const string Script = """
        # a comment line
        frame 3 key Escape
        frame 5 hold Up 3        # trailing comment
        scene next +2 press "Play #1"
        frame 9 autopilot on
        frame 10 quit
        """;

    [Fact]
    public void ParsesTriggersAndActionsAndReportsBadLines()
    {
        // Each of the four added lines has one fault: a frame that is no number, an unknown
        // action, a scene trigger with no action, and a hold with no length. The good lines around
        // them must still be parsed.
        var lines = InputScriptParser.Parse(Script + "\nframe x key A\nframe 2 dance\nscene only\nframe 4 hold Up\n", out var errors);
        Assert.Equal(5, lines.Count);
        Assert.Equal(new[] { ScriptActionKind.Key, ScriptActionKind.Hold, ScriptActionKind.Press, ScriptActionKind.Autopilot, ScriptActionKind.Quit }, lines.Select(l => l.Kind));
        Assert.Equal("Play #1", lines[2].Argument);
        Assert.Equal("next", lines[2].SceneName);
        Assert.Equal(4, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("line ", e));
    }

    [Theory]
    [InlineData("scene 1 +9223372036854775807 quit")]   // wrapped around when added to the scene's start frame and fired at once
    [InlineData("scene 1 +2147483648 quit")]            // past the largest frame a script may name
    [InlineData("frame 9223372036854775808 quit")]       // not even a long
    [InlineData("frame 2147483648 quit")]
    [InlineData("scene 1 +-1 quit")]
    [InlineData("frame +5 quit")]
    [InlineData("frame 5 hold Up 99999999999")]
    [InlineData("frame 5 hold Up -3")]
    [InlineData("frame 5 slider A/B NaN")]
    [InlineData("frame 5 slider A/B Infinity")]
    public void NumbersOutOfRangeAreRefusedNotWrapped(string line)
    {
        Assert.Empty(InputScriptParser.Parse(line, out var errors));
        Assert.Single(errors);
    }

    [Fact]
    public void TheLargestOffsetIsAcceptedAndWaits()
    {
        // 2147483647 is the largest number taken, one less than the refused 2147483648. Added to
        // the scene's start frame it goes past an int, so a sum that wrapped would quit at once.
        var lines = InputScriptParser.Parse("scene s +2147483647 quit\nframe 2147483647 quit", out var errors);
        Assert.Empty(errors);
        using var engine = new GameEngine(seed: 1);
        engine.Scenes.Register(new SceneDefinition("s", _ => { }));
        var input = engine.AddSystem(new InputSystem());
        input.AddSource(new InputScriptRunner(engine, lines, new ScriptTargets()));
        engine.LoadSceneNow("s");
        engine.StepFrames(120);
        Assert.False(engine.QuitRequested);
    }

    sealed class KeyWatcher : Component
    {
        /// <summary>
        /// The test keeps using this list after the scene change, when the watcher's own scene has
        /// been left.
        /// </summary>
        public readonly List<(long Frame, string What)> Seen = new();
        protected override void Update()
        {
            var input = GameInput.State;
            long f = Engine.Time.FrameCount;
            if (input.GetKeyDown(Key.Escape)) Seen.Add((f, "esc-down"));
            if (input.GetKeyUp(Key.Escape)) Seen.Add((f, "esc-up"));
            if (input.GetKey(Key.Up)) Seen.Add((f, "up"));
        }
    }

    [Fact]
    public void KeysArriveInTheirFrameAndSceneTriggersCountFromActivation()
    {
        // The script's events fall on frames 3, 5, 8, 9 and 10.
        var lines = InputScriptParser.Parse(Script, out _);
        using var engine = new GameEngine(seed: 3);
        engine.Scenes.Register(new SceneDefinition("first", s => new GameObject("w").AddComponent<KeyWatcher>()));
        engine.Scenes.Register(new SceneDefinition("next", s => { }));
        var input = engine.AddSystem(new InputSystem());
        var pressed = new List<(long, string)>();
        var targets = new ScriptTargets
        {
            Press = label => { pressed.Add((engine.Time.FrameCount, label)); return true; },
            Autopilot = on => engine.Scenario.Autopilot = on,
        };
        var runner = new InputScriptRunner(engine, lines, targets);
        input.AddSource(runner);
        engine.LoadSceneNow("first");
        var watcher = engine.FindObjectOfType<KeyWatcher>()!;
        engine.StepFrames(5);
        engine.Scenes.LoadScene("next");       // becomes active at the end of frame 6
        engine.StepFrames(1);
        var seen = watcher.Seen;
        Assert.Contains((3L, "esc-down"), seen);
        Assert.Contains((4L, "esc-up"), seen);
        // Only six frames have run at this point, so the three-frame hold from frame 5 shows its
        // first two.
        Assert.Equal(new long[] { 5, 6 }, seen.Where(s => s.What == "up").Select(s => s.Frame));
        // The scene trigger counts from frame 6, when "next" became active, so +2 lands on frame
        // 8.
        engine.StepFrames(2);
        Assert.Equal(new[] { (8L, "Play #1") }, pressed);
        // Frame 8 is done and the autopilot line is due on frame 9; the checks on both sides of
        // each step show that it fires neither early nor late, and likewise quit on frame 10.
        Assert.False(engine.Scenario.Autopilot);
        engine.StepFrames(1);
        Assert.True(engine.Scenario.Autopilot);
        Assert.False(engine.QuitRequested);
        engine.StepFrames(1);
        Assert.True(engine.QuitRequested);
    }
}
