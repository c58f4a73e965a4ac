/*
 * Covers the shop, the value labels, the settings sliders and the audio sources that follow them.
 * The shop and slider tests work through the full menu in a `MenuWorld`, seeding coins, counts and
 * volumes before it loads, then compare the store with what the screen shows. The star label and
 * audio tests build a small scene in a bare engine instead, so they reset the process state
 * themselves.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.Tests.frontend;

public class ShopAndSettingsTests
{
    /// <summary>
    /// A pack is sold when the coins at least equal its price: 50 coins buy the second medic pack
    /// and leave 0, raising the count from 3 to 6, while 49 buy nothing, leave coins and count
    /// alone and open the coin panel.
    /// </summary>
    [Theory]
    // coins, page (0 medic, 1 air strike, 2 grenade), pack 0..2 → coins left, count after, coin panel shown
    [InlineData(20, 0, 0, 0, 4, false)]
    [InlineData(50, 0, 1, 0, 6, false)]
    [InlineData(49, 0, 1, 49, 3, true)]
    [InlineData(250, 1, 2, 0, 12, false)]
    [InlineData(0, 1, 0, 0, 2, true)]
    [InlineData(65, 2, 1, 0, 4, false)]    // grenades are bought like the others
    [InlineData(24, 2, 0, 24, 1, true)]
    public void PacksCostExactlyTheirPriceAndShortCoinsOpenTheCoinPanel(int coins, int page, int pack, int left, int count, bool coinPanel)
    {
        using var w = new MenuWorld(prefs: s =>
        {
            // The three consumables start at different counts, so reading or crediting the wrong
            // one shows up in the result.
            s.SetInt("total_coins", coins);
            s.SetInt("medic_pack_count", 3);
            s.SetInt("air_strike_count", 2);
            s.SetInt("grenade_count", 1);
        });
        w.Press("Shop");
        Assert.True(w.Shown("Shop Panel"));
        Assert.False(w.Shown("MainMenu"));
        if (page == 1) w.Press("Air strikes");
        if (page == 2) w.Press("Grenades");
        var pageObj = w.Find<store_selection>().store_item_active[page]!;
        // Each pack has its own Buy button, so the one wanted is reached by its path and not by
        // its label.
        var buy = pageObj.Transform.Find("Pack " + pack + "/Buy")!.GameObject;
        Assert.True(w.Ui.Click(buy));
        w.Step();
        var key = page switch { 0 => "medic_pack_count", 1 => "air_strike_count", _ => "grenade_count" };
        Assert.Equal((left, count), (w.Store.GetInt("total_coins"), w.Store.GetInt(key)));
        Assert.Equal(coinPanel, w.Shown("CoinPanel"));
        Assert.Equal(!coinPanel, w.Shown("Shop Panel"));
        var owned = pageObj.GetComponent<show_values>()!;
        if (!coinPanel)
        {
            // The owned count must follow the purchase while the page stays open. A sale ends the
            // test here; the steps below are for the coin panel.
            Assert.Equal("You have " + count, owned.text!.Content);
            return;
        }
        // OK brings the shop back (never an empty screen); its Back then brings the main panel.
        w.Press("OK");
        Assert.True(w.Shown("Shop Panel"));
        w.Press("Back");
        Assert.True(w.Shown("MainMenu"));
    }

    [Theory]
    // tab → what its cards say the consumable does in a level
    [InlineData("Medic kits", "back on the road")]
    [InlineData("Air strikes", "speed")]
    [InlineData("Grenades", "Slows the rivals")]
    public void EachPageSaysWhatItsConsumableDoesInALevel(string tab, string says)
    {
        using var w = new MenuWorld();
        w.Press("Shop");
        w.Press(tab);
        // `Single` also checks that the tabs leave exactly one page active.
        var page = w.Find<store_selection>().store_item_active.Single(p => p!.ActiveSelf)!;
        var about = Enumerable.Range(0, 3).Select(i => page.Transform.Find("Pack " + i + "/About")!.GameObject.GetComponent<Text>()!.Content).Distinct();
        // The three texts are reduced to their distinct values, so this passes only if all three
        // cards say the same thing and it contains the expected words.
        Assert.Contains(says, Assert.Single(about));
    }

    [Fact]
    public void PackLabelsShowTheirPriceAndTheShopBalanceFollowsPurchases()
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("total_coins", 100));
        w.Press("Shop");
        var page = w.Find<store_selection>().store_item_active[0]!;
        Assert.Equal(new[] { "20", "50", "150" }, Enumerable.Range(0, 3).Select(i => page.Transform.Find("Pack " + i + "/Price")!.GameObject.GetComponent<Text>()!.Content));
        w.Ui.Click(page.Transform.Find("Pack 0/Buy")!.GameObject);
        w.Step();
        // Inactive labels are included, so the balance on hidden panels must have changed as well:
        // 100 - 20 = 80.
        var chips = w.E.FindObjectsOfType<show_values>(includeInactive: true).Where(v => v.type == value_type.coins).ToList();
        Assert.NotEmpty(chips);
        Assert.All(chips, c => Assert.Equal("80", c.text!.Content));
    }

    /// <summary>
    /// Position 0 is skipped, so the leading 9 adds nothing, and the first full row gives 30 × 3 +
    /// 30 × 0 + 30 × 1 = 120. A letter counts as minus one: "a" at position 1 and 2 at position 30
    /// give 1. A string of only 30 characters has no position 30, so there is no total at all.
    /// </summary>
    [Theory]
    // three strings → total (null = the label keeps its text)
    [InlineData("", "", "", null)]
    [InlineData("x333333333333333333333333333333", "x000000000000000000000000000000", "x111111111111111111111111111111", 120)]
    [InlineData("9000000000000000000000000000000", "0000000000000000000000000000000", "0000000000000000000000000000000", 0)]
    [InlineData("0a00000000000000000000000000002", "0000000000000000000000000000000", "0000000000000000000000000000000", 1)]
    [InlineData("x33333333333333333333333333333", "x000000000000000000000000000000", "x111111111111111111111111111111", null)]
    public void StarTotalCountsCharactersOneToThirtyOfEachString(string a, string b, string c, int? total)
    {
        using var s = SavedState.InMemory();
        // An empty argument leaves the key out of the store, which tests missing strings rather
        // than empty ones.
        if (a.Length > 0) s.SetString("stars_value1", a);
        if (b.Length > 0) s.SetString("stars_value2", b);
        if (c.Length > 0) s.SetString("stars_value3", c);
        Assert.Equal(total != null, show_values.TryStarTotal(s, out int got));
        if (total != null) Assert.Equal(total, got);
    }

    [Fact]
    public void AStarsLabelWithoutStarStringsKeepsItsText()
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        Text label = null!;
        e.Scenes.Register(new SceneDefinition("s", _ =>
        {
            var canvas = UiBuilder.Canvas(e);
            label = UiBuilder.Text(canvas.Transform, "Stars", "—");
            canvas.GameObject.AddComponent<show_values>(v => { v.type = value_type.stars; v.text = label; });
        }));
        e.LoadSceneNow("s");
        e.StepFrames(2);
        Assert.Equal("—", label.Content);
        e.Store.SetString("stars_value1", "x" + new string('2', 30));
        e.Store.SetString("stars_value2", "x" + new string('0', 30));
        e.Store.SetString("stars_value3", "x" + new string('0', 30));
        // Labels do not have to wait for a new scene: the refresh reads the strings just stored
        // and gives 30 × 2 = 60.
        ValueLabels.RefreshAll();
        Assert.Equal("60", label.Content);
    }

    /// <summary>
    /// Sensitivity has a floor of 0.1, so 0 and 0.05 both end at 0.1, while the two volumes may go
    /// down to 0.
    /// </summary>
    [Theory]
    // slider, value moved to → stored and shown
    [InlineData("Sensitivity", 0f, 0.1f)]
    [InlineData("Sensitivity", 0.05f, 0.1f)]
    [InlineData("Sensitivity", 0.7f, 0.7f)]
    [InlineData("Music", 0.3f, 0.3f)]
    [InlineData("Music", 0f, 0f)]
    [InlineData("Sound", 1f, 1f)]
    public void SlidersStoreTheMovedValueClampedAndSnapToIt(string row, float moved, float stored)
    {
        using var w = new MenuWorld(prefs: s => { s.SetFloat("music_value", 1f); s.SetFloat("sound_value", 1f); s.SetFloat("sen_value", 0.5f); });
        w.Press("Settings");
        var slider = w.E.Find("MenuCanvas/Settings Panel/Card/" + row + "/Slider")!;
        Assert.True(w.Ui.SetSlider(slider, moved));
        var key = row switch { "Sensitivity" => "sen_value", "Music" => "music_value", _ => "sound_value" };
        Assert.Equal(stored, w.Store.GetFloat(key), 4);
        // The slider itself must move to the clamped value, or it would show a setting other than
        // the one saved.
        Assert.Equal(stored, slider.GetComponent<Slider>()!.Value, 4);
        if (row == "Music") Assert.Equal(stored, GameManager1.music_volume, 4);
        if (row == "Sound") Assert.Equal(stored, GameManager1.sound_volume, 4);
    }

    [Fact]
    public void SlidersWriteHalfWhenTheirKeyIsMissingAndAMiddleValueLeavesTheToggleLookAlone()
    {
        using var w = new MenuWorld(prefs: s => s.SetFloat("music_value", 0f));
        w.Press("Settings");
        // The missing sound and sensitivity keys now hold 0.5; the music key was present, so its 0
        // is kept and not taken for missing.
        Assert.Equal((0.5f, 0.5f, 0f), (w.Store.GetFloat("sound_value"), w.Store.GetFloat("sen_value"), w.Store.GetFloat("music_value")));
        var music = w.E.FindIncludingInactive("MusicToggle")!.GetComponent<sprite_switch>()!;
        var sound = w.E.FindIncludingInactive("SoundToggle")!.GetComponent<sprite_switch>()!;
        Assert.False(music.ShowsOn);
        // The sound value of 0.5 is neither end of the range, and the toggle still looks on.
        Assert.True(sound.ShowsOn);
        Assert.True(settingStatus.status);
        w.Press("Back");
        Assert.False(settingStatus.status);
    }

    /// <summary>
    /// The sources take the saved volumes once at the start. After that a changed value is picked
    /// up only while the panel with `settingStatus` is active: music stays at 0.4 until it opens
    /// and then drops to 0, and the effects keep 0.8 when their saved value changes after it has
    /// closed.
    /// </summary>
    [Fact]
    public void AudioSourcesFollowTheSavedVolumesEveryFrameOnlyWhileSettingsAreOpen()
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        e.AddSystem(new AudioSystem(new NullAudioBackend()));
        e.Store.SetFloat("music_value", 0.4f);
        e.Store.SetFloat("sound_value", 0.8f);
        AudioSource music = null!, fx = null!;
        GameObject panel = null!;
        e.Scenes.Register(new SceneDefinition("s", _ =>
        {
            var m = new GameObject("Music");
            music = m.AddComponent<AudioSource>();
            // `isMusic` selects the music value; the other source leaves it unset and follows the
            // sound value.
            m.AddComponent<audiopause>(a => a.isMusic = true);
            var f = new GameObject("Effects");
            fx = f.AddComponent<AudioSource>();
            f.AddComponent<audiopause>();
            panel = new GameObject("Settings");
            panel.AddComponent<settingStatus>();
            // The panel starts closed, so the first volumes the sources get do not depend on open
            // settings.
            panel.SetActive(false);
        }));
        e.LoadSceneNow("s");
        e.StepFrames(1);
        Assert.Equal((0.4f, 0.8f), (music.Volume, fx.Volume));
        Assert.Equal((0.4f, 0.8f), (GameManager1.music_volume, GameManager1.sound_volume));
        e.Store.SetFloat("music_value", 0f);
        e.StepFrames(2);
        Assert.Equal(0.4f, music.Volume);
        panel.SetActive(true);
        e.StepFrames(1);
        Assert.Equal(0f, music.Volume);
        panel.SetActive(false);
        e.Store.SetFloat("sound_value", 0.1f);
        e.StepFrames(2);
        Assert.Equal(0.8f, fx.Volume);
        MenuWorld.ResetStatics();
    }
}
