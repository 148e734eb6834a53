namespace Haulvex.Engine;

/// <summary>The kinds of light the window draws.</summary>
public enum LightKind
{
    Directional,
    Point,
    Ambient,
}

/// <summary>A light: directional lights shine along their forward axis, point lights fall off with range.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
}
