namespace Haulvex.Engine;

/// <summary>A perspective camera; the enabled camera with the highest depth draws the scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 1000f;
    public int Depth;
    public Color Background = new(0.06f, 0.06f, 0.08f);

    /// <summary>The camera the window draws with this frame, or null.</summary>
    public static Camera? Main => Scene.Current.MainCamera;
}
