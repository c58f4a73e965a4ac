/*
 * Builds the HUD's pause, victory and failure panels in code. Each build method gets a panel and a
 * card from Overlay, fills the card, and leaves references to panels and labels in gui and
 * display, where other code can reach them. It ends by adding pairs of a panel and one of its
 * buttons to input.panels. The pause card places its parts at fixed offsets, while the victory and
 * failure cards append rows to a HudColumn, so there the order of the calls is the order of the
 * rows list.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using static Velmora.Game.hud.HudParts;

namespace Velmora.Game.hud;

public static partial class HudBuilder
{
    // ---- Pause ----

    static void BuildPause(Transform canvas, InGameGUI gui, HudDisplay display, HudInput input)
    {
        var (panel, card) = Overlay(canvas, "Pause", 560f, 520f);
        gui.pause_panel = panel;
        // The pause panel is a settings panel: while it is open the music and sound buttons are heard at once.
        panel.AddComponent<frontend.settingStatus>();
        var c = card.Transform;
        Label(c, "Title", "PAUSED", 46, TextAnchor.MiddleCenter, bold: true).RectTransform.Row(28f, 56f, 24f);
        var resume = Button(c, "Resume", "RESUME", gui.resume_pressed, primary: true, fontSize: 30f);
        resume.Root.TopCenter(0f, 110f, 420f, 72f);
        // Restart and Home together span the width of Resume: centred at -108 and 108 and 204
        // wide, they run from -210 to -6 and from 6 to 210, which leaves a gap of 12 inside 420.
        Button(c, "Restart", "RESTART", gui.restart_btn_pressed).Root.TopCenter(-108f, 196f, 204f, 64f);
        Button(c, "Home", "HOME", gui.home_btn_pressed).Root.TopCenter(108f, 196f, 204f, 64f);
        Button(c, "Shop", "SHOP", gui.shop_btn_pressed).Root.TopCenter(0f, 274f, 420f, 64f);

        // Made without a click handler, because the handler passes the button's own background
        // object, which exists only once Button has returned. The listener is added right after;
        // the sound button works the same way.
        var music = Button(c, "Music", "MUSIC ON", null, fontSize: 20f);
        music.Root.TopCenter(-162f, 362f, 150f, 72f);
        music.Button.OnClick.AddListener(() => gui.music_clicked(music.Background.GameObject));
        // One component class serves both toggles: the music flag is true here and false on the
        // sound button, and each gets its own label and pair of texts.
        music.Background.GameObject.AddComponent<SoundToggleLook>(l => { l.music = true; l.label = music.Label; l.onText = "MUSIC ON"; l.offText = "MUSIC OFF"; });

        var sound = Button(c, "Sound", "SOUND ON", null, fontSize: 20f);
        sound.Root.TopCenter(0f, 362f, 150f, 72f);
        sound.Button.OnClick.AddListener(() => gui.sound_clicked(sound.Background.GameObject));
        sound.Background.GameObject.AddComponent<SoundToggleLook>(l => { l.music = false; l.label = sound.Label; l.onText = "SOUND ON"; l.offText = "SOUND OFF"; });

        var map = Button(c, "Map View", "TOP VIEW", gui.map_camera_btn_pressed, fontSize: 20f);
        map.Root.TopCenter(162f, 362f, 150f, 72f);
        display.mapButtonLabel = map.Label;

        var keys = HudKeys.Current(gui.GameObject.Engine);
        // The text is composed from the bindings as they are while the panel is built;
        // PauseHintText is handed the same label.
        var hint = FitLabel(c, "Hint", PauseHint(keys), 18, 14, TextAnchor.MiddleCenter, HudTheme.TextSoft);
        hint.RectTransform.Row(458f, 28f, 24f);
        hint.GameObject.AddComponent<PauseHintText>(h => h.label = hint);
        input.panels.Add((panel, resume.Button));
    }

    /// <summary>The pause card's key line, from the player's bindings.</summary>
    internal static string PauseHint(Engine.Input.InputBindings keys, Engine.Input.InputDevice device = Engine.Input.InputDevice.Keyboard)
    {
        string K(Engine.Input.InputAction a) => HudKeys.Label(keys, a, device);
        // The whole line is translated as one template and the key names are filled in by number,
        // so the arguments must keep the order of the placeholders: pause is {0}, restart {1}, the
        // camera toggle {2}.
        return frontend.Language_Changer_Manager.Tr("{0}  resume      {1}  restart      {2}  top view",
            K(Engine.Input.InputAction.Pause), K(Engine.Input.InputAction.Restart), K(Engine.Input.InputAction.CameraToggle));
    }

    // ---- Victory ----

    static void BuildVictory(Transform canvas, InGameGUI gui, HudDisplay display, HudInput input)
    {
        // Assigned inside the underCard callback. The confetti component is added to it straight
        // after Overlay, so Overlay must have run the callback by the time it returns; the null!
        // only satisfies the compiler.
        RectTransform confetti = null!;
        var (panel, card) = Overlay(canvas, "Victory", 780f, 570f,
            underCard: under => confetti = UiBuilder.Element(under, "Celebration").Stretch());
        confetti.GameObject.AddComponent<HudConfetti>();
        gui.level_success_panel = panel;
        var c = card.Transform;
        var column = card.GameObject.AddComponent<HudColumn>();

        var title = Label(c, "Title", "LEVEL COMPLETE", 48, TextAnchor.MiddleCenter, HudTheme.Accent, bold: true);
        title.RectTransform.SizeDelta = new System.Numerics.Vector2(720f, 60f);
        column.rows.Add(title.RectTransform);

        // Three tiles of 226 with two gaps of 21 make 720, the width of the title row. The Next
        // and Upgrade row comes to the same: 2 × 352 + 16.
        var tiles = Row(c, "Stats", 130f, 21f, column);
        var (place, placeValue) = Tile(tiles, "Place", "PLACE", "");
        place.SizeDelta = new System.Numerics.Vector2(226f, 130f);
        gui.victory_Position = placeValue;
        display.victoryPlaceTile = place.GameObject;
        var (coins, coinsValue) = Tile(tiles, "Coins", "COINS WON", "0", HudTheme.Accent);
        coins.SizeDelta = new System.Numerics.Vector2(226f, 130f);
        gui.game_end_total_coins = coinsValue;
        var (time, timeValue) = Tile(tiles, "Time", "TIME", "0:0");
        time.SizeDelta = new System.Numerics.Vector2(226f, 130f);
        gui.timeTaken = timeValue;
        // The results card: every car's place, time, best lap and gap (or the time and strikes of a car park).
        HudResultsTable.Build(c, "Results", 700f, gui, column);

        var video = Button(c, "Double Coins", "DOUBLE COINS WITH A VIDEO", null, primary: true, fontSize: 22f);
        video.Root.SizeDelta = new System.Numerics.Vector2(480f, 60f);
        // The click handler belongs to a component that sits on the button itself, so the button
        // is made first with no handler, then the component with its double-coins flag, and the
        // listener last.
        var reward = video.Root.GameObject.AddComponent<reward_video_interface>(r => r.is_double_coins = true);
        video.Button.OnClick.AddListener(reward.double_coins_pressed);
        column.rows.Add(video.Root);

        var main = Row(c, "Ways On", 76f, 16f, column);
        var next = Button(main, "Next", "NEXT", gui.next_button_pressed, primary: true, fontSize: 32f);
        next.Root.SizeDelta = new System.Numerics.Vector2(352f, 76f);
        Button(main, "Upgrade", "UPGRADE", gui.upgrade_button_pressed, fontSize: 28f).Root.SizeDelta = new System.Numerics.Vector2(352f, 76f);

        var more = Row(c, "More", 60f, 13f, column);
        Button(more, "Restart", "RESTART", gui.restart_btn_pressed, fontSize: 22f).Root.SizeDelta = new System.Numerics.Vector2(168f, 60f);
        Button(more, "Home", "HOME", gui.home_btn_pressed, fontSize: 22f).Root.SizeDelta = new System.Numerics.Vector2(168f, 60f);
        var share = Button(more, "Share", "SHARE", gui.simple_share, fontSize: 22f);
        share.Root.SizeDelta = new System.Numerics.Vector2(168f, 60f);
        share.Root.GameObject.AddComponent<ShareGate>();
        var rate = Button(more, "Rate Us", "RATE US", gui.oprn_rate_check, fontSize: 22f);
        rate.Root.SizeDelta = new System.Numerics.Vector2(168f, 60f);
        rate.Root.GameObject.AddComponent<level_complete_check>();
        // The run just driven, in the replay viewer.
        Button(more, "Replay", "REPLAY", () => replay.ReplaySession.For(gui.GameObject.Engine).WatchNow(), fontSize: 22f).Root.SizeDelta = new System.Numerics.Vector2(168f, 60f);

        var hint = Label(c, "Hint", "Enter  select      R  restart", 18, TextAnchor.MiddleCenter, HudTheme.TextSoft);
        hint.RectTransform.SizeDelta = new System.Numerics.Vector2(720f, 28f);
        column.rows.Add(hint.RectTransform);
        // The card pops in and its buttons come after; the ribbon's slide tells the interface the card is in.
        effects.EndScreenEffects.PopIn(panel, card);
        effects.EndScreenEffects.Ribbon(card, HudTheme.Accent, tellsTheInterface: true);
        // Works on the same label that gui.game_end_total_coins refers to, so the effect and
        // whatever writes the coin total share one text.
        effects.EndScreenEffects.CountUp(coinsValue);

        // The prompts over the victory card; later ones draw on top.
        var p = panel.transformOf();
        // Read once while the panel is built and used in both the share prompt and the thank-you
        // prompt, so the two show the same number. With a bonus of 50 they read "SHARE AND GET 50
        // COINS" and "+50 COINS".
        string bonus = Content.Economy.GameEconomy.For(gui.GameObject.Engine).ShareBonus.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (sharePrompt, shareFirst) = Prompt(p, "Share Prompt", "SHARE AND GET " + bonus + " COINS", "Tell a friend about the game.",
            "SHARE", gui.share_game, "CLOSE", gui.share_close_btn, 560f);
        sharePrompt.AddComponent<ShareGate>();
        // The only prompt this method switches on explicitly. It is also in the list handed to the
        // victory component below.
        sharePrompt.SetActive(true);
        gui.share_us_panel = sharePrompt;

        // LATER looks up gui.rate_us_panel when it is clicked: the prompt does not exist yet while
        // its own handlers are being passed in, and the field is set on the next line.
        var (ratePrompt, rateFirst) = Prompt(p, "Rate Prompt", "RATE US", "If you enjoy the ride, a rating helps a lot.",
            "RATE NOW", gui.rate_us_pressed, "LATER", () => gui.rate_us_panel?.SetActive(false), 620f);
        gui.rate_us_panel = ratePrompt;
        // The prompts that come up by themselves after a win stand under the result, leaving the place, the coins
        // and the time in view (over the card's buttons, which wait for the answer).
        UnderTheResult(sharePrompt);
        UnderTheResult(ratePrompt);

        var (question, questionFirst) = Prompt(p, "Like Question", "ENJOYING THE GAME?", null,
            "YES", () => gui.yes_or_no(1), "NO", () => gui.yes_or_no(0), 560f);
        gui.rate_us_check = question;

        var (added, addedFirst) = Prompt(p, "Share Bonus", "+" + bonus + " COINS", "Thanks for sharing!", "OK", gui.ok_pressed_share_added_coins, width: 480f);
        gui.share_added_coins = added;

        var (doubled, doubledFirst) = Prompt(p, "Coins Doubled", "COINS DOUBLED", "", "OK", gui.ok_pressed_doubled, width: 480f);
        // Prompt returns only the root and the first button, so the text label is found by its
        // path. Renaming "Card" or "Line" where prompts are built would make this lookup fail
        // while the HUD is being built, since the ! checks nothing at run time.
        gui.double_coins_text = doubled.transformOf().Find("Card/Line")!.GameObject.GetComponent<Text>();
        gui.double_coins_text!.FontSize = 40;
        gui.double_coins_text.MaxSize = 44;
        gui.double_coins_text.FontStyle = FontStyle.Bold;
        gui.double_coins_text.Color = HudTheme.Accent;
        gui.doubled_panel = doubled;

        var v = panel.AddComponent<victory>(x => x.Particals = confetti.GameObject);
        // A new prompt on this card has to be added here and also to input.panels below.
        v.objectsToBeDisable.AddRange(new GameObject?[] { sharePrompt, ratePrompt, question, added, doubled });

        // Registered in the reverse of the build order: the prompt drawn on top comes first and
        // the victory panel last. The prompts are children of the panel, so the panel is active
        // whenever one of them is visible, and a search from the front meets the prompt before the
        // panel beneath it.
        input.panels.Add((doubled, doubledFirst));
        input.panels.Add((added, addedFirst));
        input.panels.Add((question, questionFirst));
        input.panels.Add((ratePrompt, rateFirst));
        input.panels.Add((sharePrompt, shareFirst));
        input.panels.Add((panel, next.Button));
    }

    // ---- Failure ----

    static void BuildFailure(Transform canvas, InGameGUI gui, HudDisplay display, HudInput input)
    {
        var (panel, card) = Overlay(canvas, "Failure", 600f, 400f);
        gui.level_fail_panel = panel;
        var c = card.Transform;
        var column = card.GameObject.AddComponent<HudColumn>();
        var title = Label(c, "Title", "LEVEL FAILED", 48, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.SizeDelta = new System.Numerics.Vector2(552f, 60f);
        column.rows.Add(title.RectTransform);
        var (tile, value) = Tile(c, "Place", "PLACE", "");
        tile.SizeDelta = new System.Numerics.Vector2(240f, 130f);
        column.rows.Add(tile);
        gui.fail_Position = value;
        display.failPlaceTile = tile.GameObject;
        HudResultsTable.Build(c, "Results", 552f, gui, column);
        var tip = FitLabel(c, "Tip", "", 20, 14, TextAnchor.MiddleCenter, HudTheme.TextSoft);
        tip.RectTransform.SizeDelta = new System.Numerics.Vector2(540f, 30f);
        tip.GameObject.SetActive(false);
        // The tip starts hidden and empty but takes its place in the column now, so once shown it
        // stands between the results and the buttons.
        column.rows.Add(tip.RectTransform);
        display.failTip = tip;
        var buttons = Row(c, "Buttons", 72f, 20f, column);
        var restart = Button(buttons, "Restart", "RESTART", gui.restart_btn_pressed, primary: true, fontSize: 30f);
        restart.Root.SizeDelta = new System.Numerics.Vector2(250f, 72f);
        Button(buttons, "Home", "HOME", gui.home_btn_pressed, fontSize: 30f).Root.SizeDelta = new System.Numerics.Vector2(250f, 72f);
        // The replay session is looked up on the click, not while the panel is built.
        Button(buttons, "Replay", "REPLAY", () => replay.ReplaySession.For(gui.GameObject.Engine).WatchNow(), fontSize: 30f).Root.SizeDelta = new System.Numerics.Vector2(250f, 72f);
        var hint = Label(c, "Hint", "Enter  select      R  restart", 18, TextAnchor.MiddleCenter, HudTheme.TextSoft);
        hint.RectTransform.SizeDelta = new System.Numerics.Vector2(552f, 28f);
        column.rows.Add(hint.RectTransform);
        effects.EndScreenEffects.PopIn(panel, card);
        effects.EndScreenEffects.Ribbon(card, HudTheme.TextSoft, tellsTheInterface: false);
        // This panel has no prompts over it, so a single pair is enough.
        input.panels.Add((panel, restart.Button));
    }

    /// <summary>How far below the screen's middle a prompt's card starts when it stands under the victory card's
    /// result. The result (title and stat tiles) ends above the middle whichever rows the card shows.</summary>
    public const float UnderResultTop = 16f;

    static void UnderTheResult(GameObject prompt)
    {
        // Needs the prompt's card to be named "Card" and to have its final size already, because
        // the position is worked out from that size.
        var card = RectTransform.Of(prompt.Transform.Find("Card")!.GameObject);
        var size = card.SizeDelta;
        // Half the height is added because the offset is to the card's centre; the top edge then
        // lies UnderResultTop below the middle for any height. A card 200 high gets its centre at
        // 16 + 100 = 116 and its top at 16.
        card.Centered(0f, UnderResultTop + size.Y / 2f, size.X, size.Y);
        // A light veil: the result under it stays readable.
        var veil = prompt.GetComponent<Image>();
        // The with expression makes a changed copy, so the shared theme colour keeps its own alpha
        // for the other overlays.
        if (veil != null) veil.Color = HudTheme.Backdrop with { A = 0.2f };
    }

    /// <summary>A row of a card's column: its children sit side by side, centred.</summary>
    static Transform Row(Transform card, string name, float height, float spacing, HudColumn column)
    {
        var row = UiBuilder.Element(card, name);
        row.SizeDelta = new System.Numerics.Vector2(10f, height);
        row.GameObject.AddComponent<HudRow>(r => r.spacing = spacing);
        // The row joins the column while still empty; its place is set by when Row is called, not
        // by when the caller adds the children, which bring their own widths.
        column.rows.Add(row);
        return row.Transform;
    }

    static Transform transformOf(this GameObject o) => o.Transform;
}
