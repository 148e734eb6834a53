/*
 * Stores only local position, rotation and scale, and works out world values on each read by
 * walking up the scene object's parents. A parent that has a Rect ends that walk, so its child's
 * local values count as world values. An object with its own Rect takes its world x and y from the
 * rect's pivot instead. World setters convert back into the parent's space, which is how SetParent
 * keeps an object in place: it reads the world values, moves the object, then writes them back.
 */
using System.Numerics;

namespace Haulvex.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent; world values derive through the parents.</summary>
/// <remarks>For an interface element the local position's x and y are its anchored position and the world position is in canvas units.</remarks>
public sealed class Transform
{
    private Vector3 localPosition;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    internal RectTransform? Rect { get; set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => SceneObject.ParentObject?.Transform;

    public int ChildCount => SceneObject.ChildList.Count;

    public Transform GetChild(int index) => SceneObject.ChildList[index].Transform;

    /// <summary>
    /// A top-level object reports 0, whatever its place among the other top-level objects.
    /// </summary>
    public int SiblingIndex => SceneObject.ParentObject?.ChildList.IndexOf(SceneObject) ?? 0;

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics composes them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(localPosition);
            var parent = Parent;
            // With row vectors the child's own matrix applies first: a child at x 1 under a parent
            // at x 10 with scale 2 ends up at x 12.
            return parent == null || parent.Rect != null ? local : local * parent.LocalToWorld;
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Rect != null)
            {
                var p = Rect.WorldPivot;
                return new Vector3(p.X, p.Y, localPosition.Z);
            }

            return Vector3.Transform(Vector3.Zero, LocalToWorld);
        }
        set
        {
            if (Rect != null)
            {
                var p = Rect.WorldPivot;
                // Local x and y are anchored, so the setter adds the distance from the current
                // pivot: from x 100 to 130 adds 30. Z has no pivot and is replaced outright.
                localPosition += new Vector3(value.X - p.X, value.Y - p.Y, 0);
                localPosition.Z = value.Z;
                return;
            }

            var parent = Parent;
            // A parent matrix without an inverse, such as one with a zero scale, leaves the value
            // stored as the local position.
            if (parent == null || parent.Rect != null || !Matrix4x4.Invert(parent.LocalToWorld, out var inverse))
                localPosition = value;
            else
                localPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = LocalRotation;
            for (var p = Parent; p != null && p.Rect == null; p = p.Parent)
                r = p.LocalRotation * r;
            return r;
        }
        set
        {
            var parent = Parent;
            // Undoes the parent's turn: under a parent yawed 90 degrees, a world yaw of 120 is
            // stored as 30.
            LocalRotation = parent == null || parent.Rect != null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>Rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(LocalRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Moves the object under <paramref name="parent"/> (null for the top level), keeping its world position when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Already being under this parent changes nothing, not even the sibling order.
        if (parent?.SceneObject == SceneObject.ParentObject)
            return;
        // Activity, position and rotation all depend on the parent, so they must be read before
        // the move.
        bool was = SceneObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        if (parent == null)
            SceneObject.MoveToRoot();
        else
            parent.SceneObject.AttachChild(SceneObject, parent.ChildCount);
        // Interface elements keep their anchored position under the new parent. Local scale is not
        // adjusted for anything, so the world size can change.
        if (worldPositionStays && Rect == null)
        {
            Position = worldPos;
            Rotation = worldRot;
        }

        bool now = SceneObject.ActiveInHierarchy;
        // Activation spreads only when the move changed it, for example from an active parent to
        // an inactive one.
        if (was != now)
            SceneObject.Scene.PropagateActivation(SceneObject, now);
    }

    public void SetSiblingIndex(int index)
    {
        var parent = SceneObject.ParentObject;
        if (parent == null)
            return;
        parent.ChildList.Remove(SceneObject);
        // The index counts after the removal: moving A to 1 in A, B, C gives B, A, C. The clamp
        // also turns int.MaxValue into the end of the list.
        parent.ChildList.Insert(Math.Clamp(index, 0, parent.ChildList.Count), SceneObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string name)
    {
        var current = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.SceneObject.ChildList)
            {
                // The first living match is taken without backtracking, so with two children of
                // the same name only the first one's children are searched.
                if (child.Name == part && !child.IsDestroyed)
                {
                    next = child.Transform;
                    break;
                }
            }

            if (next == null)
                return null;
            current = next;
        }

        return current;
    }

    /// <summary>
    /// The delta is in the parent's space and is not turned by this object's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => localPosition += delta;

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // Closer than about 0.00001 units there is no usable direction, and normalising a zero
        // vector would give NaN; the rotation stays as it was.
        if (dir.LengthSquared() < 1e-10f)
            return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}
