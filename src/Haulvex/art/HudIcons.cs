/*
 * Builds interface sprites by running a function over the pixels of a canvas. A glyph's lambda
 * maps a point to a signed distance by combining the helpers at the bottom: Union joins shapes by
 * taking the smallest distance, MathF.Max with a negated distance cuts one shape out of another,
 * and Rotate turns the sampling point. Glyph then converts that distance into the alpha of a white
 * pixel. The shift lights and the vignette bypass Glyph and return their own colours. The sprites
 * are static fields, so they are created in textual order when the class is initialised.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The glyphs of the menu, race and result screens, drawn in code: white shapes that the pictures tint, plus the few coloured ones.</summary>
/// <remarks>Each glyph is a union of shapes given as signed distances (negative inside) in a square from −1 to 1, y up.</remarks>
public static class HudIcons
{
    /// <summary>
    /// Being a constant, this is ready before the field initialisers below run; a static readonly
    /// field that Glyph needs would have to be declared above the sprites.
    /// </summary>
    private const int Size = 96;

    public static readonly Sprite Flag = Glyph("flag", p =>
    {
        float cloth = Box(p, new(0.12f, 0.38f), new(0.62f, 0.42f), 0.04f);
        // Adding 1 keeps both cell numbers at zero or above, so the parity test never meets a
        // negative remainder. Cells are 1 / 3.2 = 0.3125 wide.
        bool dark = ((int)MathF.Floor((p.X + 1) * 3.2f) + (int)MathF.Floor((p.Y + 1) * 3.2f)) % 2 == 0;
        // In the other cells the distance is held at 0.02 or more. Glyph's fade ends at 0.75
        // pixel, about 0.0156, so those cells come out fully clear.
        float checks = dark ? cloth : MathF.Max(cloth, 0.02f);
        return Union(Segment(p, new(-0.62f, -0.9f), new(-0.62f, 0.85f), 0.07f), checks);
    });

    public static readonly Sprite Hitch = Glyph("hitch", p => Union(
        Ring(p, new(-0.38f, 0.32f), 0.34f, 0.1f),
        Ring(p, new(0.08f, -0.06f), 0.34f, 0.1f),
        Segment(p, new(0.3f, -0.3f), new(0.78f, -0.78f), 0.1f),
        Box(p, new(0.78f, -0.78f), new(0.16f, 0.16f), 0.04f)));

    public static readonly Sprite Wrench = Glyph("wrench", p =>
    {
        // Turning the sampling point by -45 degrees turns the drawing by +45, so the head, which
        // is upright in q, ends up at the upper left.
        var q = Rotate(p, -45f);
        float handle = Box(q, new(0, -0.25f), new(0.13f, 0.6f), 0.1f);
        float head = Circle(q, new(0, 0.45f), 0.36f);
        float jaw = Box(q, new(0, 0.68f), new(0.13f, 0.3f), 0.02f);
        // The jaw is cut after the union, so it also removes any handle that reaches into the
        // opening.
        return MathF.Max(Union(handle, head), -jaw);
    });

    public static readonly Sprite Gauge = Glyph("gauge", p =>
    {
        // The second term is negative only above y = -0.35, so the maximum drops the bottom of the
        // ring and leaves an open dial.
        float arc = MathF.Max(Ring(p, new(0, -0.1f), 0.78f, 0.11f), -(p.Y + 0.35f));
        float needle = Segment(p, new(0, -0.1f), new(0.42f, 0.38f), 0.08f);
        return Union(arc, needle, Circle(p, new(0, -0.1f), 0.16f));
    });

    public static readonly Sprite Globe = Glyph("globe", p =>
    {
        float rim = Ring(p, Vector2.Zero, 0.82f, 0.08f);
        // Stretching x by 2.2 squeezes the circle into an ellipse 0.82 / 2.2 = 0.37 wide each
        // side. The same stretch thins the sides of the line, so 0.16 becomes about 0.073 there,
        // close to the rim's 0.08. At the poles it keeps the full 0.16, and the disc limit trims
        // what would stick out.
        float meridian = MathF.Max(Ring(new Vector2(p.X * 2.2f, p.Y), Vector2.Zero, 0.82f, 0.16f), p.Length() - 0.82f);
        float equator = MathF.Max(Box(p, Vector2.Zero, new(0.82f, 0.06f), 0), p.Length() - 0.82f);
        float axis = MathF.Max(Box(p, Vector2.Zero, new(0.06f, 0.82f), 0), p.Length() - 0.82f);
        float lat = MathF.Max(Union(Box(p, new(0, 0.42f), new(0.82f, 0.05f), 0), Box(p, new(0, -0.42f), new(0.82f, 0.05f), 0)), p.Length() - 0.82f);
        return Union(rim, meridian, equator, axis, lat);
    });

    public static readonly Sprite Tag = Glyph("tag", p =>
    {
        var q = Rotate(p, 45f);
        float body = Poly(q, new(-0.28f, -0.85f), new(0.28f, -0.85f), new(0.28f, 0.45f), new(0, 0.8f), new(-0.28f, 0.45f));
        // The hole is placed in q, so it turns together with the body.
        return MathF.Max(body, -Circle(q, new(0, 0.42f), 0.1f));
    });

    public static readonly Sprite Wheel = Glyph("wheel", p =>
    {
        float tyre = Ring(p, Vector2.Zero, 0.74f, 0.18f);
        float hub = Circle(p, Vector2.Zero, 0.17f);
        // Starts well outside the shape so that the first spoke's distance replaces it.
        float spokes = 1f;
        for (int i = 0; i < 5; i++)
        {
            // The quarter turn puts the first spoke straight up; the others follow at 72 degrees.
            // Their length of 0.56 meets the tyre's inner edge, 0.74 - 0.18, and the round ends
            // overlap it.
            float a = i * MathF.Tau / 5 + MathF.PI / 2;
            spokes = MathF.Min(spokes, Segment(p, Vector2.Zero, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.56f, 0.07f));
        }

        return Union(tyre, hub, spokes);
    });

    public static readonly Sprite Calendar = Glyph("calendar", p =>
    {
        // The opening sits lower than the frame: it ends at y = 0.24 while the frame reaches 0.64,
        // which leaves the thick header band.
        float frame = MathF.Max(Box(p, new(0, -0.08f), new(0.78f, 0.72f), 0.12f), -Box(p, new(0, -0.22f), new(0.64f, 0.46f), 0.04f));
        float rings = Union(Box(p, new(-0.4f, 0.72f), new(0.08f, 0.18f), 0.06f), Box(p, new(0.4f, 0.72f), new(0.08f, 0.18f), 0.06f));
        float day = Box(p, new(-0.26f, -0.36f), new(0.16f, 0.14f), 0.03f);
        return Union(frame, rings, day);
    });

    public static readonly Sprite Trophy = Glyph("trophy", p =>
    {
        // The disc is cut flat at y = 0.62. Its lowest point, -0.14, lies below the stem's top at
        // -0.08, so the two join without a gap.
        float cup = MathF.Max(Circle(p, new(0, 0.42f), 0.56f), p.Y - 0.62f);
        float handles = Union(Ring(p, new(-0.55f, 0.38f), 0.24f, 0.07f), Ring(p, new(0.55f, 0.38f), 0.24f, 0.07f));
        float stem = Box(p, new(0, -0.34f), new(0.09f, 0.26f), 0.02f);
        float foot = Box(p, new(0, -0.72f), new(0.42f, 0.11f), 0.05f);
        return Union(cup, handles, stem, foot);
    });

    /// <summary>
    /// Star5 is centred on the origin, so the point is shifted by the star's position before the
    /// call.
    /// </summary>
    public static readonly Sprite Podium = Glyph("podium", p => Union(
        Box(p, new(0, -0.25f), new(0.28f, 0.62f), 0.04f),
        Box(p, new(-0.6f, -0.45f), new(0.28f, 0.42f), 0.04f),
        Box(p, new(0.6f, -0.58f), new(0.28f, 0.3f), 0.04f),
        Star5(p - new Vector2(0, 0.62f), 0.26f)));

    public static readonly Sprite Stopwatch = Glyph("stopwatch", p => Union(
        Ring(p, new(0, -0.1f), 0.68f, 0.1f),
        Box(p, new(0, 0.72f), new(0.2f, 0.08f), 0.03f),
        Box(p, new(0, 0.62f), new(0.06f, 0.08f), 0f),
        Segment(p, new(0, -0.1f), new(0.28f, 0.22f), 0.08f),
        Circle(p, new(0, -0.1f), 0.1f)));

    public static readonly Sprite Chart = Glyph("chart", p => Union(
        Box(p, new(-0.52f, -0.45f), new(0.16f, 0.32f), 0.04f),
        Box(p, new(0, -0.25f), new(0.16f, 0.52f), 0.04f),
        Box(p, new(0.52f, 0.02f), new(0.16f, 0.8f), 0.04f),
        Box(p, new(0, -0.86f), new(0.86f, 0.05f), 0.02f)));

    public static readonly Sprite Camera = Glyph("camera", p =>
    {
        // The ring removes the band from 0.23 to 0.37 round the lens centre and leaves the body
        // inside it solid.
        float body = MathF.Max(Box(p, new(0, -0.1f), new(0.8f, 0.58f), 0.24f), -Ring(p, new(0, -0.1f), 0.3f, 0.07f));
        return Union(MathF.Max(body, -Circle(p, new(0.52f, 0.28f), 0.08f)), Circle(p, new(0, -0.1f), 0.14f));
    });

    public static readonly Sprite Nitro = Glyph("nitro", p => Union(
        Box(p, new(0, -0.12f), new(0.34f, 0.72f), 0.32f),
        Box(p, new(0, 0.7f), new(0.12f, 0.14f), 0.03f),
        Box(p, new(0, 0.86f), new(0.28f, 0.06f), 0.03f)));

    public static readonly Sprite NitroEmpty = Glyph("nitro-empty", p =>
    {
        float bottle = Union(Box(p, new(0, -0.12f), new(0.34f, 0.72f), 0.32f), Box(p, new(0, 0.7f), new(0.12f, 0.14f), 0.03f));
        // The hollow is 0.22 wide each side against the bottle's 0.34, which leaves a wall of
        // 0.12.
        return MathF.Max(bottle, -Box(p, new(0, -0.06f), new(0.22f, 0.6f), 0.2f));
    });

    public static readonly Sprite Play = Glyph("play", p => Poly(p, new(-0.45f, -0.65f), new(0.72f, 0), new(-0.45f, 0.65f)));

    public static readonly Sprite Close = Glyph("close", p => Union(
        Segment(p, new(-0.55f, -0.55f), new(0.55f, 0.55f), 0.13f),
        Segment(p, new(-0.55f, 0.55f), new(0.55f, -0.55f), 0.13f)));

    public static readonly Sprite Back = Glyph("back", p => Union(
        Segment(p, new(-0.6f, 0), new(0.65f, 0), 0.12f),
        Segment(p, new(-0.6f, 0), new(-0.08f, 0.5f), 0.12f),
        Segment(p, new(-0.6f, 0), new(-0.08f, -0.5f), 0.12f)));

    public static readonly Sprite Pointer = Glyph("pointer", p => Union(
        Poly(p, new(0, 0.9f), new(0.55f, 0.25f), new(-0.55f, 0.25f)),
        Box(p, new(0, -0.3f), new(0.2f, 0.58f), 0.08f)));

    public static readonly Sprite StarGlyph = Glyph("star-glyph", p => Star5(p, 0.92f));

    /// <summary>The gas pedal: a tall plate with ribs.</summary>
    public static readonly Sprite GasPedal = Glyph("gas-pedal", p =>
    {
        float plate = Box(p, Vector2.Zero, new(0.5f, 0.9f), 0.16f);
        float ribs = 1f;
        // Seven slots lie 0.22 apart, from -0.66 to 0.66. Each is 0.08 high, so 0.14 of plate
        // stays between neighbours and the outermost slots stay inside the plate's 0.9.
        for (int i = -3; i <= 3; i++)
            ribs = MathF.Min(ribs, Box(p, new(0, i * 0.22f), new(0.34f, 0.04f), 0.03f));
        return MathF.Max(plate, -ribs);
    });

    /// <summary>The brake pedal: a wide, short plate with ribs.</summary>
    public static readonly Sprite BrakePedal = Glyph("brake-pedal", p =>
    {
        float plate = Box(p, Vector2.Zero, new(0.86f, 0.56f), 0.2f);
        float ribs = 1f;
        // Five slots reach 0.44 from the centre with their own height, inside the plate's 0.56.
        for (int i = -2; i <= 2; i++)
            ribs = MathF.Min(ribs, Box(p, new(0, i * 0.2f), new(0.66f, 0.04f), 0.03f));
        return MathF.Max(plate, -ribs);
    });

    /// <summary>The shift light's four stages: a row of lamps lit green, then amber, then red, then all red.</summary>
    public static readonly Sprite[] ShiftStages = [ShiftLight(2, false), ShiftLight(4, false), ShiftLight(6, false), ShiftLight(6, true)];

    /// <summary>The race screen's overlay: dark edges, clear in the middle.</summary>
    public static readonly Sprite Vignette = Sprite.Create("vignette", 64, 36, (x, y) =>
    {
        // Each axis is scaled by its own half size, so the fade follows the screen's proportions
        // as an ellipse.
        var p = new Vector2((x + 0.5f) / 32f - 1, (y + 0.5f) / 18f - 1);
        // Nothing shows within 0.7 of the centre. Squaring the value below softens the start: the
        // middle of a side edge gets about 0.16 alpha and a corner about 0.92.
        float a = MathUtil.Clamp01((p.Length() - 0.7f) * 1.4f);
        return new Color(0.9f, 0.25f, 0.05f, a * a);
    });

    private static Sprite ShiftLight(int lit, bool allRed)
    {
        const int w = 240, h = 40;
        var off = Color.FromBytes(0x30, 0x33, 0x3A);
        // The suffix keeps the all-red stage from sharing a name with the other stage that lights
        // six lamps.
        return Sprite.Create("shift-" + lit + (allRed ? "-red" : string.Empty), w, h, (x, y) =>
        {
            float px = x + 0.5f, py = y + 0.5f;
            // Each lamp owns a cell 40 pixels wide, so only the nearest lamp has to be tested. A
            // pixel at px = 100.5 falls in cell 2, whose centre is at 100.
            int lamp = (int)(px / (w / 6f));
            var centre = new Vector2((lamp + 0.5f) * w / 6f, h / 2f);
            float d = Vector2.Distance(new Vector2(px, py), centre) - 15f;
            if (d > 1f)
                return Color.Clear;
            // Lamps 0 and 1 take the first colour, 2 and 3 the second, 4 and 5 the last, unless
            // allRed overrides them.
            var on = allRed || lamp >= 4 ? Theme.Bad : lamp >= 2 ? Theme.Coin : Theme.Good;
            var c = lamp < lit ? on : off;
            // Alpha is full up to the radius of 15 and falls to zero over the next pixel.
            return c.WithAlpha(MathUtil.Clamp01(1f - d));
        });
    }

    private static Sprite Glyph(string name, Func<Vector2, float> shape)
    {
        float pixel = 2f / Size;
        return Sprite.Create(name, Size, Size, (x, y) =>
        {
            // Samples at the pixel's centre; row 0 is the top, so y is flipped.
            var p = new Vector2((x + 0.5f) * pixel - 1, 1 - (y + 0.5f) * pixel);
            float d = shape(p);
            // The edge itself gets half alpha, and the ramp runs 0.75 pixel to either side, so
            // shapes neither grow nor shrink.
            return Color.White.WithAlpha(MathUtil.Clamp01(0.5f - d / (1.5f * pixel)));
        });
    }

    /// <summary>
    /// With no shapes the result stays at the largest float, which Glyph draws as clear.
    /// </summary>
    private static float Union(params ReadOnlySpan<float> shapes)
    {
        float d = float.MaxValue;
        foreach (var s in shapes)
            d = MathF.Min(d, s);
        return d;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    private static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs((p - c).Length() - r) - half;

    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        // The box is shrunk by the radius and grown back at the end, so half is the full half size
        // with the rounding included.
        var d = Vector2.Abs(p - c) - half + new Vector2(radius);
        // The first term measures outside the shrunk box and is zero inside it; the second is
        // negative inside and zero outside.
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // The projection is held between the two ends, which gives the line round caps of radius
        // r. The ends must differ, because the squared length is the divisor.
        float h = MathUtil.Clamp01(Vector2.Dot(pa, ba) / ba.LengthSquared());
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Distance to a convex polygon with its corners given counter-clockwise; an estimate outside, exact enough for smooth edges.</summary>
    private static float Poly(Vector2 p, params ReadOnlySpan<Vector2> corners)
    {
        float d = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            // A quarter turn clockwise from the edge's direction; it points out of the shape just
            // when the corners run counter-clockwise.
            var outward = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }

        return d;
    }

    private static float Star5(Vector2 p, float radius)
    {
        float angle = MathF.Atan2(p.X, p.Y);
        float sector = MathF.Tau / 5;
        // The remainder keeps the sign of a negative angle, so a sector is added and the remainder
        // taken again. The result, a, is 0 in the middle of a sector, giving the full radius, and
        // half a sector at its borders, giving 0.45 of it.
        float a = MathF.Abs(((angle % sector) + sector) % sector - sector / 2);
        // Between the inner and outer radius by the angle from the nearest point.
        float edge = radius * (0.45f + 0.55f * MathF.Pow(1 - a / (sector / 2), 1.6f));
        return p.Length() - edge;
    }

    /// <summary>
    /// Turns the point counter-clockwise with y up; a shape sampled at the result therefore appears
    /// turned the other way.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad;
        return new Vector2(p.X * MathF.Cos(r) - p.Y * MathF.Sin(r), p.X * MathF.Sin(r) + p.Y * MathF.Cos(r));
    }
}
