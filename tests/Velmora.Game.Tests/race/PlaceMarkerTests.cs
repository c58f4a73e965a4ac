using Velmora.Engine.Rendering;
using Velmora.Game.race;
using Velmora.Game.Tests.Content;

namespace Velmora.Game.Tests.race;

/// <summary>The place signs over a pack of cars in the real driving scene, as the chase camera sees them.</summary>
public class PlaceMarkerTests
{
    static (float X0, float Y0, float X1, float Y1)[] ShownBoxes(DrivingSceneRun run, out Camera cam)
    {
        cam = PlaceMarkerLayout.ScreenCamera(run.E)!;
        var c = cam;
        return run.E.FindObjectsOfType<CarStatus>()
            .Where(s => s.MarkerPlace >= 0 && s.positionStatusShower != null)
            .Select(s => PlaceMarkerLayout.ScreenBox(c, s.positionStatusShower!.Transform))
            .Where(b => b.X1 > 0 && b.X0 < run.E.Screen.Width && b.Y1 > 0 && b.Y0 < run.E.Screen.Height)
            .ToArray();
    }

    [Theory]
    [InlineData(1280, 720, 15, 0f)]     // a full grid of four, just released
    [InlineData(1280, 720, 15, 2.5f)]   // the pack strung out into the first bend
    [InlineData(1920, 1080, 30, 1f)]
    [InlineData(800, 600, 21, 1f)]
    public void SignsOverAPackNeverOverlapAndStayASizeThatReads(int width, int height, int level, float secondsAfterGo)
    {
        using var run = new DrivingSceneRun(level, seed: 3);
        run.E.Screen.Width = width;
        run.E.Screen.Height = height;
        run.E.Scenario.Autopilot = true;
        Assert.True(run.E.StepUntil(() => game_starter.is_Race_Begin, 600), "the race never started");
        run.Seconds(secondsAfterGo);
        var cars = run.E.FindObjectsOfType<CarStatus>().OrderBy(s => s.car_Id).ToList();
        Assert.Equal(4, cars.Count);
        foreach (var s in cars) s.can_Show_Pos = true;
        for (int i = 0; i < cars.Count; i++) cars[i].Show_YourPosition(i);
        run.E.StepFrames(1);

        var boxes = ShownBoxes(run, out _);
        Assert.True(boxes.Length >= 3, "only " + boxes.Length + " signs are on screen");
        foreach (var b in boxes)
        {
            float h = b.Y1 - b.Y0;
            Assert.InRange(h, height * 0.035f, height * 0.065f);
        }
        for (int i = 0; i < boxes.Length; i++)
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                bool apart = a.X1 <= b.X0 || b.X1 <= a.X0 || a.Y1 <= b.Y0 || b.Y1 <= a.Y0;
                Assert.True(apart, $"signs overlap: {a} and {b}");
            }
    }

    [Fact]
    public void ASignStandsJustAboveItsOwnCar()
    {
        using var run = new DrivingSceneRun(15, seed: 3);
        run.E.Screen.Width = 1280;
        run.E.Screen.Height = 720;
        Assert.True(run.E.StepUntil(() => game_starter.is_Race_Begin, 600));
        var player = run.Player.GetComponent<CarStatus>()!;
        player.Show_YourPosition(3);
        run.E.StepFrames(1);
        var cam = PlaceMarkerLayout.ScreenCamera(run.E)!;
        var box = PlaceMarkerLayout.ScreenBox(cam, player.positionStatusShower!.Transform);
        var roof = cam.WorldToScreenPoint(player.Transform.Position + player.Transform.Up * player.RoofHeight);
        Assert.InRange(roof.X, box.X0, box.X1);
        // The sign's bottom edge is above the roof on screen, by less than its own height.
        Assert.InRange(roof.Y - box.Y1, 0f, box.Y1 - box.Y0);
    }

    [Fact]
    public void APlacePastTheFourthShowsAPlainSignWithoutAnError()
    {
        using var run = new DrivingSceneRun(15, seed: 3);
        Assert.True(run.E.StepUntil(() => game_starter.is_Race_Begin, 600));
        var player = run.Player.GetComponent<CarStatus>()!;
        int errors = Velmora.Engine.Log.ErrorCount;
        player.Show_YourPosition(6);
        run.E.StepFrames(1);
        Assert.Equal(errors, Velmora.Engine.Log.ErrorCount);
        Assert.Equal(6, player.MarkerPlace);
        var sign = player.positionStatusShower!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(Velmora.Game.Content.Cars.PlaceMarkerArt.For(6), sign);
        Assert.Equal("place 7TH", sign.Name);
        Assert.NotNull(sign.Texture);
    }
}

public class PlaceSignTextTests
{
    [Theory]
    // the language file's text for the place, the English label, what the 3D sign shows
    [InlineData("1ST", "1ST", "1ST")]
    [InlineData("1.º", "1ST", "1.\u00BA")]            // Spanish, Portuguese
    [InlineData("2°", "2ND", "2\u00BA")]              // Italian's degree sign drawn as the ordinal mark
    [InlineData("1ER", "1ST", "1ER")]                 // French
    [InlineData("KE-3", "3RD", "KE-3")]               // Indonesian
    [InlineData("4-\u0415", "4TH", "4-E")]            // Russian: the Cyrillic E as the Latin one
    [InlineData("\u0627\u0644\u0623\u0648\u0644", "1ST", "1")]   // Arabic words the pixel font cannot draw: the number alone
    [InlineData("", "12TH", "12")]
    public void TheSignShowsTheTranslationItsFontCanDrawElseTheNumber(string translated, string english, string shown)
    {
        Assert.Equal(shown, Velmora.Game.Content.Cars.PlaceMarkerArt.SignText(translated, english));
    }
}
