/*
 * Checks the timing of the panel animations and the blinker by stepping an EffectWorld at 60
 * frames a second and reading Progress, positions, scale, alpha and active flags. Member and
 * AddFade build any one of the animators on a panel, so the theories can put the same question to
 * all of them. At full time scale a default animation takes about 60 frames; on a paused screen it
 * moves by a fixed step per frame instead. Some tests also set static switches of the game, such
 * as the interstitial flag and the sound volume, which the animators read.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.effects;
using Velmora.Game.race;

namespace Velmora.Game.Tests.effects;

public class AnimatorTests
{
    /// <summary>Puts one member of the family on a panel, with one follow-up object where it has a list.</summary>
    static (CurveAnimator Anim, GameObject? FollowUp, GameObject Panel) Member(EffectWorld w, string kind)
    {
        var (panel, follow) = w.Panel();
        // The follow-up list is filled in the AddComponent callback, as part of adding the
        // component. Two of the members get no follow-up here.
        CurveAnimator a = kind switch
        {
            "curveMove" => panel.AddComponent<curveMove>(c => c.next_obj.Add(follow)),
            "curve_move_disable" => panel.AddComponent<curve_move_disable>(),
            "curve_fadeout" => AddFade<curve_fadeout, RawImage>(panel),
            "curve_fadeout_image" => AddFade<curve_fadeout_image, Image>(panel, c => ((curve_fadeout_image)c).next_obj.Add(follow)),
            "popup_scaling" => panel.AddComponent<popup_scaling>(c => c.next_obj.Add(follow)),
            "popup_scaling_disable" => panel.AddComponent<popup_scaling_disable>(c => c.next_obj.Add(follow)),
            _ => throw new ArgumentException(kind),
        };
        // Must name the same kinds that fill next_obj above. For the others the follow-up is
        // returned as null, so that a test cannot wait for an object nothing switches on.
        bool hasList = kind is "curveMove" or "curve_fadeout_image" or "popup_scaling" or "popup_scaling_disable";
        return (a, hasList ? follow : null, panel);
    }

    /// <summary>
    /// The graphic is added first so that the fade finds a picture on its own object. The callback
    /// is typed to the base class, which is why the caller casts to reach next_obj.
    /// </summary>
    static CurveAnimator AddFade<TAnim, TImage>(GameObject o, Action<CurveAnimator>? set = null)
        where TAnim : CurveAnimator, new() where TImage : Graphic, new()
    {
        o.AddComponent<TImage>();
        return o.AddComponent<TAnim>(a => set?.Invoke(a));
    }

    [Theory]
    // member, progress at which its follow-up objects come on
    [InlineData("curveMove", 0.4f)]            // the panel's buttons appear while it still slides
    [InlineData("popup_scaling", 1.0f)]        // only once the pop-up has finished
    [InlineData("popup_scaling_disable", 0.5f)] // half-way through the pop-up
    [InlineData("curve_fadeout_image", 1.0f)]  // at the end of the fade
    public void FollowUpObjectsComeOnAtTheMembersThreshold(string kind, float threshold)
    {
        using var w = new EffectWorld();
        var (a, follow, _) = Member(w, kind);
        // Switched on by hand so that the first start visibly has something to switch off.
        follow!.SetActive(true);
        w.Frames(1); // the first start is a showing: the follow-ups go off
        if (kind != "curve_fadeout_image") Assert.False(follow.ActiveSelf);
        else follow.SetActive(false); // the fade leaves them as they are at its first start
        float before = 0f;
        for (int i = 0; i < 200 && !follow.ActiveSelf; i++)
        {
            // Holds the progress with which the coming frame begins, because that is the value
            // compared with the threshold. The limit of 200 frames ends the loop if the follow-up
            // stays off.
            before = a.Progress;
            w.Frames(1);
        }
        Assert.True(follow.ActiveSelf);
        // The frame that switched them on started at or past the threshold, the frame before it short of it.
        Assert.True(before >= threshold - 1e-5f, kind + " came on at " + before);
        // One frame adds 1/60, so taking it away gives the progress a frame earlier. For a
        // threshold of 0.4, coming on at 0.4 passes because 0.383 is still short of it; coming on
        // a frame later, at 0.417, fails.
        Assert.True(before - 1f / 60f < threshold, kind + " came on late at " + before);
    }

    [Theory]
    // member, frames on a paused screen (time scale 0) until progress reaches 1
    [InlineData("popup_scaling", 34)]         // 0.03 a frame
    [InlineData("popup_scaling_disable", 34)]
    [InlineData("curve_fadeout", 34)]
    [InlineData("curve_fadeout_image", 34)]
    [InlineData("curveMove", 41)]             // 0.025 a frame, and forty of them fall just short of 1 in single precision
    public void OnAPausedScreenTheAnimationStillRunsByItsPauseStep(string kind, int frames)
    {
        using var w = new EffectWorld();
        // Time is stopped before the member is built, so its very first frame already takes the
        // pause step.
        w.E.Time.TimeScale = 0f;
        var (a, _, _) = Member(w, kind);
        // Checking one frame before the end and again at the end pins the exact count: 33 steps of
        // 0.03 give 0.99, and the 34th gives 1.02.
        w.Frames(frames - 1);
        Assert.True(a.Progress < 1f, kind + " after " + (frames - 1) + " frames: " + a.Progress);
        w.Frames(1);
        Assert.True(a.Progress >= 1f, kind + " after " + frames + " frames: " + a.Progress);
    }

    [Fact]
    public void APopUpOnAPausedScreenFinishesAfter34FramesAndThenShowsItsButtons()
    {
        using var w = new EffectWorld();
        w.E.Time.TimeScale = 0f;
        var (a, follow, panel) = Member(w, "popup_scaling");
        ((popup_scaling)a).initial_scale_factor = 0.3f;
        // After one step the scale is still near its starting factor of 0.3.
        w.Frames(1);
        Assert.True(panel.Transform.LocalScale.X < 0.5f);
        w.Frames(33);
        Assert.True(a.Progress >= 1f);
        Assert.Equal(1f, panel.Transform.LocalScale.X, 4);
        // Progress reached 1 during this frame, but the follow-up is decided by the progress a
        // frame starts with, so the button needs one more frame.
        Assert.False(follow!.ActiveSelf);
        w.Frames(1);
        Assert.True(follow.ActiveSelf);
    }

    [Theory]
    // member, whether it takes its pause step at time scale 0.3 (slow motion)
    [InlineData("curve_fadeout_image", true)] // its threshold is 0.9
    [InlineData("curve_fadeout", false)]
    [InlineData("curveMove", false)]
    [InlineData("curve_move_disable", false)]
    [InlineData("popup_scaling", false)]
    [InlineData("popup_scaling_disable", false)]
    public void InSlowMotionOnlyTheImageFadeTakesItsPauseStep(string kind, bool step)
    {
        using var w = new EffectWorld();
        w.E.Time.TimeScale = 0.3f;
        var (a, _, _) = Member(w, kind);
        w.Frames(1); // first start: the showing
        float p0 = a.Progress;
        w.Frames(1);
        // Scaled time gives 0.3 / 60 = 0.005 a frame. The image fade adds its 0.03 pause step to
        // that, for 0.035, because 0.3 lies below its threshold.
        float expected = (step ? 0.03f : 0f) + 0.3f / 60f;
        Assert.Equal(expected, a.Progress - p0, 4);
    }

    [Fact]
    public void APanelHeldByTheStudioInterstitialSlidesOnceItClosesAndLandsExactly()
    {
        using var w = new EffectWorld();
        var (panel, button) = w.Panel();
        var rt = panel.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new Vector2(40f, 10f);
        var move = panel.AddComponent<curveMove>(c => c.next_obj.Add(button));
        Custom_Interstitial.custom_ins_started = true;
        w.Frames(30);
        Assert.Equal(0f, move.Progress);
        // The panel waits at its starting point, 200 to the left of its place: 40 - 200 = -160,
        // with the height unchanged.
        Assert.Equal(new Vector2(-160f, 10f), rt.AnchoredPosition);
        Assert.False(button.ActiveSelf);
        Custom_Interstitial.custom_ins_started = false;
        // Sixty frames cover the whole slide and one more absorbs rounding. The position is then
        // compared exactly, so the slide has to end on its target and not merely near it.
        w.Frames(61);
        Assert.True(button.ActiveSelf);
        Assert.Equal(new Vector2(40f, 10f), rt.AnchoredPosition);
    }

    [Fact]
    public void TheRatingPanelHoldsTheSlideWhileItIsUp()
    {
        using var w = new EffectWorld();
        var (panel, _) = w.Panel();
        var rate = w.Object("Rate Us");
        panel.AddComponent<curveMove>(c => c.rateUs = rate);
        w.Frames(10);
        Assert.Equal(0f, panel.GetComponent<curveMove>()!.Progress);
        rate.SetActive(false);
        w.Frames(10);
        // Ten free frames give about 10/60 = 0.17, so the slide began as soon as the rating panel
        // went away.
        Assert.True(panel.GetComponent<curveMove>()!.Progress > 0.1f);
    }

    [Fact]
    public void ShowingASlideInPanelAgainReplaysTheSlideFromWhereItThenIs()
    {
        using var w = new EffectWorld();
        var (panel, _) = w.Panel();
        var rt = panel.GetComponent<RectTransform>()!;
        panel.AddComponent<curveMove>();
        w.Frames(10);
        panel.SetActive(false);
        // The slide was cut off after ten frames, so this is a point on the way and not the
        // panel's proper place.
        var there = rt.AnchoredPosition;
        panel.SetActive(true);
        // Switching the panel on restarts the slide at once, before any frame. The interrupted
        // position becomes the new target: a panel left at -120 would start again from -320.
        Assert.Equal(there + new Vector2(-200f, 0f), rt.AnchoredPosition);
        Assert.Equal(0f, panel.GetComponent<curveMove>()!.Progress);
    }

    [Fact]
    public void ASlideAndVanishStripeSwitchesItselfOffOnArrival()
    {
        using var w = new EffectWorld();
        var (panel, _) = w.Panel();
        panel.AddComponent<curve_move_disable>();
        w.Frames(1);
        Assert.True(panel.ActiveSelf);
        // The slide takes about 60 frames, so 70 more are enough for it to arrive and switch the
        // panel off.
        w.Frames(70);
        Assert.False(panel.ActiveSelf);
        panel.SetActive(true); // shown again: slides again from 200 to the left of where it then stands
        Assert.Equal(0f, panel.GetComponent<curve_move_disable>()!.Progress);
        w.Frames(1);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void AFadedPictureShownASecondTimeStartsClearAndIsOpaqueAtOnce()
    {
        using var w = new EffectWorld();
        var (panel, _) = w.Panel();
        var img = panel.AddComponent<RawImage>();
        panel.AddComponent<curve_fadeout>();
        w.Frames(1);
        Assert.InRange(img.Color.A, 0.5f, 0.6f); // the first showing starts at half
        w.Frames(70);
        Assert.Equal(1f, img.Color.A, 4);
        panel.SetActive(false);
        panel.SetActive(true);
        // Enabling the picture again clears it immediately. One frame later it is fully opaque, so
        // a second showing has no gradual fade.
        Assert.Equal(0f, img.Color.A);
        w.Frames(1);
        Assert.True(img.Color.A >= 1f, "alpha " + img.Color.A);
    }

    /// <summary>
    /// Makes a silent clip whose length is all that matters: 0.5 s at 8000 samples a second is 4000
    /// samples.
    /// </summary>
    static AudioClip Clip(float seconds) => AudioClip.FromSamples("hit", new float[(int)(seconds * 8000)], 8000);

    [Fact]
    public void ASoundDrivenPopUpLastsAsLongAsItsHitSoundOnceThenFollowsSpeed()
    {
        using var w = new EffectWorld();
        var (panel, _) = w.Panel();
        panel.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var pop = panel.AddComponent<popup_scaling>(p => { p.is_sound_depended = true; p.hit_sound = Clip(0.5f); p.speed = 1f; });
        w.Frames(1);
        Assert.Equal(0.5f, pop.SoundTime, 3);
        w.Frames(6); // 0.1 s into a 0.5 s sound
        // Progress is time divided by the sound's length, so 0.1 s of 0.5 s gives 0.2. The range
        // also admits the frame already run, which makes it seven frames and 0.233.
        Assert.InRange(pop.Progress, 0.19f, 0.25f);
        Assert.True(pop.is_sound_depended);
        w.Frames(20);
        Assert.False(pop.is_sound_depended); // left sound-driven mode at 0.3
        panel.SetActive(false);
        panel.SetActive(true);
        // Half a second at speed 1 gives about 0.5. Still driven by the sound, the pop-up would
        // have finished by now.
        w.Frames(30);
        Assert.InRange(pop.Progress, 0.49f, 0.52f); // paced by speed now
    }

    [Fact]
    public void ASoundDrivenPopUpWithTheSoundOffIsPacedBySpeed()
    {
        using var w = new EffectWorld();
        // Muted before the pop-up exists, so that its first start already sees a volume of 0.
        GameManager1.sound_volume = 0f;
        var (panel, follow) = w.Panel();
        panel.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        var pop = panel.AddComponent<popup_scaling_disable>(p => { p.is_sound_depended = true; p.hit_sound = Clip(0.5f); p.next_obj.Add(follow); });
        w.Frames(31);
        Assert.Equal(0f, pop.SoundTime);
        Assert.InRange(pop.Progress, 0.49f, 0.52f);
        // The flag is cleared only while the sound sets the pace, so with the sound off it stays
        // set although progress is past 0.3.
        Assert.True(pop.is_sound_depended);
        w.Frames(1);
        Assert.True(follow.ActiveSelf); // its buttons still come on half-way
    }

    [Fact]
    public void TheBlinkerKeepsItsObjectsOffThenOnForOneAndAHalfRealSecondsEvenWhilePaused()
    {
        using var w = new EffectWorld();
        w.E.Time.TimeScale = 0f;
        var holder = w.Object("Blinker");
        var badge = w.Object("Badge");
        holder.AddComponent<recursive_call>(r => r.Object.Add(badge));
        w.Frames(1);
        Assert.False(badge.ActiveSelf);
        // The 1.5 s are 90 frames. Checks after 89 and 91 frames leave the switch a margin of one
        // frame on either side, and the second half is checked the same way.
        w.Frames(88);
        Assert.False(badge.ActiveSelf);
        w.Frames(2);
        Assert.True(badge.ActiveSelf);
        w.Frames(88);
        Assert.True(badge.ActiveSelf);
        w.Frames(2);
        Assert.False(badge.ActiveSelf);
        holder.SetActive(false); // hidden with its panel: the badge is left on
        Assert.True(badge.ActiveSelf);
        holder.SetActive(true);
        // Showing the holder again starts the cycle from its off phase, whatever state the badge
        // was left in.
        w.Frames(1);
        Assert.False(badge.ActiveSelf);
    }
}
