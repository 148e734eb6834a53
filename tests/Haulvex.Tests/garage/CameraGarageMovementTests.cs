/*
 * Simulates a finger dragging across the garage and checks how CameraGarageMovement turns the
 * orbit pivot. The constructor wires the mover to a pivot, an alternative pose and a starting
 * pose, and adds a screen button to block touches. Each call to Finger plays one frame, so the
 * sequence of calls in a test is the whole gesture.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex.Tests.Garage;

public sealed class CameraGarageMovementTests
{
    private const float Dt = 0.02f;

    private readonly Scene scene;
    private readonly SceneObject orbit;
    private readonly CameraGarageMovement mover;

    public CameraGarageMovementTests()
    {
        Input.Reset();
        scene = Scene.Reset();
        orbit = new SceneObject("CameraOrbit");
        var rotator = new SceneObject("Rotator");
        // The pivot was created without a pose, so finding this height and the 30° yaw on it later
        // shows that the mover copied them across.
        rotator.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        rotator.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(12, 30, 0));
        var alternative = new SceneObject("OrbitToFollow");
        alternative.Transform.LocalPosition = new Vector3(2, 0.5f, 1);
        var start = new SceneObject("OldOrbitPos");
        start.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        start.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(12, 30, 0));
        mover = rotator.AddComponent<CameraGarageMovement>(m =>
        {
            m.cameraOrbit = orbit;
            m.OrbitToFollow = alternative;
            m.oldOrbitPos = start;
        });

        // A button in the corner of the screen.
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var button = new SceneObject("Button", canvas);
        button.AddComponent<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.Zero;
            r.SizeDelta = new Vector2(200, 100);
        });
        // The image covers x 0–200 and y 0–100, which gives a touch something to land on.
        button.AddComponent<Image>();
    }

    private float Yaw => orbit.Transform.LocalEulerAngles.Y;

    /// <summary>
    /// The default height of 400 keeps the finger above the button, which is only 100 high.
    /// </summary>
    private void Finger(float x, bool down, float y = 400)
    {
        Input.BeginFrame();
        Input.SetMouse(new Vector2(x, y), down);
        scene.Frame(Dt);
    }

    [Fact]
    public void AtCreationThePivotTakesTheMoversPoseAndTheTwoPosesCanBeSwapped()
    {
        Assert.Equal(new Vector3(0, 0.9f, 0), orbit.Transform.LocalPosition);
        Assert.Equal(30f, Yaw, 2);

        mover.ChangeOrbit();
        Assert.Equal(new Vector3(2, 0.5f, 1), orbit.Transform.LocalPosition);

        mover.BackToOriginalPlace();
        Assert.Equal(new Vector3(0, 0.9f, 0), orbit.Transform.LocalPosition);
        Assert.Equal(30f, Yaw, 2);
    }

    [Fact]
    public void AFingerTurnsThePivotByItsDistanceFromTheStartOnlyInFramesWhereItMoves()
    {
        Finger(600, true);
        Finger(500, true);
        // dt × (start x − current x) × 0.1 comes off the yaw: 0.02 × 100 × 0.1.
        Assert.Equal(30f - 0.2f, Yaw, 3);
        Finger(400, true);
        // The distance is measured from the press at 600, not from the previous frame: 0.02 × 200
        // × 0.1 = 0.4, added to the earlier 0.2.
        Assert.Equal(30f - 0.2f - 0.4f, Yaw, 3);

        float held = Yaw;
        for (int i = 0; i < 10; i++)
            Finger(400, true);
        // The finger is still 200 from its start, so turning in frames without movement would have
        // taken off another 4° here.
        Assert.Equal(held, Yaw, 4);

        Finger(400, false);
        Finger(400, false);
        Assert.Null(mover.initTouch);
        Assert.False(mover.rotateTapped);
        Assert.Equal(held, Yaw, 4);
    }

    [Fact]
    public void ATouchThatBeginsOnTheInterfaceNeverTurnsTheCamera()
    {
        Finger(50, true, y: 50);
        // The finger has left the button by now, yet the touch stays ignored because of where it
        // began.
        Finger(300, true, y: 300);
        Finger(600, true, y: 400);

        Assert.False(mover.rotateTapped);
        Assert.Equal(30f, Yaw, 3);
    }

    [Fact]
    public void TheRotationAreaSwitchIsObeyed()
    {
        Finger(600, true);
        // Switched off after the press but before the move, so it must also stop a touch already
        // under way; otherwise the yaw would drop by 0.6.
        mover.RoTateTapCheck(false);
        Finger(300, true);

        Assert.Equal(30f, Yaw, 3);
    }
}
