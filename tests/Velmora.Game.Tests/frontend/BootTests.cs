/*
 * Checks the boot sequence from first launch to menu and the release gate that read_date keeps.
 * The gate's answer lives in the static read_date.dev_release and in the stored key dev_rel, while
 * preloadingscene.ignore_country is a static that the boot sets for later checks. Since statics
 * outlive an engine, the tests that build their own GameEngine call MenuWorld.ResetStatics before
 * and after. Stored values and statics have to be in place before LoadSceneNow, because the
 * components act on them as the scene starts.
 */
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.frontend;

namespace Velmora.Game.Tests.frontend;

public class BootTests
{
    /// <summary>
    /// Each entry becomes "kind:value", so a key that kept its text but changed its stored type
    /// still counts as a difference. The invariant culture keeps floats such as 0.5 the same on
    /// every machine.
    /// </summary>
    static Dictionary<string, string> Snapshot(SavedState s) =>
        s.Entries().ToDictionary(e => e.Key, e => e.Kind + ":" + Convert.ToString(e.Value, System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public void FirstLaunchFillsTheDefaultsShowsTheMenuAfterSevenSecondsAndASecondLaunchChangesNothing()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        Dictionary<string, string> first;
        using (var w = new MenuWorld("boot", store: SavedState.OpenFile(path)))
        {
            Assert.False(w.Shown("ConsentDialog"));
            Assert.True(w.Shown("LoadingPanel"));
            var bar = w.E.FindIncludingInactive("Bar")!.GetComponent<Image>()!;
            w.Step(209);
            Assert.Equal("boot", w.E.Scenes.ActiveSceneName);
            Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
            // The count starts two above the 209 frames stepped here. 211 of the 420 frames in
            // seven seconds is about 0.50, the middle of the fill range checked above.
            int frames = 211;
            // The cap of 1000 turns a boot that never ends into a failed range check instead of an
            // endless loop.
            while (w.E.Scenes.ActiveSceneName == "boot" && frames < 1000) { w.Step(); frames++; }
            // 7 s of 1/60 s frames, plus the frame in which the held load activates.
            Assert.InRange(frames, 420, 425);
            Assert.Equal("main_menu", w.E.Scenes.ActiveSceneName);
            var s = w.Store;
            Assert.Equal((1, 10, 2, 3, 2), (s.GetInt("UserConsent"), s.GetInt("total_coins"), s.GetInt("air_strike_count"), s.GetInt("medic_pack_count"), s.GetInt("grenade_count")));
            Assert.Equal((1f, 1f, 0.5f), (s.GetFloat("music_value"), s.GetFloat("sound_value"), s.GetFloat("sen_value")));
            Assert.Equal(-1, s.GetInt("yes_no_rate_us"));
            // Unlocking the first level is not part of the boot defaults; DefaultPassTests shows
            // SavedDefaults.MenuPass writing this key.
            Assert.False(s.HasKey("levels_unlocked"));
            Assert.Empty(w.Errors);
            // Zeros the player could have chosen go in before the snapshot, so a second launch
            // that took a stored 0 for a missing value would put back 1 and 10 and fail the
            // comparison.
            s.SetFloat("music_value", 0f);
            s.SetInt("total_coins", 0);
            w.Step();
            first = Snapshot(s);
        }
        using (var w = new MenuWorld("boot", store: SavedState.OpenFile(path)))
        {
            // 430 frames is past the 420 to 425 the first launch was allowed, so the menu must be
            // up by now.
            w.Step(430);
            Assert.Equal("main_menu", w.E.Scenes.ActiveSceneName);
            Assert.Equal(first, Snapshot(w.Store));
        }
    }

    /// <summary>A boot scene with a configurable controller, next to an empty menu scene.</summary>
    static (GameEngine E, preloadingscene Boot, read_date Gate) BootRig(bool development, bool fewerCoins, DateTime now, Action<SavedState>? prefs = null)
    {
        MenuWorld.ResetStatics();
        var e = new GameEngine(seed: 1);
        e.Platform.IsDevelopmentBuild = development;
        e.Platform.UtcNowSource = () => now;
        preloadingscene? boot = null;
        read_date? gate = null;
        e.Scenes.Register(new SceneDefinition("boot", _ =>
        {
            var checker = new GameObject("DateChecker");
            // Both locals are filled only when the scene is built inside LoadSceneNow, which is
            // why they can be returned as non-null after it.
            gate = checker.AddComponent<read_date>();
            boot = new GameObject("Preloader").AddComponent<preloadingscene>(p => { p.date_checker = checker; p.doNotIncreaseCoins = fewerCoins; });
        }));
        e.Scenes.Register(new SceneDefinition("main_menu", _ => { }));
        // Preferences go in before the load so that the first check of the gate already reads
        // them.
        prefs?.Invoke(e.Store);
        e.LoadSceneNow("boot");
        e.StepFrames(2);
        return (e, boot!, gate!);
    }

    /// <summary>
    /// A release build starts with 10 coins. A development build gets 999999, or 20 when
    /// doNotIncreaseCoins is set.
    /// </summary>
    [Theory]
    [InlineData(false, false, 10)]
    [InlineData(true, false, 999999)]
    [InlineData(true, true, 20)]
    public void StartingCoinsFollowTheBuild(bool development, bool fewerCoins, int coins)
    {
        var (e, _, _) = BootRig(development, fewerCoins, new DateTime(2024, 1, 1));
        using (e) Assert.Equal(coins, e.Store.GetInt("total_coins"));
        MenuWorld.ResetStatics();
    }

    [Theory]
    // A release build before the release date keeps the gate shut. Testing mode moves the date to 2010 and
    // checks again before the boot copies the country flag, so on this boot the held-back country still keeps
    // the gate shut; another country opens it at once. Every later check of this run skips the country test.
    [InlineData(false, "Pakistan", 2016, false, false)]
    [InlineData(true, "Pakistan", 2010, false, true)]
    [InlineData(true, "India", 2010, true, true)]
    public void TestingModesFirstCheckStillSeesTheCountryFlagAsItWasBeforeThisBoot(bool development, string country, int expectedYear, bool openOnBoot, bool openOnLaterCheck)
    {
        // 1 March 2012 lies between the two release years, so the year alone decides the date
        // test: too early against 2016, late enough against 2010.
        var (e, _, gate) = BootRig(development, false, new DateTime(2012, 3, 1), s => s.SetString("which_country", country));
        using (e)
        {
            Assert.Equal(expectedYear, gate.expected_year);
            Assert.Equal(openOnBoot, read_date.dev_release);
            Assert.Equal(openOnBoot ? 1 : 0, e.Store.GetInt("dev_rel"));
            Assert.Equal(development, preloadingscene.ignore_country);

            // A later check in the same run (the gate object of another scene) sees the copied flag.
            gate.Check_For_Release();
            Assert.Equal(openOnLaterCheck, read_date.dev_release);
            Assert.Equal(openOnLaterCheck ? 1 : 0, e.Store.GetInt("dev_rel"));
        }
        MenuWorld.ResetStatics();
    }

    /// <summary>
    /// A stored 1 opens the gate whatever the date and country. Otherwise 28 May 2016 is the first
    /// open day; 30 April and 1 June show that the whole date is compared, not day and month
    /// separately. A date too early shuts a gate that was open, but a held-back country leaves the
    /// static as it was: with openBefore true it stays open while dev_rel is written as 0.
    /// </summary>
    [Theory]
    // stored dev_rel (-1 = missing), country, date, ignore country, gate open before → gate after, dev_rel after
    [InlineData(1, "Pakistan", "2015-01-01", false, false, true, 1)]
    [InlineData(-1, "", "2016-05-28", false, false, true, 1)]
    [InlineData(-1, "", "2016-05-27", false, true, false, 0)]
    [InlineData(-1, "", "2016-04-30", false, false, false, 0)]
    [InlineData(0, "", "2016-06-01", false, false, true, 1)]
    [InlineData(-1, "India", "2031-12-31", false, false, true, 1)]
    [InlineData(-1, "Pakistan", "2020-07-01", false, false, false, 0)]
    [InlineData(-1, "Pakistan", "2020-07-01", false, true, true, 0)]
    [InlineData(-1, "Pakistan", "2020-07-01", true, false, true, 1)]
    public void ReleaseGateRows(int devRel, string country, string date, bool ignoreCountry, bool openBefore, bool open, int devRelAfter)
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        e.Platform.UtcNowSource = () => DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture);
        if (devRel >= 0) e.Store.SetInt("dev_rel", devRel);
        e.Store.SetString("which_country", country);
        // The two statics are set after the reset and before the load, since adding read_date to
        // the scene is what runs the check.
        preloadingscene.ignore_country = ignoreCountry;
        read_date.dev_release = openBefore;
        e.Scenes.Register(new SceneDefinition("s", _ => new GameObject("DateChecker").AddComponent<read_date>()));
        e.LoadSceneNow("s");
        Assert.Equal(open, read_date.dev_release);
        Assert.Equal(devRelAfter, e.Store.GetInt("dev_rel"));
        // The key must exist on the shut rows too, so the 0 there is a written value.
        Assert.True(e.Store.HasKey("dev_rel"));
        MenuWorld.ResetStatics();
    }

    [Fact]
    public void GatedButtonsHideWhileTheGateIsShutUnlessExempt()
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        GameObject a = null!, lang = null!, undated = null!, panel = null!;
        e.Scenes.Register(new SceneDefinition("s", _ =>
        {
            panel = new GameObject("Panel");
            a = Child(panel, "More games", _ => { });
            lang = Child(panel, "Language", c => c.is_language_changer_button = true);
            undated = Child(panel, "Undated", c => c.can_show_without_date = true);
        }));
        e.LoadSceneNow("s");
        // The gate is shut after the reset, so the plain button hides itself on load while either
        // exempting flag is enough to keep a button visible.
        Assert.Equal((false, true, true), (a.ActiveSelf, lang.ActiveSelf, undated.ActiveSelf));

        read_date.dev_release = true;
        a.SetActive(true);
        Assert.True(a.ActiveInHierarchy);
        // Switching the panel off and on enables its children again, and that is when the button
        // looks at the gate. It then clears its own active flag, so ActiveSelf is false and not
        // just ActiveInHierarchy.
        read_date.dev_release = false;
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.False(a.ActiveSelf);
        MenuWorld.ResetStatics();
    }

    static GameObject Child(GameObject parent, string name, Action<can_enable> set)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        // The flags are set through the AddComponent callback, as part of the setup, so they count
        // when the scene first enables the button.
        o.AddComponent(set);
        return o;
    }
}
