/*
 * Runs the two passes that fill missing preferences directly on an in-memory store, without an
 * engine.
 */
using Velmora.Engine.Storage;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.Tests.frontend;

public class DefaultPassTests
{
    [Fact]
    public void BootPassSetsTheProcessVolumesOnlyWhenItWritesThem()
    {
        using var s = SavedState.InMemory();
        GameManager1.sound_volume = GameManager1.music_volume = 0f;
        // Music has a stored value and keeps it, so its static stays 0. Sound has none, so the
        // pass writes 1 to both.
        s.SetFloat("music_value", 0f);
        SavedDefaults.BootPass(s, 10, canShowDirectRateUs: true);
        Assert.Equal(1f, GameManager1.sound_volume);
        Assert.Equal(0f, GameManager1.music_volume);
        Assert.Equal(0f, s.GetFloat("music_value"));
        Assert.Equal(1, s.GetInt("yes_no_rate_us"));
    }

    [Fact]
    public void MenuPassOpensLevelOneAndRewritesAStoredZero()
    {
        using var s = SavedState.InMemory();
        SavedDefaults.MenuPass(s);
        Assert.Equal((1, 0, 1, 10), (s.GetInt("levels_unlocked"), s.GetInt("control_type"), s.GetInt("Playing_first_time"), s.GetInt("total_coins")));
        Assert.Equal((1, 2, 2), (s.GetInt("air_strike_count"), s.GetInt("medic_pack_count"), s.GetInt("grenade_count")));
        // A stored 0 would leave no level open and is rewritten to 1, while coins are filled only
        // when missing: 3 stays 3.
        s.SetInt("levels_unlocked", 0);
        s.SetInt("total_coins", 3);
        SavedDefaults.MenuPass(s);
        Assert.Equal(1, s.GetInt("levels_unlocked"));
        Assert.Equal(3, s.GetInt("total_coins"));
    }
}
