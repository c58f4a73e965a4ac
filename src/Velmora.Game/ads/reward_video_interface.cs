using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.Scenes;

namespace Velmora.Game.ads;

/// <summary>
/// The rewarded-video button. It shows itself only while a rewarded video can be shown (on every platform: a
/// button that cannot play anything is not offered). In double-coins mode a watched video doubles the level's
/// reward; otherwise it may open a panel and pay a fixed or random number of coins.
/// </summary>
public sealed class reward_video_interface : Component
{
    public bool is_double_coins;
    public bool is_any_panel_to_enable;
    public bool random_coins_or_not;
    public int how_much_coins_to_give = 10;
    public int random_range_start;
    public int random_range_end = 10;
    public GameObject? panel_to_enable_for_reward;
    public Text? coins_text;

    protected override void OnEnable()
    {
        if (!Advertisements.Instance.IsRewardVideoAvailable()) GameObject.SetActive(false);
    }

    public void double_coins_pressed()
    {
        if (is_double_coins) GameObject.SetActive(false);
        Advertisements.Instance.ShowRewardedVideo(CompleteMethod);
    }

    public void panel_close_button() => GameObject.SetActive(false);

    public void CompleteMethod(bool completed, string advertiser)
    {
        if (!completed) return;
        if (is_double_coins)
        {
            Engine.FindWithTag(GameTags.InGameGui)?.GetComponent<InGameGUI>()?.reward_video_add_coins();
            GameObject.SetActive(false);
            return;
        }
        if (!is_any_panel_to_enable) return;
        panel_to_enable_for_reward?.SetActive(true);
        int reward = random_coins_or_not ? Rng.Range(random_range_start, random_range_end) : how_much_coins_to_give;
        if (coins_text != null) coins_text.Content = reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Engine.Store.SetInt(PrefKeys.total_coins, Engine.Store.GetInt(PrefKeys.total_coins) + reward);
        ValueLabels.RefreshAll();
    }
}
