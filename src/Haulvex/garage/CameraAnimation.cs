using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Glides the main camera between the fixed garage viewpoints: menu, wheels, dealer and the like.</summary>
/// <remarks>The pivot jumps to the viewpoint's orbit position while the camera is off it, so only the glide moves the camera.</remarks>
public sealed class CameraAnimation : Singleton<CameraAnimation>
{
    public const float GlideSeconds = 2f;

    /// <summary>Viewpoint k of the camera.</summary>
    public Transform?[] CameraPositions = [];

    /// <summary>The pivot position for viewpoint k.</summary>
    public Transform?[] orbitToFollow = [];

    /// <summary>The pivot the camera hangs on.</summary>
    public Transform? CameraParent;

    public int _newpos;
    public bool _ismoveCamera;
    public float _timer;

    protected internal override void Start() => ChangePosition(0);

    protected internal override void Update()
    {
        if (!_ismoveCamera)
            return;
        var camera = Camera.Main?.Transform;
        var target = CameraPositions[_newpos];
        if (camera != null && target != null)
        {
            float t = 2f * GameClock.DeltaTime;
            camera.Position = MathUtil.Lerp(camera.Position, target.Position, t);
            camera.Rotation = Quaternion.Lerp(camera.Rotation, target.Rotation, MathUtil.Clamp01(t));
        }

        _timer -= GameClock.DeltaTime;
        if (_timer <= 0f)
            _ismoveCamera = false;
    }

    /// <summary>Glides the garage camera to <paramref name="view"/>, making it one of the camera's viewpoints the first time.</summary>
    /// <remarks>For screens whose set stands apart from the garage, such as the dyno and the showroom; nothing without a camera animator.</remarks>
    public static void GlideTo(Transform view, Transform pivot)
    {
        if (!HasInstance)
            return;
        var animator = Instance;
        int k = Array.IndexOf(animator.CameraPositions, view);
        if (k < 0)
        {
            k = animator.CameraPositions.Length;
            animator.CameraPositions = [.. animator.CameraPositions, view];
            var pivots = animator.orbitToFollow;
            if (pivots.Length <= k)
                Array.Resize(ref pivots, k + 1);
            pivots[k] = pivot;
            animator.orbitToFollow = pivots;
        }

        animator.ChangePosition(k);
    }

    /// <summary>Glides to viewpoint <paramref name="pos"/> over the next two seconds, restarting any glide under way.</summary>
    public void ChangePosition(int pos)
    {
        var camera = Camera.Main?.Transform;
        camera?.SetParent(CameraParent?.Parent);
        _newpos = pos;
        if (CameraParent != null && orbitToFollow[pos] is { } orbit)
            CameraParent.Position = orbit.Position;
        _timer = GlideSeconds;
        _ismoveCamera = true;
        if (CameraParent != null)
            camera?.SetParent(CameraParent);
    }

    /// <summary>Puts the camera back on viewpoint 0 at once.</summary>
    public void BackToOriginalPos()
    {
        var camera = Camera.Main?.Transform;
        if (camera == null || CameraPositions[0] is not { } first)
            return;
        camera.SetParent(CameraParent, worldPositionStays: false);
        camera.LocalPosition = first.LocalPosition;
        camera.LocalRotation = first.LocalRotation;
    }
}
