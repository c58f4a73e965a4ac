/*
 * Drives the real main menu in a headless `MenuWorld` and checks what each press leaves behind:
 * which panel is shown, what the store holds, which statics changed and whether the engine was
 * asked to quit. The tests seed the store or the static flags in the `prefs` callback, which runs
 * after the world has reset the process state and before the scene loads, so the menu starts up
 * with those values. Input goes in by button label, by object or by scripted key, and each press
 * runs at least one frame before the next check. The menu's state is partly static, so it has to
 * be reset between worlds.
 */
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.Tests.frontend;

public class MenuTests
{
    /// <summary>
    /// The two flags live in statics, so they outlast a scene load within one engine. "character"
    /// is still set after the menu has read it and opens the level pages on both visits; "weapon"
    /// is cleared by the first visit, so the second one shows the main panel.
    /// </summary>
    [Theory]
    // request → level pages on this visit, level pages on the next visit (home from a level)
    [InlineData("character", true, true)]   // next or upgrade: the request stays up for the rest of the run
    [InlineData("weapon", true, false)]     // used once
    [InlineData("none", false, false)]
    public void ALevelsNextOrUpgradeOpensTheLevelPagesOnEveryLaterVisit(string request, bool levels, bool levelsLater)
    {
        MenuWorld.ResetStatics();
        // The flags must be set inside this callback: the constructor resets the statics first, so
        // a value set before it would be lost, and one set after it would come too late for the
        // menu's start.
        using (var w = new MenuWorld(prefs: _ =>
        {
            GameManager1.make_character_selection = request == "character";
            GameManager1.make_weapon_selection = request == "weapon";
        }))
        {
            Assert.Equal(levels, w.Shown("LevelSelection"));
            Assert.Equal(!levels, w.Shown("MainMenu"));
            Assert.Equal(request == "character", GameManager1.make_character_selection);
            Assert.False(GameManager1.make_weapon_selection);
            Assert.Equal(1, w.Banners);
            Assert.Equal("yes", w.Store.GetString("like_game"));

            // The same engine loads the menu again without a reset, as when a player comes home
            // from a level. The load takes effect during the frames that follow, hence the two
            // steps before the checks.
            w.E.Scenes.LoadScene("main_menu");
            w.Step(2);
            Assert.Equal(levelsLater, w.Shown("LevelSelection"));
            Assert.Equal(!levelsLater, w.Shown("MainMenu"));
        }
        MenuWorld.ResetStatics();
    }

    /// <summary>
    /// A stored -1 means the question is still open: the first Exit asks it, and a second Exit
    /// without an answer quits and leaves -1 stored. A stored 1 goes straight to the rating pop-up,
    /// and a stored 0 quits at once. Answering has the same effect as the stored value and also
    /// saves it.
    /// </summary>
    [Theory]
    // stored answer (-99 = missing), presses of Exit, answer given to the question (-1 = none)
    //   → question shown, rating pop-up shown, quit, stored answer after
    [InlineData(-1, 1, -1, true, false, false, -1)]
    [InlineData(-1, 1, 0, false, false, true, 0)]
    [InlineData(-1, 1, 1, false, true, false, 1)]
    [InlineData(-1, 2, -1, false, false, true, -1)]
    [InlineData(1, 1, -1, false, true, false, 1)]
    [InlineData(0, 1, -1, false, false, true, 0)]
    public void ExitFlowAnswers(int stored, int exits, int answer, bool question, bool popup, bool quit, int after)
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("yes_no_rate_us", stored));
        var m = w.Find<main_menu_1>();
        for (int i = 0; i < exits; i++)
        {
            m.exit_rate();
            // Hides the question between two exits, so that the later check tells whether the last
            // call opened it again. In the row with two exits it must stay hidden while the game
            // quits.
            if (i + 1 < exits && w.Shown("LikeQuestion")) w.E.FindIncludingInactive("LikeQuestion")!.SetActive(false);
        }
        w.Step();
        if (answer >= 0) w.Press(answer == 1 ? "Yes" : "No");
        Assert.Equal(question, w.Shown("LikeQuestion"));
        Assert.Equal(popup, w.Shown("RatePopup"));
        Assert.Equal(quit, w.E.QuitRequested);
        Assert.Equal(after, w.Store.GetInt("yes_no_rate_us"));
    }

    /// <summary>
    /// "Yes" is saved, so the second Exit skips the question and opens the pop-up directly. Opening
    /// or closing the pop-up never quits here; only its own quit button does.
    /// </summary>
    [Fact]
    public void AfterSayingYesEveryExitShowsTheRatingPopUpAndItsQuitButtonQuits()
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("yes_no_rate_us", -1));
        w.Press("Exit");
        w.Press("Yes");
        w.Press("Not now");
        Assert.False(w.Shown("RatePopup"));
        w.Press("Exit");
        Assert.True(w.Shown("RatePopup"));
        Assert.False(w.E.QuitRequested);
        w.Press("Quit game");
        Assert.True(w.E.QuitRequested);
    }

    /// <summary>
    /// A toggle treats a saved value above zero as on, so 0.5 goes to 0 on the first press and to
    /// 1, not back to 0.5, on the second.
    /// </summary>
    [Theory]
    // The toggles start from the saved value: the first press after the menu loads flips it.
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.5f, 0f, 1f)]
    public void MusicAndSoundTogglesFlipTheSavedValueFromTheFirstPress(float stored, float first, float second)
    {
        using var w = new MenuWorld(prefs: s => { s.SetFloat("music_value", stored); s.SetFloat("sound_value", stored); });
        w.Press("Settings");
        var music = w.E.FindIncludingInactive("MusicToggle")!;
        var sound = w.E.FindIncludingInactive("SoundToggle")!;
        // The toggles are clicked as objects because the music toggle's own text changes between
        // ON and OFF with each press.
        Assert.True(w.Ui.Click(music));
        Assert.True(w.Ui.Click(sound));
        w.Step();
        Assert.Equal((first, first), (w.Store.GetFloat("music_value"), w.Store.GetFloat("sound_value")));
        // A press has to change both the saved value and the static volume; if only one moved, the
        // running game and the next start would disagree.
        Assert.Equal((first, first), (GameManager1.music_volume, GameManager1.sound_volume));
        Assert.Equal(first == 1f ? "ON" : "OFF", music.GetComponentInChildren<Text>()!.Content);
        Assert.True(w.Ui.Click(music));
        w.Step();
        Assert.Equal(second, w.Store.GetFloat("music_value"));
        Assert.Equal(second == 1f ? "ON" : "OFF", music.GetComponentInChildren<Text>()!.Content);
    }

    /// <summary>
    /// With the gate open, three presses give two requests: Settings and Exit ask for one each, and
    /// Back adds none. The stored answer 1 makes Exit open the rating pop-up instead of the
    /// question or a quit.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void SettingsAndExitAskForAnInterstitialOnlyThroughAnOpenGate(bool open, int requests)
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("yes_no_rate_us", 1));
        // Set after the world is built, because its constructor puts the process-wide flags back
        // first.
        read_date.dev_release = open;
        w.Press("Settings");
        w.Press("Back");
        w.Press("Exit");
        Assert.Equal(requests, w.Interstitials.Count);
        Assert.All(w.Interstitials, word => Assert.Equal("", word));
    }

    /// <summary>
    /// The stored number is the index into `control_Ticks`: 2 lights the third tick, and "Joystick"
    /// stores 3 and lights the fourth. The choice must also reach the static that holds the car's
    /// control type.
    /// </summary>
    [Fact]
    public void ControlsPanelTicksTheStoredSchemeAndStoresTheChosenOne()
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("control_type", 2));
        var m = w.Find<main_menu_1>();
        w.Press("Controls");
        Assert.Equal(new[] { false, false, true, false }, m.control_Ticks.Select(t => t!.ActiveSelf));
        w.Press("Joystick");
        Assert.Equal(new[] { false, false, false, true }, m.control_Ticks.Select(t => t!.ActiveSelf));
        Assert.Equal((3, 3), (w.Store.GetInt("control_type"), GameManager.car_control_type));
        // There are four schemes, 0 to 3, so 7 is out of range and must leave the stored 3
        // untouched.
        m.controlsInSettings(7);
        Assert.Equal(3, w.Store.GetInt("control_type"));
    }

    [Fact]
    public void ALanguageIsStoredAndTheManagerToldThenTheMainPanelReturns()
    {
        using var w = new MenuWorld();
        w.Press("Languages");
        w.Press("Deutsch");
        // The stored number is the language's position in the manager's dictionary, so reordering
        // that list would change what a saved number means.
        Assert.Equal(3, w.Store.GetInt("language_selected"));
        Assert.Equal("Deutsch", Language_Changer_Manager.Instance!.lang_dictionary[3]);
        Assert.True(w.Shown("MainMenu"));
        Assert.False(w.Shown("Languages Panel"));
        // The main panel was shown again, so it reads the new language at once.
        Assert.True(w.CanPress("Spielen"));
    }

    [Fact]
    public void LinksOpenOnlySafeAddressesAndRateUsIsRemembered()
    {
        using var w = new MenuWorld();
        w.Press("Rate us");
        w.Press("Privacy");
        Assert.Equal(1, w.Store.GetInt("rate_us_pressed"));
        // `MenuWorld` replaces the platform's URL handler with a list, so the addresses are
        // recorded in the order of the presses and no browser opens.
        Assert.Equal(new[] { ads.links.DefaultAppLink, ads.links.DefaultPrivacy }, w.Opened);
        // The setter reports whether it took the address: a script address and a plain http one
        // are refused, while an https one is taken with the spaces around it trimmed.
        Assert.False(ads.links.SetRemoteMoreGames("javascript:alert(1)"));
        Assert.False(ads.links.SetRemoteMoreGames("http://example.com/more"));
        Assert.True(ads.links.SetRemoteMoreGames(" https://example.com/more "));
        Assert.Equal("https://example.com/more", ads.links.more_games_link1);
        // A file address never reaches the handler, so the list still holds just the two links
        // opened earlier.
        ads.links.Open(w.E, "file:///etc/passwd");
        Assert.Equal(2, w.Opened.Count);
        // The link is static, so the default is put back for the tests that follow.
        ads.links.more_games_link1 = ads.links.DefaultMoreGames;
    }

    [Fact]
    public void EveryButtonClicksOnTheMainCameraAndLevelOneGoesToTheLoadingScreen()
    {
        using var w = new MenuWorld();
        // The counter sits on the main camera because that is the object that receives the
        // interface click.
        var clicks = w.E.Graphics.MainCamera!.GameObject.AddComponent<ClickCounter>();
        w.Press("Play");
        Assert.True(w.Shown("Weapon_Selection"));
        Assert.Equal(1, clicks.Clicks);
        w.Press("Continue");
        Assert.True(w.Shown("LevelSelection"));
        // Looked up before the level is chosen, while its object may still be inactive; `Find`
        // includes inactive objects.
        var loading = w.Find<loading_text>();
        w.Press("1");
        Assert.Equal(1, GameManager.level_no);
        Assert.True(loading.GameObject.ActiveInHierarchy);
        Assert.Equal("1", loading.LoadingScene);
        Assert.True(clicks.Clicks >= 2);
    }

    [Fact]
    public void OnANewScreenTheKeyboardStartsAtItsMainActionNotItsFirstControl()
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("yes_no_rate_us", 1));
        // The first Enter only puts the focus on "Play"; the second presses it. Each later screen
        // needs the same pair, since a newly opened one starts without a pressed control.
        w.Key(Key.Enter);
        w.Key(Key.Enter);
        Assert.True(w.Shown("Weapon_Selection"));
        // "Back" comes first in reading order; Enter lands on "Continue" without pressing it, then presses it.
        w.Key(Key.Enter);
        Assert.Equal("Continue", (w.Ui.Focused as Button)?.Label);
        Assert.True(w.Shown("Weapon_Selection"));
        w.Key(Key.Enter);
        Assert.True(w.Shown("LevelSelection"));
        // The level screen starts at its open level, not at "Back" or the mission tabs.
        w.Key(Key.Enter);
        Assert.Equal("1", (w.Ui.Focused as Button)?.Label);
        w.Key(Key.Enter);
        Assert.Equal(1, GameManager.level_no);
    }

    [Fact]
    public void EscapeGoesBackFromEachScreenAndTheKeyboardReachesEveryButton()
    {
        // The stored answer 1 makes the last Escape on the main panel lead to the rating pop-up
        // instead of the question.
        using var w = new MenuWorld(prefs: s => s.SetInt("yes_no_rate_us", 1));
        var ui = w.Ui;
        // Nothing focused: Enter focuses the first control without pressing it.
        w.Key(Key.Enter);
        Assert.Equal("Play", (ui.Focused as Button)?.Label);
        Assert.True(w.Shown("MainMenu"));
        w.Key(Key.Tab);
        Assert.Equal("Career", (ui.Focused as Button)?.Label);
        w.Key(Key.Tab);
        Assert.Equal("Shop", (ui.Focused as Button)?.Label);
        // Shift is held for three frames because `Key` runs two, so it is still down when Tab is
        // read and the focus moves backwards.
        w.Keys.Hold(Key.LeftShift, 3);
        w.Key(Key.Tab);
        Assert.Equal("Career", (ui.Focused as Button)?.Label);
        w.Key(Key.Down);
        Assert.Equal("Shop", (ui.Focused as Button)?.Label);
        w.Key(Key.Up);
        w.Key(Key.Up);
        Assert.Equal("Play", (ui.Focused as Button)?.Label);
        w.Key(Key.Enter);
        Assert.True(w.Shown("Weapon_Selection"));
        // These two panels open from the car screen, so Escape must return there and not to the
        // main panel.
        foreach (var (open, screen) in new[] { ("Garage", "Garage Panel"), ("Upgrades", "Upgrades Panel") })
        {
            w.Press(open);
            Assert.True(w.Shown(screen));
            w.Key(Key.Escape);
            Assert.False(w.Shown(screen));
            Assert.True(w.Shown("Weapon_Selection"));
        }
        w.Key(Key.Escape);
        Assert.True(w.Shown("MainMenu"));
        foreach (var screen in new[] { "Settings", "Controls", "Languages", "Shop" })
        {
            w.Press(screen);
            Assert.True(w.Shown(screen + " Panel"));
            Assert.False(w.Shown("MainMenu"));
            w.Key(Key.Escape);
            Assert.True(w.Shown("MainMenu"), "back from " + screen);
        }
        // On the main panel Escape acts like Exit and opens the pop-up; a second Escape closes it
        // without quitting.
        w.Key(Key.Escape);
        Assert.True(w.Shown("RatePopup"));
        w.Key(Key.Escape);
        Assert.False(w.Shown("RatePopup"));
        Assert.False(w.E.QuitRequested);
    }
}
