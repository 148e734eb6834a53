using System.Numerics;

namespace Haulvex.Desktop;

/// <summary>The camera's field of view as a volume, to skip meshes wholly outside it.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye;
    private readonly Vector3 forward;
    private readonly Vector3 right;
    private readonly Vector3 up;
    private readonly float near;
    private readonly float far;
    private readonly float tanX;
    private readonly float tanY;
    private readonly float slackX;
    private readonly float slackY;

    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 right, Vector3 up, float near, float far, float verticalFov, float aspect)
    {
        this.eye = eye;
        this.forward = forward;
        this.right = right;
        this.up = up;
        this.near = near;
        this.far = far;
        tanY = MathF.Tan(verticalFov * MathF.PI / 360f);
        tanX = tanY * aspect;

        // A sphere touches a side plane when its centre is within r / cos(angle) of it, measured across the view.
        slackX = MathF.Sqrt(1 + tanX * tanX);
        slackY = MathF.Sqrt(1 + tanY * tanY);
    }

    /// <summary>False only when the sphere (<paramref name="center"/>, <paramref name="radius"/>) in the space of <paramref name="toWorld"/> is wholly outside the view.</summary>
    public bool Sees(in Matrix4x4 toWorld, Vector3 center, float radius)
    {
        var c = Vector3.Transform(center, toWorld) - eye;
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
        float r = radius * scale;
        float z = Vector3.Dot(c, forward);
        if (z < near - r || z > far + r)
            return false;
        return MathF.Abs(Vector3.Dot(c, right)) - tanX * z <= r * slackX
            && MathF.Abs(Vector3.Dot(c, up)) - tanY * z <= r * slackY;
    }
}
