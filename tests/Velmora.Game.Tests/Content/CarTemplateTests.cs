using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Vehicle;


namespace Velmora.Game.Tests.Content;

/// <summary>The car templates: what the race code relies on, and models that really differ from each other.</summary>
public class CarTemplateTests
{
    static GameObject Spawn(GameEngine e, Template t) => e.Instantiate(t, new Vector3(0, 0.2f, 0), Quaternion.Identity);

    static GameEngine Engine()
    {
        var e = new GameEngine(seed: 3);
        GameSetup.Configure(e);
        e.Scenes.Register(new SceneDefinition("cars", _ => { }));
        e.LoadSceneNow("cars");
        return e;
    }

    public static IEnumerable<object[]> AllTemplates()
    {
        for (int i = 1; i < CarCatalogue.Players.Count; i++) yield return new object[] { false, i };
        for (int i = 0; i < CarCatalogue.Opponents.Count; i++) yield return new object[] { true, i };
    }

    [Theory]
    [MemberData(nameof(AllTemplates))]
    public void ACarHasWhatTheRaceCodeLooksFor(bool ai, int index)
    {
        using var e = Engine();
        var template = ai ? CarTemplates.OpponentTemplates()[index]! : CarTemplates.PlayerTemplates()[index]!;
        var car = Spawn(e, template);
        Assert.Equal("car", car.Tag);
        Assert.NotNull(car.GetComponent<CarController>());
        Assert.NotNull(car.GetComponent<Rigidbody>());
        // One collider on the car, so a waypoint hears one report; nothing below it may be tagged "car".
        Assert.Single(car.GetComponentsInChildren<Collider>(true));
        Assert.Single(e.AllObjects(), o => o.CompareTag("car") && o.Transform.IsChildOf(car.Transform));
        var status = car.GetComponent<CarStatus>()!;
        Assert.False(string.IsNullOrWhiteSpace(status.name));
        Assert.Equal(ai, status._is_AI_Car);
        Assert.Equal(!ai, status._is_Player_Car);
        Assert.Equal(0, status.car_Id);
        // A place image for each place of the largest race (a career race has six cars).
        Assert.Equal(6, status.positions.Count);
        Assert.All(status.positions, m => Assert.NotNull(m!.Texture));
        Assert.NotNull(status.transparent);
        Assert.True(status.transparent!.Color.A < 0.01f);
        Assert.Same(status.transparent, status.positionStatusShower!.GetComponent<MeshRenderer>()!.SharedMaterial);
        // Start cameras at 1 to 3, hidden; 0 unused.
        Assert.Equal(4, status.animation_Cameras.Count);
        Assert.Null(status.animation_Cameras[0]);
        for (int c = 1; c <= 3; c++)
        {
            Assert.NotNull(status.animation_Cameras[c]!.GetComponent<Camera>());
            Assert.False(status.animation_Cameras[c]!.ActiveSelf);
        }
        var driver = car.GetComponent<AIDriver>();
        if (ai) Assert.False(Assert.IsType<AIDriver>(driver).Enabled);
        else Assert.Null(driver);
        // The kit's wheels, each wearing the model's tyre, and the model's handling in the controller.
        var wheels = car.GetComponentsInChildren<CarWheel>(true);
        Assert.Equal(4, wheels.Length);
        Assert.All(wheels, w => Assert.NotNull(w.GameObject.Transform.Find("Tyre")));
        var spec = ai ? CarCatalogue.Opponents[index] : CarCatalogue.Players[index]!;
        var tuning = car.GetComponent<CarController>()!.BaseTuning;
        Assert.Equal(spec.Mass, tuning.Mass);
        Assert.Equal(spec.TopSpeedKmh, tuning.TopSpeedKmh);
        Assert.Equal(spec.Grip, tuning.Grip);
        Assert.Equal(spec.Body, tuning.BodySize);
        Assert.Equal(spec.Wheelbase, tuning.WheelBase);
    }

    [Fact]
    public void ThePlayersCarsLookAndDriveDifferently()
    {
        var cars = CarCatalogue.Players.Skip(1).Select(c => c!).ToList();
        Assert.True(cars.Count >= 5);
        Assert.Equal(cars.Count, cars.Select(c => c.Shape).Distinct().Count());
        Assert.Equal(cars.Count, cars.Select(c => c.Paint).Distinct().Count());
        Assert.Equal(cars.Count, cars.Select(c => (c.WheelRadius, c.WheelWidth)).Distinct().Count());
        Assert.Equal(cars.Count, cars.Select(c => c.Body).Distinct().Count());
        // Handling: no two alike in any of mass, power, grip and top speed.
        foreach (var f in new Func<CarSpec, float>[] { c => c.Mass, c => c.PowerKw, c => c.Grip, c => c.TopSpeedKmh })
            Assert.Equal(cars.Count, cars.Select(f).Distinct().Count());
        // The range is wide: the quickest has well over twice the power to weight of the slowest.
        Assert.True(cars.Max(c => c.PowerToWeight) > 2f * cars.Min(c => c.PowerToWeight));
        // The meshes differ too (not one body painted five ways).
        var sizes = cars.Select(c => CarBodies.Build(c).Paint.Bounds.Size).ToList();
        Assert.Equal(cars.Count, sizes.Distinct().Count());
    }

    [Fact]
    public void OpponentsAreDistinctFromThePlayersCars()
    {
        Assert.True(CarCatalogue.Opponents.Count >= 4);
        var names = CarCatalogue.Players.Skip(1).Select(c => c!.Name).Concat(CarCatalogue.Opponents.Select(c => c.Name)).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.Equal(CarCatalogue.Opponents.Count, CarCatalogue.Opponents.Select(c => c.Shape).Distinct().Count());
    }

    [Fact]
    public void PlaceSignsShowTheirPlaceInLetters()
    {
        // The first-place sign's middle row holds dark letter pixels on the coloured plate; the hidden one is clear.
        var tex = (Texture2D)PlaceMarkerArt.Places[0].Texture!;
        int dark = 0;
        for (int x = 8; x < tex.Width - 8; x++)
        {
            int i = (tex.Height / 2 * tex.Width + x) * 4;
            if (tex.Pixels[i] < 60) dark++;
        }
        Assert.InRange(dark, 10, tex.Width - 30);
        Assert.NotEqual(PlaceMarkerArt.Places[0].Texture, PlaceMarkerArt.Places[1].Texture);
    }
}
