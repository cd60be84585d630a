using System.Numerics;
using Drawbridge.Content.Arena;
using Drawbridge.Content.Showcase;

namespace Drawbridge.Content.Tests.Play;

public class TutorialGestureTests
{
    [Fact]
    public void The_fence_gesture_of_the_tutorial_runs_across_the_path_of_its_level()
    {
        var run = new GameRun().UntilLoaded("Tutorial");
        var display = run.Game.Tutorial.Display!;
        var plan = new ArenaPlan(GameRun.Data.Levels[0]);
        var from = OnFloor(display.DrawWoodFrom.Transform.Position);
        var to = OnFloor(display.DrawWoodTo.Transform.Position);

        // Both ends on the grass, and the line between them passes over the middle of the path.
        Assert.True(plan.PathDistance(from.X, from.Y) > ArenaPlan.PathHalfWidth, $"the gesture starts on the path at {from}");
        Assert.True(plan.PathDistance(to.X, to.Y) > ArenaPlan.PathHalfWidth, $"the gesture ends on the path at {to}");
        float nearest = Enumerable.Range(0, 101).Select(i => Vector2.Lerp(from, to, i / 100f)).Min(p => plan.PathDistance(p.X, p.Y));
        Assert.True(nearest < ArenaPlan.PathHalfWidth * 0.5f, $"the gesture from {from} to {to} passes {nearest:0.00} from the path's middle");
    }

    /// <summary>The floor point under a hint point: the hand floats towards the camera above it.</summary>
    private static Vector2 OnFloor(Vector3 p)
    {
        var towardsCamera = Vector3.Normalize(ShowcaseScene.CameraPosition - ShowcaseScene.CameraTarget);
        var floor = p - towardsCamera * (p.Y / towardsCamera.Y);
        return new Vector2(floor.X, floor.Z);
    }
}
