using System.Collections.Concurrent;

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
/// <remarks>
/// A picture made by <see cref="Create"/> is painted when its pixels are first read, or by <see cref="PaintWaiting"/>, so
/// the icons of screens that are not open cost nothing at start-up.
/// </remarks>
public sealed class Sprite
{
    // Pictures made but not painted yet; weak, so one nobody keeps is not painted at all.
    private static readonly ConcurrentQueue<WeakReference<Sprite>> Waiting = new();

    private readonly Lazy<Color[]> pixels;

    public Sprite(string name, int width, int height, Color[] pixels)
        : this(name, width, height, new Lazy<Color[]>(pixels))
    {
    }

    private Sprite(string name, int width, int height, Lazy<Color[]> pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public Color[] Pixels => pixels.Value;

    /// <summary>Bumped when the pixels change so the window uploads the picture again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Sprite Create(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var sprite = new Sprite(name, width, height, new Lazy<Color[]>(() =>
        {
            var pixels = new Color[width * height];
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                    pixels[y * width + x] = pixel(x, y);
            }

            return pixels;
        }));
        Waiting.Enqueue(new WeakReference<Sprite>(sprite));
        return sprite;
    }

    /// <summary>Paints every picture made so far that nobody has read yet; safe off the main thread.</summary>
    public static void PaintWaiting()
    {
        while (Waiting.TryDequeue(out var waiting))
        {
            if (waiting.TryGetTarget(out var sprite))
                _ = sprite.Pixels;
        }
    }
}
