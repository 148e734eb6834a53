/*
 * Draws six small sprites from formulas instead of image files, each built by a static initialiser
 * from a function that maps a point to a colour. The helpers at the bottom measure how far a point
 * lies inside a shape; MathF.Max joins shapes and MathF.Min intersects them. Each painter returns
 * clear where the joined value is zero or less, then picks a colour by testing the separate
 * shapes, and most paths pass that value to Icons.Smooth.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>Pictures drawn in code for the daily features and the game services: trophy, gift, goal flag, podium, prize wheel and its pointer.</summary>
public static class DailyIcons
{
    /// <summary>
    /// Static fields initialise in textual order, so the colours must stay above the sprites whose
    /// painters read them.
    /// </summary>
    private static readonly Color Gold = Color.FromBytes(0xF7, 0xC2, 0x3B);
    private static readonly Color GoldDark = Color.FromBytes(0xC9, 0x8E, 0x1A);

    /// <summary>A cup with two handles on a stepped base; white parts take the image's tint.</summary>
    public static readonly Sprite Trophy = Icons.Draw("trophy", (p, r) =>
    {
        float cup = Cup(p);
        // The cup is about 0.45 wide each side at this height, so it swallows the inner part of
        // each ring and only the outer loops show as handles.
        float handles = MathF.Max(Ring(p - new Vector2(-0.5f, 0.42f), 0.22f, 0.07f), Ring(p - new Vector2(0.5f, 0.42f), 0.22f, 0.07f));
        float stem = Box(p - new Vector2(0, -0.38f), new Vector2(0.08f, 0.2f));
        float foot = MathF.Max(Box(p - new Vector2(0, -0.62f), new Vector2(0.3f, 0.07f)), Box(p - new Vector2(0, -0.78f), new Vector2(0.42f, 0.1f)));
        float edge = MathF.Max(MathF.Max(cup, handles), MathF.Max(stem, foot));
        if (edge <= 0)
            return Color.Clear;
        var c = cup > 0 && p.X < -0.1f ? Color.White : Color.FromBytes(0xD8, 0xD8, 0xD8);
        return Icons.Smooth(c, edge, r);
    });

    /// <summary>A wrapped gift box with a bow.</summary>
    public static readonly Sprite Gift = Icons.Draw("gift", (p, r) =>
    {
        float box = Box(p - new Vector2(0, -0.3f), new Vector2(0.72f, 0.55f));
        float lid = Box(p - new Vector2(0, 0.32f), new Vector2(0.82f, 0.16f));
        float bow = MathF.Max(Ring(p - new Vector2(-0.22f, 0.62f), 0.2f, 0.07f), Ring(p - new Vector2(0.22f, 0.62f), 0.2f, 0.07f));
        float edge = MathF.Max(MathF.Max(box, lid), bow);
        if (edge <= 0)
            return Color.Clear;
        // Testing the bow here paints it in ribbon colour even where it overlaps the lid.
        bool ribbon = MathF.Abs(p.X) < 0.12f || bow > 0;
        return Icons.Smooth(ribbon ? Theme.Coin : Theme.Accent, edge, r);
    });

    /// <summary>A chequered flag on a pole.</summary>
    public static readonly Sprite Flag = Icons.Draw("flag", (p, r) =>
    {
        float pole = Box(p - new Vector2(-0.62f, -0.05f), new Vector2(0.06f, 0.88f));
        var q = p - new Vector2(0.08f, 0.38f);
        float wave = 0.06f * MathF.Sin(q.X * 5f);
        float cloth = Box(new Vector2(q.X, q.Y - wave), new Vector2(0.62f, 0.42f));
        float edge = MathF.Max(pole, cloth);
        if (edge <= 0)
            return Color.Clear;
        if (pole > 0)
            return Icons.Smooth(Theme.TextDim, edge, r);
        // Squares of 0.31 by 0.28 split the 1.24 by 0.84 cloth into four columns and three rows.
        // The cloth's centre falls in column 2, row 1; the sum 3 is odd, so it is white.
        // Subtracting the wave bends the rows with the cloth.
        bool dark = (((int)MathF.Floor((q.X + 0.62f) / 0.31f) + (int)MathF.Floor((q.Y - wave + 0.42f) / 0.28f)) & 1) == 0;
        return Icons.Smooth(dark ? Theme.Backdrop : Color.White, edge, r);
    });

    /// <summary>Three podium steps, the middle one highest.</summary>
    public static readonly Sprite Podium = Icons.Draw("podium", (p, r) =>
    {
        // Centre minus half height is -0.85 for all three steps, so a change to one height must
        // move its centre too to keep a level base.
        float first = Box(p - new Vector2(0, -0.25f), new Vector2(0.28f, 0.6f));
        float second = Box(p - new Vector2(-0.58f, -0.45f), new Vector2(0.28f, 0.4f));
        float third = Box(p - new Vector2(0.58f, -0.55f), new Vector2(0.28f, 0.3f));
        float star = Star(p - new Vector2(0, 0.6f), 0.28f);
        float edge = MathF.Max(MathF.Max(first, second), MathF.Max(third, star));
        if (edge <= 0)
            return Color.Clear;
        var c = star > 0 || first > 0 ? Gold : second > 0 ? Color.FromBytes(0xC8, 0xCE, 0xD6) : Color.FromBytes(0xCD, 0x7F, 0x32);
        return Icons.Smooth(c, edge, r);
    });

    /// <summary>A small prize wheel of six coloured slices.</summary>
    public static readonly Sprite Wheel = Icons.Draw("wheel", (p, r) =>
    {
        float d = p.Length();
        float edge = 0.95f - d;
        if (edge <= 0)
            return Color.Clear;
        if (d > 0.82f)
            return Icons.Smooth(Theme.TextColor, edge, r);
        if (d < 0.18f)
            return Theme.Backdrop;
        // Measured from +Y towards +X. Adding 360 gives 180 to 540, so the cast never truncates a
        // negative angle towards zero: -90 becomes 270, slice 4, colour 1. Opposite slices are
        // three apart and share a colour.
        float angle = MathF.Atan2(p.X, p.Y) * MathUtil.Rad2Deg + 360f;
        int slice = (int)(angle / 60f) % 3;
        return slice switch
        {
            0 => Gold,
            1 => Theme.Gem,
            _ => Theme.Accent,
        };
    });

    /// <summary>The wheel's pointer: a rounded head tapering to a tip at the bottom.</summary>
    public static readonly Sprite Pointer = Sprite.Create("wheel-pointer", 48, 64, (x, y) =>
    {
        var p = new Vector2((x + 0.5f) / 24f - 1, 1 - (y + 0.5f) / 32f);
        float pixel = 1f / 24f;
        float head = 0.8f - Vector2.Distance(p, new Vector2(0, 0.5f));
        // The half width grows linearly from 0 at the tip, y = -0.95, to 0.82 at the head's
        // centre, y = 0.5; halfway up it is 0.41.
        float taper = 0.82f * (p.Y + 0.95f) / 1.45f - MathF.Abs(p.X);
        float body = MathF.Min(taper, 0.55f - p.Y + 0.4f);
        float edge = MathF.Max(head, MathF.Min(body, p.Y + 0.95f));
        if (edge <= 0)
            return Color.Clear;
        var c = edge < 0.12f ? Theme.AccentDark : Vector2.Distance(p, new Vector2(0, 0.5f)) < 0.22f ? Theme.TextColor : Theme.Accent;
        return Icons.Smooth(c, edge, pixel);
    });

    // Positive inside, by roughly the distance to the edge.
    private static float Box(Vector2 p, Vector2 half) => MathF.Min(half.X - MathF.Abs(p.X), half.Y - MathF.Abs(p.Y));

    /// <summary>
    /// The width counts to each side of the radius, so 0.22 and 0.07 cover distances 0.15 to 0.29.
    /// </summary>
    private static float Ring(Vector2 p, float radius, float width) => width - MathF.Abs(p.Length() - radius);

    private static float Cup(Vector2 p)
    {
        if (p.Y > 0.8f || p.Y < -0.2f)
            return MathF.Min(0.8f - p.Y, p.Y + 0.2f);
        // The square root rounds the bowl: half width is 0.06 at the bottom, 0.31 a quarter of the
        // way up and 0.56 at the rim.
        float half = 0.5f * MathF.Sqrt(MathF.Max(0, (p.Y + 0.2f) / 1.0f)) + 0.06f;
        return MathF.Min(half - MathF.Abs(p.X), MathF.Min(0.8f - p.Y, p.Y + 0.2f));
    }

    private static float Star(Vector2 p, float size)
    {
        float angle = MathF.Atan2(p.X, p.Y);
        float spike = MathF.Cos(angle * 5) * 0.5f + 0.5f;
        // The outline swings between size at five points, the first straight up, and half of it
        // between them. Cubing narrows the points: 18 degrees off a point, spike is 0.5 and the
        // radius already only 0.5625 of size.
        return size * (0.5f + 0.5f * MathF.Pow(spike, 3)) - p.Length();
    }
}
