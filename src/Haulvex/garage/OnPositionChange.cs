using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Fires once its object has been moved further than <see cref="Offset"/> from where it stood when the player first touched the screen.</summary>
/// <remarks>It waits for the finger to lift before it measures, so a drag in progress never fires it; after firing it disables itself.</remarks>
public sealed class OnPositionChange : Component
{
    public GameEvent onPosChange = new();
    public float Offset = 1f;

    /// <summary>The object's position at the first touch.</summary>
    public Vector3 position;

    public bool IsTouched;

    protected internal override void Update()
    {
        if (!IsTouched)
        {
            if (Input.GetMouseButtonDown())
            {
                position = Transform.Position;
                IsTouched = true;
            }

            return;
        }

        if (Input.GetMouseButton())
            return;
        if (Vector3.Distance(position, Transform.Position) > Offset)
        {
            onPosChange.Invoke();
            Enabled = false;
        }
    }
}
