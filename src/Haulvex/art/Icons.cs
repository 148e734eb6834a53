using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Pictures drawn in code: the coin, the gem, the level star and the interface glyphs.</summary>
public static class Icons
{
    private const int Size = 64;

    public static readonly Sprite Coin = Draw("coin", (p, r) =>
    {
        float d = p.Length();
        if (d > 0.95f)
            return Color.Clear;
        var rim = d > 0.78f;
        float shade = 0.85f + 0.15f * (-p.Y);
        var c = rim ? Color.FromBytes(0xC9, 0x8E, 0x1A) : Theme.Coin;
        if (!rim && MathF.Abs(p.X) < 0.12f && MathF.Abs(p.Y) < 0.45f)
            c = Color.FromBytes(0xFF, 0xE6, 0x8A);
        return Smooth((c * shade).WithAlpha(1), 0.95f - d, r);
    });

    public static readonly Sprite Gem = Draw("gem", (p, r) =>
    {
        float edge = 0.9f - (MathF.Abs(p.X) + MathF.Abs(p.Y) * 0.8f);
        if (edge < 0)
            return Color.Clear;
        var c = p.Y > 0.15f ? Color.FromBytes(0xA8, 0xF2, 0xFA) : p.X < 0 ? Theme.Gem : Color.FromBytes(0x2C, 0xA5, 0xB8);
        return Smooth(c, edge, r);
    });

    public static readonly Sprite Star = Draw("star", (p, r) =>
    {
        float angle = MathF.Atan2(p.X, p.Y);
        float spike = MathF.Cos(angle * 5) * 0.5f + 0.5f;
        float radius = 0.45f + 0.5f * MathF.Pow(spike, 3);
        float edge = radius - p.Length();
        return edge < 0 ? Color.Clear : Smooth(Theme.Accent, edge, r);
    });

    public static readonly Sprite Gear = Draw("gear", (p, r) =>
    {
        float d = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        float outer = MathF.Cos(angle * 8) > 0.2f ? 0.92f : 0.72f;
        if (d > outer || d < 0.28f)
            return Color.Clear;
        return Smooth(Theme.TextColor, MathF.Min(outer - d, d - 0.28f), r);
    });

    public static readonly Sprite Circle = Draw("circle", (p, r) =>
    {
        float edge = 0.95f - p.Length();
        return edge < 0 ? Color.Clear : Smooth(Color.White, edge, r);
    });

    /// <summary>A soft radial glow, white at the centre fading to clear, for lamps and highlights.</summary>
    public static readonly Sprite Glow = Draw("glow", (p, _) =>
    {
        float a = MathF.Max(0, 1 - p.Length());
        return new Color(1, 1, 1, a * a);
    });

    /// <summary>A 64-pixel icon shaded at each pixel's centre, in a square from -1 to 1 with y up; the shader also gets one pixel's width there.</summary>
    internal static Sprite Draw(string name, Func<Vector2, float, Color> shade)
    {
        float pixel = 2f / Size;
        return Sprite.Create(name, Size, Size, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) * pixel - 1, 1 - (y + 0.5f) * pixel);
            return shade(p, pixel);
        });
    }

    /// <summary>The colour faded out over the last pixel and a half before a shape's edge, so edges are smooth.</summary>
    internal static Color Smooth(Color c, float edge, float pixel) => c.WithAlpha(c.A * Math.Clamp(edge / (1.5f * pixel), 0f, 1f));
}
