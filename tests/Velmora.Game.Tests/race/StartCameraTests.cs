using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Game.Content.Levels;
using Velmora.Game.race;
using Velmora.Game.Tests.Content;

namespace Velmora.Game.Tests.race;

/// <summary>The countdown's start cameras on the real grid of every race: never in another car, always seeing their own.</summary>
public class StartCameraTests
{
    public static TheoryData<int> RaceLevels()
    {
        var data = new TheoryData<int>();
        foreach (var lv in LevelCatalogue.Levels)
            if (lv != null && lv.Opponents.Count > 0) data.Add(lv.No);
        return data;
    }

    /// <summary>Whether a world point lies in another car's body box grown by <paramref name="grow"/>.</summary>
    static bool InBody(BoxCollider body, Vector3 world, float grow)
    {
        var t = body.Transform;
        var local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation)) - body.Center;
        var half = body.Size * 0.5f + new Vector3(grow);
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }

    [Theory]
    [MemberData(nameof(RaceLevels))]
    public void EveryStartCameraStandsClearOfTheOtherCarsAndSeesItsOwn(int level)
    {
        using var run = new DrivingSceneRun(level);
        var player = run.Player.GetComponent<CarStatus>()!;
        var others = run.Starter.AI_Car_Objs!.Where(o => o != null).Select(o => o!.GetComponent<BoxCollider>()!).ToList();
        Assert.NotEmpty(others);
        var own = run.Player.GetComponent<BoxCollider>()!;
        var aim = run.Player.Transform.TransformPoint(own.Center);
        for (int i = 1; i <= 3; i++)
        {
            player.Enable_Animation_Camera(i);
            var cam = player.animation_Cameras[i]!.Transform;
            foreach (var body in others)
            {
                Assert.False(InBody(body, cam.Position, 0.4f), "start camera " + i + " of level " + level + " is inside " + body.GameObject.Name);
                // Along the sight line to the middle of the player's car, in steps of 10 cm.
                var seg = aim - cam.Position;
                int steps = (int)(seg.Length() / 0.1f);
                for (int k = 1; k < steps; k++)
                    Assert.False(InBody(body, cam.Position + seg * (k / (float)steps), 0f),
                        "start camera " + i + " of level " + level + " looks through " + body.GameObject.Name);
            }
            // It looks at its car: the car's middle is near the centre of the picture.
            var toCar = Vector3.Normalize(aim - cam.Position);
            Assert.True(Vector3.Dot(toCar, cam.Forward) > 0.95f, "start camera " + i + " of level " + level + " looks away from the car");
        }
        player.off_Animation_Cam();
    }

    [Theory]
    [MemberData(nameof(RaceLevels))]
    public void TheChaseCameraWaitsForTheStartOutsideTheOtherCars(int level)
    {
        using var run = new DrivingSceneRun(level);
        run.E.StepFrames(2);
        var cam = RaceScene.KitCamera(run.E)!.Transform;
        foreach (var o in run.Starter.AI_Car_Objs!.Where(o => o != null))
            Assert.False(InBody(o!.GetComponent<BoxCollider>()!, cam.Position, 0.4f), "the camera start of level " + level + " is inside " + o!.Name);
    }
}
