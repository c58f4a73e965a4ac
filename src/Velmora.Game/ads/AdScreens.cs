using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Color;

namespace TarnMobileAds
{
    /// <summary>
    /// Where the live network's ads appear, on a persistent canvas above everything: an interstitial covers the
    /// window with a close button; a rewarded video plays its frames with a progress bar and a skip button; a
    /// banner sits at the bottom centre (or the top), below the level's panels. A click on a creative opens its
    /// address through <see cref="AdLinks.Open"/>.
    /// </summary>
    public sealed class AdScreens : Component
    {
        public const string HolderName = "Ad Screens";
        public const int SortingOrder = 200;
        /// <summary>Banner height in canvas units (1280×720 reference): the bottom strip the level's cards leave free.</summary>
        public const float BannerHeight = 44f;

        GameObject interstitial = null!, rewarded = null!, banner = null!;
        RawImage interstitialImage = null!, rewardedImage = null!, bannerImage = null!;
        Button closeButton = null!, skipButton = null!;
        Image progress = null!;
        Text countdown = null!;
        RectTransform canvasRect = null!;

        Creative? shownInterstitial, shownRewarded, shownBanner;
        Action? onClosed;
        Action<bool>? onRewardEnd;
        float elapsed;
        Velmora.Game.ads.FullScreenInputGuard? guard;

        protected override void OnDestroy()
        {
            if (guard != null && GameEngine.HasCurrent) Engine.GetSystem<InputSystem>()?.RemoveSource(guard);
        }

        /// <summary>An interstitial or a rewarded video is on screen.</summary>
        public bool Busy => interstitial.activeSelf() || rewarded.activeSelf();

        public bool InterstitialShown => interstitial.activeSelf();
        public bool RewardedShown => rewarded.activeSelf();
        /// <summary>A banner is up (it may be out of sight under a full-screen ad).</summary>
        public bool BannerShown => shownBanner != null;
        public bool BannerVisible => banner.activeSelf();
        public float RewardedProgress => shownRewarded == null ? 0f : Math.Clamp(elapsed / shownRewarded.Seconds, 0f, 1f);
        public Rect BannerScreenRect => bannerImage.RectTransform.ScreenRect;

        public static AdScreens Create(GameEngine engine)
        {
            var canvas = UiBuilder.Canvas(engine, HolderName, SortingOrder);
            canvas.GameObject.DontDestroyOnLoad();
            var screens = canvas.GameObject.AddComponent<AdScreens>();
            screens.Build(canvas);
            screens.guard = new Velmora.Game.ads.FullScreenInputGuard(() => screens.IsAlive() && screens.Busy);
            engine.GetSystem<InputSystem>()?.AddSource(screens.guard);
            return screens;
        }

        void Build(Canvas canvas)
        {
            canvasRect = canvas.RectTransform;
            var root = canvas.Transform;

            // Banner: the creative alone, clickable; first, so a full-screen ad covers it.
            bannerImage = CreativeImage(root, "Banner", () => Click(shownBanner));
            banner = bannerImage.GameObject;
            banner.SetActive(false);

            // Interstitial: a dark cover that takes every click, the creative, a close button.
            var cover = UiBuilder.Image(root, "Interstitial", new Color(0f, 0f, 0f, 0.94f));
            cover.RectTransform.Stretch();
            interstitial = cover.GameObject;
            interstitialImage = CreativeImage(cover.Transform, "Creative", () => Click(shownInterstitial));
            closeButton = UiBuilder.Button(cover.Transform, "Close", "CLOSE", CloseInterstitial, new Color(0.15f, 0.15f, 0.18f, 0.95f), 24f);
            closeButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(150f, 56f));
            interstitial.SetActive(false);

            // Rewarded video: the frames, a progress bar, the time left and a skip button.
            var stage = UiBuilder.Image(root, "Rewarded Video", new Color(0f, 0f, 0f, 0.97f));
            stage.RectTransform.Stretch();
            rewarded = stage.GameObject;
            rewardedImage = CreativeImage(stage.Transform, "Creative", () => Click(shownRewarded));
            var track = UiBuilder.Image(stage.Transform, "Progress", UiBuilder.TrackColor);
            track.RaycastTarget = false;
            track.RectTransform.Set(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(-80f, 14f));
            progress = UiBuilder.Image(track.Transform, "Fill", UiBuilder.AccentColor);
            progress.RaycastTarget = false;
            progress.RectTransform.Stretch();
            progress.Type = ImageType.Filled;
            progress.FillMethod = FillMethod.Horizontal;
            progress.FillAmount = 0f;
            countdown = UiBuilder.Text(stage.Transform, "Time Left", "", 22f, TextAnchor.MiddleLeft);
            countdown.RectTransform.Place(new Vector2(0f, 0f), new Vector2(40f, 44f), new Vector2(400f, 30f), new Vector2(0f, 0f));
            skipButton = UiBuilder.Button(stage.Transform, "Skip", "SKIP", SkipRewarded, new Color(0.15f, 0.15f, 0.18f, 0.95f), 24f);
            skipButton.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(150f, 56f));
            rewarded.SetActive(false);
        }

        static RawImage CreativeImage(Transform parent, string name, Action onClick)
        {
            var rt = UiBuilder.Element(parent, name);
            var image = rt.GameObject.AddComponent<RawImage>();
            var button = rt.GameObject.AddComponent<Button>();
            button.Transition = Transition.None;
            button.Navigation = NavigationMode.None;
            button.OnClick.AddListener(onClick);
            return image;
        }

        public void ShowInterstitial(Creative creative, Action closed)
        {
            shownInterstitial = creative;
            onClosed = closed;
            interstitialImage.Texture = creative.Frames[0];
            Fit(interstitialImage, creative.Frames[0], 0.86f);
            Label(closeButton, "CLOSE");
            interstitial.SetActive(true);
            SyncBanner();
            Refocus(closeButton);
        }

        public void CloseInterstitial()
        {
            if (!interstitial.activeSelf()) return;
            interstitial.SetActive(false);
            shownInterstitial = null;
            SyncBanner();
            GiveFocusBack();
            var callback = onClosed;
            onClosed = null;
            callback?.Invoke();
        }

        public void ShowRewarded(Creative creative, Action<bool> ended)
        {
            Label(skipButton, "SKIP");
            shownRewarded = creative;
            onRewardEnd = ended;
            elapsed = 0f;
            rewardedImage.Texture = creative.Frames[0];
            Fit(rewardedImage, creative.Frames[0], 0.8f);
            progress.FillAmount = 0f;
            countdown.Content = "Reward in " + MathF.Ceiling(creative.Seconds) + " s";
            rewarded.SetActive(true);
            SyncBanner();
            Refocus(skipButton);
        }

        /// <summary>Ends the video early: the reward is not earned.</summary>
        public void SkipRewarded() => EndRewarded(false);

        void EndRewarded(bool completed)
        {
            if (!rewarded.activeSelf()) return;
            rewarded.SetActive(false);
            shownRewarded = null;
            SyncBanner();
            GiveFocusBack();
            var callback = onRewardEnd;
            onRewardEnd = null;
            callback?.Invoke(completed);
        }

        public void ShowBanner(Creative creative, BannerPosition position)
        {
            shownBanner = creative;
            var tex = creative.Frames[0];
            bannerImage.Texture = tex;
            float h = BannerHeight, w = MathF.Min(h * tex.Width / tex.Height, 640f);
            var anchor = position == BannerPosition.TOP ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);
            bannerImage.RectTransform.Place(anchor, Vector2.Zero, new Vector2(w, h));
            SyncBanner();
        }

        public void HideBanner()
        {
            shownBanner = null;
            SyncBanner();
        }

        /// <summary>The banner stays out of sight while a full-screen ad is up, and comes back after it.</summary>
        void SyncBanner() => banner.SetActive(shownBanner != null && !Busy);

        protected override void Update()
        {
            if (guard != null && guard.BackPressed)
            {
                guard.BackPressed = false;
                if (interstitial.activeSelf()) CloseInterstitial();
                else if (rewarded.activeSelf()) SkipRewarded();
            }
            // The keyboard and pad work the ad while it covers the screen, whatever the panel under it selects.
            if (interstitial.activeSelf()) { Refocus(closeButton); Fit(interstitialImage, interstitialImage.Texture, 0.86f); }
            if (shownRewarded == null || !rewarded.activeSelf()) return;
            Refocus(skipButton);
            Fit(rewardedImage, rewardedImage.Texture, 0.8f);
            // Real time: the video plays on while the game is paused under it.
            elapsed += Engine.Time.UnscaledDeltaTime;
            var frames = shownRewarded.Frames;
            float t = Math.Clamp(elapsed / shownRewarded.Seconds, 0f, 1f);
            int frame = Math.Min((int)(t * frames.Length), frames.Length - 1);
            rewardedImage.Texture = frames[frame];
            progress.FillAmount = t;
            countdown.Content = Velmora.Game.frontend.Language_Changer_Manager.Tr("Reward in {0} s",
                MathF.Max(0f, MathF.Ceiling(shownRewarded.Seconds - elapsed)).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (elapsed >= shownRewarded.Seconds) EndRewarded(true);
        }

        /// <summary>The button's label in the player's language, set each time the ad shows.</summary>
        static void Label(Button button, string english)
        {
            var text = button.GetComponentInChildren<Text>(includeInactive: true);
            if (text != null) text.Content = Velmora.Game.frontend.Language_Changer_Manager.Tr(english);
        }

        /// <summary>What had the focus when the ad took it: it gets it back when the ad goes.</summary>
        Selectable? returnFocus;

        void Refocus(Button button)
        {
            var ui = UiSystem.Of(Engine);
            if (ReferenceEquals(ui.Focused, button)) return;
            if (ui.Focused != null && ui.Focused != closeButton && ui.Focused != skipButton) returnFocus = ui.Focused;
            ui.SetFocus(button);
        }

        void GiveFocusBack()
        {
            var ui = UiSystem.Of(Engine);
            var back = returnFocus;
            returnFocus = null;
            // Hiding the ad's button has already let go of the focus; anything else focused since is left alone.
            if (ui.Focused != null && ui.Focused != closeButton && ui.Focused != skipButton) return;
            ui.SetFocus(back.IsAlive() && back!.IsInteractable() ? back : null);
        }

        /// <summary>Sizes a creative to fit the canvas at a share of its size, keeping its shape.</summary>
        void Fit(RawImage image, Texture? tex, float share)
        {
            if (tex == null) return;
            var area = canvasRect.Rect.Size;
            if (area.X <= 0f || area.Y <= 0f) area = new Vector2(1280f, 720f);
            float scale = MathF.Min(area.X * share / tex.Width, area.Y * share / tex.Height);
            var size = new Vector2(tex.Width * scale, tex.Height * scale);
            if (Vector2.DistanceSquared(image.RectTransform.SizeDelta, size) < 0.25f && image.RectTransform.AnchorMin == new Vector2(0.5f, 0.5f)) return;
            image.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        }

        static void Click(Creative? creative)
        {
            if (creative?.Click is { Length: > 0 } url) AdLinks.Open(url);
        }
    }

    /// <summary>The one place where an ad's address is opened: only http and https, in the system's browser.</summary>
    public static class AdLinks
    {
        public static void Open(string url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
            {
                Log.Warning("Ad click refused: '" + url + "' is not an http or https address");
                return;
            }
            GameEngine.Current.Platform.OpenUrl(u.AbsoluteUri);
        }
    }

    static class GameObjectChecks
    {
        public static bool activeSelf(this GameObject? o) => o.IsAlive() && o!.ActiveSelf;
    }
}
