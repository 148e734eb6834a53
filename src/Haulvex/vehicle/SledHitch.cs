using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Keeps the sled's hitch at the back of whichever truck model the pulling truck carries.</summary>
/// <remarks>Trucks differ in length; the sled moves along the truck's length whenever a new model has come in.</remarks>
public sealed class SledHitch : Component
{
    public GameCar? truck;

    /// <summary>From the truck's back to the sled's origin, along the truck.</summary>
    public float Gap = 3.1f;

    private SceneObject? fitted;

    protected internal override void LateUpdate()
    {
        var model = truck?.FindModel();
        if (truck == null || model == null || model == fitted || !Matrix4x4.Invert(truck.Transform.LocalToWorld, out var toTruck))
            return;
        fitted = model;
        float rear = 0f;
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { Vertices.Count: > 0 } mesh)
                continue;
            var (lo, hi) = mesh.Bounds();
            var toLocal = renderer.Transform.LocalToWorld * toTruck;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                rear = MathF.Min(rear, Vector3.Transform(p, toLocal).X);
            }
        }

        Transform.LocalPosition = Transform.LocalPosition with { X = rear - Gap };
    }
}
