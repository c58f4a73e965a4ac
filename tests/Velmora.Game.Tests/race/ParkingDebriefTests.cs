using System.Numerics;
using Velmora.Engine.Storage;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Game.Tests.frontend;

namespace Velmora.Game.Tests.race;

/// <summary>The parking grade from offset, angle and time, the measure against the bay's centre line, and the
/// best grade kept per level and shown on the level's tile.</summary>
public class ParkingDebriefTests
{
    [Theory]
    // offset m, angle °, seconds, parked → grade (why)
    [InlineData(0.10f, 1f, 20f, true, ParkGrade.S)]
    [InlineData(0.25f, 3f, 30f, true, ParkGrade.S)]      // every limit is inclusive
    [InlineData(-0.20f, 2f, 25f, true, ParkGrade.S)]     // left of the line counts as right of it
    [InlineData(0.26f, 1f, 20f, true, ParkGrade.A)]      // the offset alone costs the S
    [InlineData(0.10f, 6.5f, 20f, true, ParkGrade.B)]    // the angle alone
    [InlineData(0.10f, 1f, 76f, true, ParkGrade.C)]      // the time alone
    [InlineData(0.45f, 5f, 44f, true, ParkGrade.A)]
    [InlineData(0.90f, 12f, 75f, true, ParkGrade.B)]
    [InlineData(1.50f, 1f, 20f, true, ParkGrade.C)]
    [InlineData(0.10f, 1f, 20f, false, ParkGrade.C)]     // not parked: C whatever the pose
    [InlineData(float.NaN, 1f, 20f, true, ParkGrade.C)]  // no pose known
    public void TheGradeTable(float offset, float angle, float seconds, bool parked, ParkGrade grade) =>
        Assert.Equal(grade, ParkGrades.For(offset, angle, seconds, parked));

    [Theory]
    // car x, z, yaw; bay facing +Z at the origin → offset, angle (why)
    [InlineData(0.3f, 1f, 0f, 0.3f, 0f)]        // right of the centre line, straight
    [InlineData(-0.4f, 0f, 10f, -0.4f, 10f)]
    [InlineData(0f, 0f, 176f, 0f, 4f)]          // reversed in: as straight as driven in
    [InlineData(0f, 0f, 350f, 0f, 10f)]         // yaw across 0
    [InlineData(0f, 0f, 90f, 0f, 90f)]          // across the bay
    public void OffsetAndAngleFromTheBaysCentreLine(float x, float z, float yaw, float offset, float angle)
    {
        var (o, a) = ParkingTrace.FromCentreLine(new Vector2(x, z), yaw, Vector2.Zero, Vector2.UnitY);
        Assert.Equal(offset, o, 3);
        Assert.Equal(angle, a, 3);
    }

    [Fact]
    public void TheBestGradeOnlyImprovesAndABrokenValueIsIgnored()
    {
        var store = SavedState.InMemory();
        ParkGrades.Record(store, 3, ParkGrade.B);
        ParkGrades.Record(store, 3, ParkGrade.C);
        Assert.Equal(ParkGrade.B, ParkGrades.Best(store, 3));
        ParkGrades.Record(store, 3, ParkGrade.S);
        Assert.Equal(ParkGrade.S, ParkGrades.Best(store, 3));
        store.SetInt(PrefKeys.level_park_grade(4), 9);
        Assert.Equal(ParkGrade.None, ParkGrades.Best(store, 4));
        ParkGrades.Record(store, 4, ParkGrade.C);
        Assert.Equal(ParkGrade.C, ParkGrades.Best(store, 4));
    }

    [Fact]
    public void TheBestGradeShowsOnItsLevelTile()
    {
        using var w = new MenuWorld(prefs: s =>
        {
            s.SetInt("levels_unlocked", 7);
            s.SetInt(PrefKeys.level_park_grade(1), (int)ParkGrade.A);
            s.SetInt(PrefKeys.level_park_grade(5), 42);     // broken: no badge
        });
        w.Press("Play");
        w.Press("Continue");
        w.Step(30);
        const string page = "MenuCanvas/LevelSelection/Strip/Viewport/Content/Page 1/";
        var grade = w.E.Find(page + "Level 1/Grade")!;
        Assert.True(grade.ActiveInHierarchy);
        Assert.Equal("A", w.E.Find(page + "Level 1/Grade/Letter")!.GetComponent<Velmora.Engine.UI.Text>()!.Content);
        Assert.False(w.E.Find(page + "Level 2")!.Transform.Find("Grade")!.GameObject.ActiveSelf);     // a race: never graded
        Assert.False(w.E.Find(page + "Level 5")!.Transform.Find("Grade")!.GameObject.ActiveSelf);     // a broken value
    }
}
