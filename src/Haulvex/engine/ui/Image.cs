namespace Haulvex.Engine;

/// <summary>How a partly filled picture is cut.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A picture or a plain coloured rectangle, optionally drawn partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public bool Filled;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>For radial fills, the angle in degrees (clockwise from the top) where the fill starts.</summary>
    public float FillOrigin;

    /// <summary>Corner radius in canvas units for rounded panels and buttons.</summary>
    public float CornerRadius;

    /// <summary>Outline width in canvas units; 0 draws none.</summary>
    public float OutlineWidth;

    public Color OutlineColor = Color.Black;

    private float fillAmount = 1f;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A picture made in code: RGBA pixels, row 0 at the top.</summary>
public sealed class Sprite(string name, int width, int height, Color[] pixels)
{
    public string Name { get; } = name;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public Color[] Pixels { get; } = pixels;

    /// <summary>Bumped when the pixels change so the window uploads the picture again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Sprite Create(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = pixel(x, y);
        }

        return new Sprite(name, width, height, pixels);
    }
}
