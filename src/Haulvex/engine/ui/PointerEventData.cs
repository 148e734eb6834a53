using System.Numerics;

namespace Haulvex.Engine;

/// <summary>The pointer as the interface sees it: where it is, where the current press began, and who takes it.</summary>
public sealed class PointerEventData
{
    /// <summary>Position in canvas units (origin bottom left, y up).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame in canvas units.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement, positive y away from the player.</summary>
    public Vector2 ScrollDelta { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>False once the press has moved past the drag threshold or handed itself to a drag.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>A drag handler clears this at the press to start dragging on the first movement (sliders do).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The top-most graphic under the pointer when it was last hit tested.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object that took the pointer-down, until the press ends or a drag takes it over.</summary>
    public SceneObject? PressObject { get; internal set; }

    public SceneObject? ClickObject { get; internal set; }

    public SceneObject? DragObject { get; internal set; }
}
