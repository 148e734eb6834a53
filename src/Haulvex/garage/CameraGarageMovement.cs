using Haulvex.Engine;

namespace Haulvex;

/// <summary>Swings the garage camera around the truck under a finger held on the 3-D view.</summary>
/// <remarks>
/// The turn rate grows with the finger's distance from where it first touched, and the camera stands still in
/// frames where the finger does not move. A touch that begins on the interface never turns the camera.
/// </remarks>
public sealed class CameraGarageMovement : Component
{
    public const float TurnRate = 0.1f;

    /// <summary>The orbit pivot that carries the camera.</summary>
    public SceneObject? cameraOrbit;

    /// <summary>An alternative pivot pose.</summary>
    public SceneObject? OrbitToFollow;

    /// <summary>The starting pivot pose.</summary>
    public SceneObject? oldOrbitPos;

    public bool rotateTapped;

    /// <summary>The touch as it was when it began; none between touches.</summary>
    public Touch? initTouch;

    protected internal override void Awake()
    {
        if (cameraOrbit == null)
            return;
        cameraOrbit.Transform.LocalPosition = Transform.LocalPosition;
        cameraOrbit.Transform.LocalRotation = Transform.LocalRotation;
    }

    protected internal override void Update()
    {
        if (Input.TouchCount == 0)
            return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began)
            RoTateTapCheck(!EventSystem.Current.IsPointerOverUI);
        if (!rotateTapped || cameraOrbit == null)
            return;

        switch (touch.Phase)
        {
            case TouchPhase.Began:
                initTouch = touch;
                break;
            case TouchPhase.Moved when initTouch is { } start:
                var angles = cameraOrbit.Transform.LocalEulerAngles;
                angles.Y -= GameClock.DeltaTime * (start.Position.X - touch.Position.X) * TurnRate;
                cameraOrbit.Transform.LocalEulerAngles = angles;
                break;
            case TouchPhase.Ended:
                initTouch = null;
                RoTateTapCheck(false);
                break;
        }
    }

    /// <summary>Moves the pivot to the alternative pose.</summary>
    public void ChangeOrbit() => CopyPose(OrbitToFollow);

    /// <summary>Moves the pivot back to the starting pose.</summary>
    public void BackToOriginalPlace() => CopyPose(oldOrbitPos);

    /// <summary>Whether the player holds the rotation area.</summary>
    public void RoTateTapCheck(bool _istap) => rotateTapped = _istap;

    private void CopyPose(SceneObject? pose)
    {
        if (cameraOrbit == null || pose == null)
            return;
        cameraOrbit.Transform.LocalPosition = pose.Transform.LocalPosition;
        cameraOrbit.Transform.LocalRotation = pose.Transform.LocalRotation;
    }
}
