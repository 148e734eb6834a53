using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Keeps its object a fixed height above a target, after the target has moved for the frame.</summary>
public sealed class FollowTransform : Component
{
    public Transform? target;
    public float offset = 0.2f;

    protected internal override void LateUpdate()
    {
        if (target != null)
            Transform.Position = target.Position + offset * Vector3.UnitY;
    }
}
