using System.Numerics;

namespace Haulvex.Engine;

/// <summary>A flat shape carried by a scene object; while live it takes part in the scene's 2D trigger contacts.</summary>
/// <remarks>
/// The shape is in the object's own units around its position (for an interface element, canvas units around its pivot);
/// it turns with every turn about z of the object and its parents, which the interface drawing itself leaves out.
/// </remarks>
public sealed class Collider2D : Component
{
    public Shape2D Shape = new Shape2D.Circle(Vector2.Zero, 0.5f);

    /// <summary>Triggers report overlaps; two solid shapes never do.</summary>
    public bool IsTrigger = true;

    /// <summary>The shape where it stands now in the plane of the scene.</summary>
    public Shape2D WorldShape
    {
        get
        {
            var turn = Quaternion.Identity;
            var scale = Vector2.One;
            for (var t = Transform; t != null; t = t.Parent)
            {
                turn = t.LocalRotation * turn;
                scale *= new Vector2(t.LocalScale.X, t.LocalScale.Y);
            }

            var x = Vector3.Transform(Vector3.UnitX, turn);
            float degrees = MathF.Atan2(x.Y, x.X) * MathUtil.Rad2Deg;
            var p = Transform.Position;
            return Shape.Place(new Vector2(p.X, p.Y), degrees, scale);
        }
    }

    protected internal override void OnEnable() => Physics2D.Add(this);

    protected internal override void OnDisable() => Physics2D.Remove(this);
}
