using System.Numerics;

namespace Haulvex.Desktop;

/// <summary>The camera's field of view as a volume, to skip meshes whose bounding box is wholly outside it.</summary>
/// <remarks>Boxes, not spheres: the scenery comes in long thin pieces, whose spheres would reach into the view from beside and behind it.</remarks>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye;
    private readonly Vector3 forward;
    private readonly float near;
    private readonly float far;

    // The four side planes through the eye, normals pointing inwards: a point p is inside a side when Dot(normal, p − eye) ≥ 0.
    private readonly Vector3 right;
    private readonly Vector3 left;
    private readonly Vector3 top;
    private readonly Vector3 bottom;

    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float near, float far, float verticalFov, float aspect)
    {
        this.eye = eye;
        this.forward = forward;
        this.near = near;
        this.far = far;
        float tanY = MathF.Tan(verticalFov * MathF.PI / 360f);
        float tanX = tanY * aspect;
        this.right = tanX * forward - right;
        left = tanX * forward + right;
        top = tanY * forward - up;
        bottom = tanY * forward + up;
    }

    /// <summary>The box in world space, along the world's axes, around the box (<paramref name="center"/>, <paramref name="half"/> its half size) in the space of <paramref name="toWorld"/>.</summary>
    public static (Vector3 Center, Vector3 Half) WorldBox(in Matrix4x4 toWorld, Vector3 center, Vector3 half) =>
        (Vector3.Transform(center, toWorld), new Vector3(
            MathF.Abs(toWorld.M11) * half.X + MathF.Abs(toWorld.M21) * half.Y + MathF.Abs(toWorld.M31) * half.Z,
            MathF.Abs(toWorld.M12) * half.X + MathF.Abs(toWorld.M22) * half.Y + MathF.Abs(toWorld.M32) * half.Z,
            MathF.Abs(toWorld.M13) * half.X + MathF.Abs(toWorld.M23) * half.Y + MathF.Abs(toWorld.M33) * half.Z));

    /// <summary>False only when the world box (<paramref name="center"/>, <paramref name="half"/>) is wholly outside the view.</summary>
    public bool Sees(Vector3 center, Vector3 half)
    {
        var d = center - eye;
        float z = Vector3.Dot(d, forward);
        float depth = Reach(forward, half);
        return z + depth >= near && z - depth <= far
            && Inside(right, d, half) && Inside(left, d, half) && Inside(top, d, half) && Inside(bottom, d, half);
    }

    public bool Sees(in Matrix4x4 toWorld, Vector3 center, Vector3 half)
    {
        var (c, h) = WorldBox(toWorld, center, half);
        return Sees(c, h);
    }

    private static bool Inside(Vector3 normal, Vector3 d, Vector3 half) => Vector3.Dot(normal, d) + Reach(normal, half) >= 0;

    // How far the box reaches from its centre along a direction.
    private static float Reach(Vector3 direction, Vector3 half) =>
        MathF.Abs(direction.X) * half.X + MathF.Abs(direction.Y) * half.Y + MathF.Abs(direction.Z) * half.Z;
}
