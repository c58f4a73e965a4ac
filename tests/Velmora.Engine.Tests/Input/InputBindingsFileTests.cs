/*
 * Checks how an InputBindings table goes to disk and comes back, and what loading does with a file
 * that is missing, broken or partly wrong. Tests write a file by Save or by hand at PathIn(dir),
 * call Load, and compare the result with an expected table. A LogCapture has to exist before the
 * call it watches, since its counts separate quiet fallbacks from warned ones.
 */
using Velmora.Engine.Input;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Input;

public sealed class InputBindingsFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each one its own folder. It is
    /// only named here; Save or the test creates it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "velmora-bindings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Order counts: SequenceEqual fails when the same controls come back in different slots.
    /// </summary>
    static void AssertSameTable(InputBindings expected, InputBindings actual)
    {
        for (var a = (InputAction)0; a < InputAction.Count; a++)
            Assert.True(expected.Get(a).SequenceEqual(actual.Get(a)), a + ": " + string.Join(",", actual.Get(a)));
        Assert.Equal(expected.PressThreshold, actual.PressThreshold);
    }

    [Fact]
    public void RebindingsSurviveASaveAndLoad()
    {
        var b = InputBindings.CreateDefault();
        b.Rebind(InputAction.Handbrake, 0, Key.B);
        b.Add(InputAction.Nitrous, InputBinding.Of(PadAxis.LeftTrigger, true));
        b.Set(InputAction.CameraToggle);                       // deliberately unbound
        b.Set(InputAction.Restart, Key.F5, InputBinding.Of(PointerButton.Middle));
        b.PressThreshold = 0.3f;

        Assert.True(b.Save(dir));                              // the folder does not exist yet
        var loaded = InputBindings.Load(dir);
        AssertSameTable(b, loaded);
        // An empty list must survive as empty; reading it as absent would bring the default
        // controls back.
        Assert.Empty(loaded.Get(InputAction.CameraToggle));
        Assert.False(File.Exists(InputBindings.PathIn(dir) + ".tmp"));
    }

    [Fact]
    public void MissingFileGivesTheDefaultsQuietly()
    {
        using var log = new LogCapture();
        AssertSameTable(InputBindings.CreateDefault(), InputBindings.Load(dir));
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// The rows fail at different depths: text that is no JSON, a root that is no object, and a
    /// sound object without actions.
    /// </summary>
    [Theory]
    [InlineData("{ \"actions\": { \"Throttle\": [\"key:I\" ")]   // cut off
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"version\": 1 }")]
    [InlineData("")]
    public void BrokenFileFallsBackToTheDefaultsWithAWarning(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(InputBindings.PathIn(dir), content);
        using var log = new LogCapture();
        var loaded = InputBindings.Load(dir);
        AssertSameTable(InputBindings.CreateDefault(), loaded);
        Assert.Equal(1, log.Count(LogLevel.Warning, "using the default bindings"));
    }

    [Fact]
    public void BadEntriesAreSkippedAndTheRestIsKept()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(InputBindings.PathIn(dir), """
        {
          "version": 1,
          "actions": {
            "Throttle": ["key:I", "key:Banana", 42, "key:I"],
            "Teleport": ["key:T"],
            "Brake": "key:K",
            "Handbrake": []
          }
        }
        """);
        using var log = new LogCapture();
        var loaded = InputBindings.Load(dir);
        Assert.Equal(new InputBinding[] { Key.I }, loaded.Get(InputAction.Throttle));          // bad controls dropped, duplicate folded
        Assert.Equal(InputBindings.Defaults(InputAction.Brake), loaded.Get(InputAction.Brake)); // not a list: keeps its defaults
        // An empty list means unbound, unlike Pause below, which the file leaves out and which
        // keeps its defaults.
        Assert.Empty(loaded.Get(InputAction.Handbrake));
        Assert.Equal(InputBindings.Defaults(InputAction.Pause), loaded.Get(InputAction.Pause)); // absent: defaults
        Assert.Equal(1, log.Count(LogLevel.Warning, "Banana"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "control '42'"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "unknown action 'Teleport'"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "'Brake' is not a list"));
    }

    [Fact]
    public void SaveIntoAPlaceThatCannotHoldAFolderFailsWithAnError()
    {
        Directory.CreateDirectory(dir);
        // A plain file stands where a parent folder is needed, so the folder below it cannot be
        // created.
        string blocker = Path.Combine(dir, "file");
        File.WriteAllText(blocker, "x");
        using var log = new LogCapture();
        Assert.False(InputBindings.CreateDefault().Save(Path.Combine(blocker, "sub")));
        Assert.Equal(1, log.Count(LogLevel.Error, "cannot be saved"));
    }

    [Fact]
    public void InputSystemSavesWhereItLoadedFrom()
    {
        var input = new InputSystem();
        // Nothing has been loaded yet, so there is no folder to save to: the call returns false
        // and warns.
        using (var log = new LogCapture())
        {
            Assert.False(input.SaveBindings());
            Assert.Equal(1, log.Count(LogLevel.Warning, "nothing saved"));
        }
        input.LoadBindings(dir);
        input.Bindings.Set(InputAction.Pause, Key.P);
        Assert.True(input.SaveBindings());
        // A second system can know the new key only from the file.
        var again = new InputSystem();
        again.LoadBindings(dir);
        Assert.Equal(new InputBinding[] { Key.P }, again.Bindings.Get(InputAction.Pause));
    }
}
