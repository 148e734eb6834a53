/*
 * Checks how an Animator plays clips by stepping a scene by hand with Frame(dt), so the outcome
 * rests on summed frame times and not on real time. The tests start a clip through Play or
 * SetTrigger, advance some frames and compare the transform with its resting pose. xUnit builds a
 * new instance per test, so the scene field resets the scene before the test body adds objects.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine;

public sealed class AnimatorTests
{
    private readonly Scene scene = Scene.Reset();

    /// <summary>
    /// The resting scale is 2, 2, 1 and not 1, 1, 1, so a clip that ended on a fixed scale of one
    /// would be caught.
    /// </summary>
    private static Animator Label() =>
        new SceneObject("Number").AddComponent<Animator>(a =>
        {
            a.Transform.LocalScale = new Vector3(2, 2, 1);
            a.States["Boing"] = AnimationClip.Boing(length: 0.4f);
        });

    [Fact]
    public void ABounceRestartedMidwayStillSettlesOnTheRestingScale()
    {
        var animator = Label();
        animator.Play("Boing");
        scene.Frame(0.1f);
        Assert.NotEqual(new Vector3(2, 2, 1), animator.Transform.LocalScale);

        animator.Play("Boing");
        // Five frames of 0.1 s outlast the 0.4 s clip, which restarted while the scale was already
        // off its resting value.
        for (int i = 0; i < 5; i++)
            scene.Frame(0.1f);

        Assert.Equal((new Vector3(2, 2, 1), 2, null), (animator.Transform.LocalScale, animator.PlayCount, animator.Current));
    }

    [Fact]
    public void AnUnknownStateIsRecordedButMovesNothing()
    {
        var animator = Label();
        animator.Play("Spin");
        animator.SetTrigger("Flash");
        scene.Frame(0.1f);

        Assert.Equal(("Spin", "Flash", null), (animator.LastState, animator.LastTrigger, animator.Current));
        Assert.Equal(new Vector3(2, 2, 1), animator.Transform.LocalScale);
    }

    [Fact]
    public void HidingTheObjectMidClipPutsItBackAtRest()
    {
        var animator = Label();
        animator.Transform.LocalPosition = new Vector3(1, 2, 3);
        animator.States["Play"] = AnimationClip.FlyUp(height: 10f, length: 1f);
        animator.SetTrigger("Play");
        scene.Frame(0.3f);

        animator.SceneObject.SetActive(false);

        Assert.Equal((new Vector3(1, 2, 3), new Vector3(2, 2, 1)), (animator.Transform.LocalPosition, animator.Transform.LocalScale));
    }

    [Fact]
    public void AnAdditiveClipRidesOnWhateverElseMovesTheObjectAndLeavesNoTraceAtTheEnd()
    {
        var camera = new SceneObject("Camera").AddComponent<Animator>(a =>
        {
            a.States["shifting"] = AnimationClip.Jolt(length: 0.4f, depth: 0.5f);
            a.Additive = true;
        });
        camera.SetTrigger("shifting");

        var path = new List<float>();
        for (int i = 1; i <= 6; i++)
        {
            // Something else drives the camera every frame, as the follow camera does.
            camera.Transform.LocalPosition = camera.Transform.LocalPosition with { X = i };
            scene.Frame(0.1f);
            path.Add(camera.Transform.LocalPosition.Y);
        }

        Assert.Equal(6f, camera.Transform.LocalPosition.X);
        Assert.True(path[0] < -0.2f, $"no dip: {path[0]}");
        Assert.Contains(path, y => y > 0f);
        Assert.Equal(0f, camera.Transform.LocalPosition.Y, 1e-5f);
        Assert.Null(camera.Current);
    }
}
