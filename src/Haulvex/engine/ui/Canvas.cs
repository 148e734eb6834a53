using System.Numerics;

namespace Haulvex.Engine;

/// <summary>The root of an interface tree, laid out at a reference size of 1280 x 720 and scaled to the window.</summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    /// <summary>Canvases draw in ascending order; a higher one is on top and wins hit tests.</summary>
    public int SortOrder;

    /// <summary>The canvas size in canvas units: the reference height, with the width following the window's shape.</summary>
    public Vector2 Size { get; internal set; } = ReferenceSize;

    /// <summary>Sets the canvas units from the window's pixel size, keeping the height at 720 units.</summary>
    public static Vector2 SizeForScreen(int width, int height) =>
        height <= 0 ? ReferenceSize : new Vector2(MathF.Max(1, width * ReferenceSize.Y / height), ReferenceSize.Y);

    public void Resize(Vector2 size) => Size = size;
}
