namespace Haulvex.Engine;

/// <summary>Something the interface draws in its element's rectangle.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>Whether the element takes part in hit testing.</summary>
    public bool RaycastTarget = true;

    public RectTransform RectTransform => Transform.Rect ?? SceneObject.GetOrAddComponent<RectTransform>();

    /// <summary>The colour's opacity times every fade group above the element.</summary>
    public float EffectiveAlpha => Color.A * OpacityGroup.AlphaOf(SceneObject);
}
