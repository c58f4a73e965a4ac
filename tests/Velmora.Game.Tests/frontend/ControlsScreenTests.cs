/*
 * Covers the menu's settings screens and the facts printed on level tiles. The bindings, video and
 * volume tests press through a MenuWorld, then compare the screen's text with the live setting and
 * with what was saved. Bindings are saved to a folder, which each test reads back through
 * InputBindings.Load, while the volume and on-screen choices go to the store. The level tile tests
 * need no menu and call LevelTiles directly.
 */
using Velmora.Engine.Input;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.Tests.frontend;

/// <summary>The bindings screen, played headless in the menu: rebinding from a cell, the clash warning, a reset,
/// the file saved and read back, and the pad cells taking only pad controls.</summary>
public class ControlsScreenTests
{
    static (MenuWorld W, InputSystem Input, bindings_screen Screen, TempDir Dir) Open()
    {
        var dir = new TempDir();
        var w = new MenuWorld();
        var input = w.E.GetSystem<InputSystem>()!;
        // The bindings are pointed at the temporary folder before the screen opens, so that a
        // change made there is saved where the test reads it back. The caller owns the returned
        // world and folder and must dispose both.
        input.LoadBindings(dir.Path);
        w.Press("Controls");
        w.Press("Keys, gamepad and on-screen controls");
        return (w, input, w.Find<bindings_screen>(), dir);
    }

    [Fact]
    public void RebindingAKeyWarnsOfTheClashSavesItAndAResetPutsItBack()
    {
        var (w, input, screen, dir) = Open();
        // With using var, the underscore names are real variables and not discards, so the world
        // and the folder are disposed when the test ends.
        using var _ = w;
        using var __ = dir;
        w.Press("SPACE");                                     // the handbrake's keyboard cell
        Assert.Equal((InputAction.Handbrake, InputDevice.Keyboard), screen.Waiting);
        Assert.False(w.Ui.KeyboardNavigation);                // keys go to the capture, not the menu
        w.Key(Key.C);
        Assert.Null(screen.Waiting);
        Assert.True(w.Ui.KeyboardNavigation);
        Assert.Equal(Key.C, input.Bindings.Primary(InputAction.Handbrake, InputDevice.Keyboard).Key);
        // C already belongs to Top view. The clash is reported but not refused: the new key is in
        // force, and the saved file holds exactly one conflict.
        Assert.Equal("C is on both Handbrake and Top view: change one", screen.warning!.Content);
        // Saved at once, and read back as the player left it.
        var saved = InputBindings.Load(dir.Path);
        Assert.Equal(input.Bindings.Get(InputAction.Handbrake), saved.Get(InputAction.Handbrake));
        Assert.Single(saved.Conflicts());

        w.Press("Reset keyboard");
        Assert.Equal(Key.Space, input.Bindings.Primary(InputAction.Handbrake, InputDevice.Keyboard).Key);
        Assert.Empty(input.Bindings.Conflicts());
        // The reset is saved as well; otherwise the clash would return at the next load.
        Assert.Equal(InputBindings.Defaults(InputAction.Handbrake), InputBindings.Load(dir.Path).Get(InputAction.Handbrake));
        Assert.DoesNotContain("both", screen.warning.Content);
    }

    [Fact]
    public void APadCellWaitsForThePadAndEscCancelsWithoutLeavingTheScreen()
    {
        var (w, input, screen, dir) = Open();
        using var _ = w;
        using var __ = dir;
        // The capture is started directly, without going through a cell, and the step lets the
        // screen begin waiting before any input arrives.
        screen.Capture(InputAction.Nitrous, InputDevice.Gamepad);
        w.Step();
        w.Key(Key.N);                                         // a key is not a pad control
        Assert.Equal((InputAction.Nitrous, InputDevice.Gamepad), screen.Waiting);
        w.Keys.PressButton(PadButton.LeftStick);
        w.Step(2);
        Assert.Null(screen.Waiting);
        Assert.Equal(PadButton.LeftStick, input.Bindings.Primary(InputAction.Nitrous, InputDevice.Gamepad).PadButton);
        Assert.Contains("LS", screen.warning!.Content);       // also "back on the road"

        screen.Capture(InputAction.Brake, InputDevice.Keyboard);
        w.Step();
        // The first Esc is used up by the waiting cell, so Brake keeps its Down key and the panel
        // stays. Only with nothing waiting does the next Esc close the panel and return to
        // Controls.
        w.Key(Key.Escape);
        Assert.Null(screen.Waiting);
        Assert.True(w.Shown("Bindings Panel"));               // Esc cancelled the wait only
        Assert.Equal(Key.Down, input.Bindings.Primary(InputAction.Brake, InputDevice.Keyboard).Key);
        w.Key(Key.Escape);
        Assert.False(w.Shown("Bindings Panel"));
        Assert.True(w.Shown("Controls Panel"));
    }

    [Fact]
    public void TheTuningSlidersAndTheOnScreenChoiceAreKept()
    {
        var (w, input, screen, dir) = Open();
        using var _ = w;
        using var __ = dir;
        // The slider position is not the deadzone itself: halfway along is saved as 0.3. The last
        // argument of the assertion below is the number of decimals compared.
        screen.Tune(InputDevice.Gamepad, deadzone: true, 0.5f);
        Assert.Equal(0.3f, InputBindings.Load(dir.Path).Tuning(InputDevice.Gamepad).Deadzone, 3);
        // The button's caption is its current state, so one press both stores 1 and renames it to
        // "Always shown".
        w.Press("With the mouse");
        Assert.Equal(1, w.Store.GetInt(PrefKeys.touch_controls_always));
        Assert.True(w.CanPress("Always shown"));
    }
}

public class LevelTileTests
{
    /// <summary>
    /// In races the place decides: first gives three stars, second two, fourth one, and an unknown
    /// place one. Parking ignores the place and starts from three, losing stars for strikes with a
    /// floor of one. A stunt needs no place for its three.
    /// </summary>
    [Theory]
    // kind, place, strikes → stars (why)
    [InlineData(LevelType.Lap, 1, 0, 3)]          // first place
    [InlineData(LevelType.Race, 2, 0, 2)]
    [InlineData(LevelType.Drag, 4, 0, 1)]         // a win all the same
    [InlineData(LevelType.Lap, null, 0, 1)]       // no place known
    [InlineData(LevelType.Parking, null, 0, 3)]   // clean park
    [InlineData(LevelType.Parking, null, 2, 1)]   // two strikes
    [InlineData(LevelType.Parking, null, 7, 1)]   // never below one for a win
    [InlineData(LevelType.Stunt, null, 0, 3)]
    public void StarsOfAWin(LevelType kind, int? place, int strikes, int stars) =>
        Assert.Equal(stars, LevelTiles.StarsFor(kind, place, strikes));

    [Fact]
    public void TheBestRunOnlyImprovesAndABrokenSavedTimeIsIgnored()
    {
        var store = Velmora.Engine.Storage.SavedState.InMemory();
        // The arguments after the store are level, seconds and stars. The first win sets the
        // record, and 38.5 s with three stars later beats both halves of it.
        LevelTiles.RecordWin(store, 5, 40f, 2);
        LevelTiles.RecordWin(store, 5, 45f, 1);               // slower, fewer stars: nothing changes
        Assert.Equal(40f, LevelTiles.BestTime(store, 5));
        Assert.Equal(2, LevelTiles.Stars(store, 5));
        LevelTiles.RecordWin(store, 5, 38.5f, 3);
        Assert.Equal(38.5f, LevelTiles.BestTime(store, 5));
        Assert.Equal(3, LevelTiles.Stars(store, 5));
        // A time that cannot be read as a number gives null, and null counts as no record, so the
        // next win of 50 s is accepted instead of being compared with it.
        store.SetString(PrefKeys.level_best_time(6), "fast");
        Assert.Null(LevelTiles.BestTime(store, 6));
        LevelTiles.RecordWin(store, 6, 50f, 1);
        Assert.Equal(50f, LevelTiles.BestTime(store, 6));
    }

    /// <summary>
    /// The lap count is part of the line and its noun follows the number, 1 LAP but 3 LAPS, while a
    /// drag level shows its kind alone.
    /// </summary>
    [Theory]
    [InlineData(1, "PARK \u00B7 BAY B3")]
    [InlineData(2, "LAP \u00B7 1 LAP")]
    [InlineData(15, "LAP \u00B7 3 LAPS")]
    [InlineData(4, "DRAG")]
    [InlineData(7, "CHECKPOINTS")]
    public void ATileSaysWhatTheLevelIs(int level, string line) => Assert.Equal(line, LevelTiles.KindLine(LevelTiles.Entry(level)!));
}

public class VideoAndAudioScreenTests
{
    [Fact]
    public void TheVideoScreenStepsEachSettingAndSaysWhenNothingIsKept()
    {
        using var w = new MenuWorld();
        w.Press("Settings");
        w.Press("Video settings");
        var screen = w.Find<video_screen>();
        var video = VideoSettings.For(w.E);
        Assert.Equal("Changes apply at once.", screen.note!.Content);
        // The rows each have a button named "More", so it is looked up by its full path and not by
        // name.
        var cap = screen.Transform.Find("Card/Frame Cap/More")!.GameObject.GetComponent<Velmora.Engine.UI.Button>()!;
        Assert.True(cap.Click());
        w.Step();
        Assert.Equal(120, video.FrameCap);
        Assert.Equal("120 fps", screen.cap!.Content);
        // Headless: no window settings file, so the screen says so rather than claiming it saved.
        Assert.StartsWith("Not saved", screen.note.Content);
        var applied = new List<VideoSettings>();
        // With an Apply that returns true the screen may claim the change was saved. The list also
        // shows that one press applies the settings once.
        video.Apply = v => { applied.Add(v); return true; };
        Assert.True(screen.Transform.Find("Card/Pause/More")!.GameObject.GetComponent<Velmora.Engine.UI.Button>()!.Click());
        w.Step();
        Assert.False(video.PauseOnFocusLoss);
        Assert.Single(applied);
        Assert.Equal("Saved: kept for the next start.", screen.note.Content);
        w.Key(Velmora.Engine.Input.Key.Escape);
        Assert.True(w.Shown("Settings Panel"));
    }

    [Fact]
    public void TheMasterVolumeScalesEverythingAndStartsFull()
    {
        using var w = new MenuWorld();
        var audio = Velmora.Engine.Audio.AudioSystem.Of(w.E);
        Assert.Equal(1f, audio.MasterVolume);
        w.Press("Settings");
        var slider = w.Find<master_volume_value>().sen_slider!;
        Assert.Equal(1f, slider.Value);
        // Moving the slider must reach both places: the store, for the next start, and the audio
        // system, for the sound playing now.
        slider.Value = 0.25f;
        w.Step();
        Assert.Equal(0.25f, w.Store.GetFloat(PrefKeys.master_value));
        Assert.Equal(0.25f, audio.MasterVolume);
    }
}
