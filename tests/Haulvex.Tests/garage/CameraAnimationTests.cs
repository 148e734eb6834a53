/*
 * Drives CameraAnimation through simulated frames and checks where the camera ends up. The
 * constructor builds a fresh scene for each test: a camera under a pivot, three viewpoints and
 * three orbit points, all handed to the component. A test then asks for a viewpoint or a reset,
 * steps time with Run, and compares the camera with the viewpoint's current position.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Garage;

public sealed class CameraAnimationTests
{
    private const float Dt = 0.02f;

    private readonly Scene scene;
    private readonly Transform camera;
    private readonly Transform pivot;
    private readonly CameraAnimation animator;

    public CameraAnimationTests()
    {
        Input.Reset();
        scene = Scene.Reset();
        var garage = new SceneObject("Garage");
        pivot = new SceneObject("Pivot", garage).Transform;
        var cam = new SceneObject("Main Camera", pivot.SceneObject);
        cam.AddComponent<Camera>();
        camera = cam.Transform;
        camera.Position = new Vector3(0, 2, -10);
        // Viewpoints are children of the pivot, so they travel with it; the orbit points below
        // hang on the garage and stay put when the pivot moves.
        var views = new[] { View(pivot, new Vector3(0, 1, -6), 0), View(pivot, new Vector3(6, 1, 0), 90), View(pivot, new Vector3(-4, 3, 4), 200) };
        var orbits = new[] { Point(garage, Vector3.Zero), Point(garage, new Vector3(1.5f, 0, 0)), Point(garage, new Vector3(0, 0, -2)) };
        animator = new SceneObject("CameraScripts").AddComponent<CameraAnimation>(a =>
        {
            a.CameraPositions = views;
            a.orbitToFollow = orbits;
            a.CameraParent = pivot;
        });
    }

    private static Transform View(Transform parent, Vector3 local, float yaw)
    {
        var t = new SceneObject("View", parent.SceneObject).Transform;
        t.LocalPosition = local;
        t.LocalRotation = MathUtil.FromEuler(new Vector3(10, yaw, 0));
        return t;
    }

    private static Transform Point(SceneObject parent, Vector3 at)
    {
        var t = new SceneObject("Orbit", parent).Transform;
        t.LocalPosition = at;
        return t;
    }

    private void Run(float seconds)
    {
        // The small slack absorbs rounding in the summed steps, so Run(Dt) is exactly one frame
        // and longer runs don't gain an extra one.
        for (float t = 0; t < seconds - 1e-4f; t += Dt)
        {
            Input.BeginFrame();
            scene.Frame(Dt);
        }
    }

    [Fact]
    public void TheInstanceIsTheOneInTheSceneAndTheFirstFrameGlidesToViewpointZero()
    {
        Run(Dt);

        Assert.Same(animator, CameraAnimation.Instance);
        Assert.True(animator._ismoveCamera);
        Assert.Equal(0, animator._newpos);
        Assert.Same(pivot, camera.Parent);
    }

    [Fact]
    public void MovingThePivotLeavesTheCameraWhereItIsAndOnlyTheGlideMovesIt()
    {
        // Three seconds outlast the opening glide, so the camera is at rest before the pivot
        // moves.
        Run(3f);
        var before = camera.Position;

        animator.ChangePosition(1);

        Assert.Equal(new Vector3(1.5f, 0, 0), pivot.Position);
        // The pivot has shifted by 1.5 with the camera still its child, so the camera holds its
        // world position only if its local one is adjusted to match.
        Assert.True(Vector3.Distance(before, camera.Position) < 1e-4f, "the camera jumped with its pivot");
        Assert.Same(pivot, camera.Parent);
        Run(2f);
        Assert.True(Vector3.Distance(camera.Position, animator.CameraPositions[1]!.Position) < 0.2f);
    }

    [Fact]
    public void AGlideIsAboutTwoSecondsLongAndANewViewpointHalfwayRestartsItTowardsTheNewOne()
    {
        Run(3f);
        animator.ChangePosition(2);
        Run(1f);
        var halfway = camera.Position;
        // A function rather than a stored value, because ChangePosition moves the pivot and the
        // viewpoint with it; it is first read after that move.
        var target1 = () => animator.CameraPositions[1]!.Position;

        animator.ChangePosition(1);
        float before = Vector3.Distance(halfway, target1());
        Run(1.9f);

        // By now 2.9 seconds have passed since viewpoint 2 was requested, so a glide still running
        // proves that the second request restarted the timing.
        Assert.True(animator._ismoveCamera, "the restarted glide ended before two seconds");
        Assert.True(Vector3.Distance(camera.Position, target1()) < before * 0.1f, "the camera did not turn towards viewpoint 1");
        Run(0.2f);
        Assert.False(animator._ismoveCamera);
        var rest = camera.Position;
        Run(1f);
        // Exact equality on purpose: once the glide is over, further frames must not nudge the
        // camera at all.
        Assert.Equal(rest, camera.Position);
    }

    [Fact]
    public void BackToOriginalPosJumpsOntoViewpointZeroOnThePivot()
    {
        Run(3f);
        animator.ChangePosition(1);
        Run(2.5f);
        // Detached first, so the parent check below shows that the reset itself puts the camera
        // back on the pivot.
        camera.SetParent(null);

        animator.BackToOriginalPos();

        Assert.Same(pivot, camera.Parent);
        Assert.Equal(animator.CameraPositions[0]!.LocalPosition, camera.LocalPosition);
        Assert.Equal(animator.CameraPositions[0]!.LocalRotation, camera.LocalRotation);
    }

    [Fact]
    public void AskingForTheInstanceWithNoneInTheSceneLogsAndFails()
    {
        using var errors = new Widgets.LoggedLines(LogType.Error);
        LoggedErrors.Expect("No CameraAnimation instance in the scene");
        Component.Destroy(animator.SceneObject);
        // Gives the removal a frame to take effect before the instance is looked up.
        Run(Dt);

        Assert.False(CameraAnimation.HasInstance);
        Assert.Throws<NullReferenceException>(() => CameraAnimation.Instance);
        Assert.Contains("No CameraAnimation instance in the scene", errors.Lines);
    }
}
