using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Engine;

public sealed class AnimatorTests
{
    private readonly Scene scene = Scene.Reset();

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
}
