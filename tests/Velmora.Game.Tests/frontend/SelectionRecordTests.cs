/*
 * Checks `game_data`, the record of the selected car and its stats, in bare engines with two small
 * scenes. One test follows its defaults through the store, the other its singleton rule when a
 * scene holds two records. `NewEngine` resets the process state first, so no instance from an
 * earlier test is found.
 */
using Velmora.Game.Hosting;
using Velmora.Engine;
using Velmora.Game.frontend;

namespace Velmora.Game.Tests.frontend;

public class SelectionRecordTests
{
    /// <summary>
    /// Scene "s" takes the objects a test wants to start with; "t" is empty and serves as the place
    /// to move to.
    /// </summary>
    static GameEngine NewEngine(Action<Scene>? build = null)
    {
        ProcessState.Reset();
        var e = new GameEngine(seed: 1);
        e.Scenes.Register(new SceneDefinition("s", build ?? (_ => { })));
        e.Scenes.Register(new SceneDefinition("t", _ => { }));
        e.LoadSceneNow("s");
        return e;
    }

    [Fact]
    public void FirstReadStoresCarOneAndStatsDefaultToOneButLoadGivesZero()
    {
        using var e = NewEngine();
        var gd = game_data.Instance;
        Assert.False(e.Store.HasKey("weapon_sel_1"));
        Assert.Equal(1, gd.get_ist_weapon_no());
        Assert.Equal(1, e.Store.GetInt("weapon_sel_1"));
        Assert.Equal((1, 1), (gd.get_ist_clipsize(), gd.get_ist_damage()));
        gd.load_item_stats(2);
        Assert.Equal((0, 0, 0), (gd.ist_clip_size, gd.ist_damage, gd.zoom));
        // Written after the stats were loaded as zero, yet the getter returns 3: it reads the
        // store again for item 2 instead of the loaded field.
        e.Store.SetInt("weapon_2_damage", 3);
        Assert.Equal(3, gd.get_ist_damage());
    }

    [Fact]
    public void TwoRecordsInASceneAreBothDestroyedAndAFreshSurvivorIsMade()
    {
        var errors = new List<string>();
        void OnLine(LogLevel l, string t) { if (l == LogLevel.Error) errors.Add(t); }
        Log.Line += OnLine;
        try
        {
            using var e = NewEngine(s =>
            {
                new GameObject("a").AddComponent<game_data>();
                new GameObject("b").AddComponent<game_data>();
            });
            var gd = game_data.Instance;
            Assert.Contains("You have more than one game_data in the scene. You only need 1, it's a singleton!", errors);
            Assert.Equal("game_data", gd.GameObject.Name);
            Assert.Null(e.Find("a"));
            Assert.Null(e.Find("b"));
            // The replacement record must outlive a scene change, which happens in the next frame.
            e.Scenes.LoadScene("t");
            e.StepFrames(1);
            Assert.Same(gd, game_data.Instance);
            Assert.True(gd.GameObject.IsAlive());
        }
        finally { Log.Line -= OnLine; }
    }
}
