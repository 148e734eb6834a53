/*
 * Registers a drawing function with Assets for each engine part and paints the picture when that
 * function is called. Draw picks the part's method, which returns an array of layers, each a
 * distance function with a tint. Paint runs through the layers for each pixel in array order and
 * blends every one over the result so far with Over, so later entries cover earlier ones. The
 * pattern helpers such as Pleats, Threads and Tread carry sizes copied from the layers they
 * decorate, so a base shape and its pattern have to be changed together.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The engine-part pictures of the upgrade screen, drawn in code and registered as "Icons/" + part name.</summary>
/// <remarks>Each picture is a stack of shapes given as signed distances (negative inside), painted back to front with smoothed edges.</remarks>
public static class PartIcons
{
    /// <summary>
    /// Paint works in a square from -1 to 1, so a change here alters sharpness but not layout.
    /// </summary>
    private const int Size = 128;

    private static readonly Color Metal = Color.FromBytes(0xC9, 0xCE, 0xD6);
    private static readonly Color MetalDark = Color.FromBytes(0x7C, 0x83, 0x8E);
    private static readonly Color Ink = Color.FromBytes(0x1B, 0x1D, 0x22);
    private static readonly Color Porcelain = Color.FromBytes(0xF4, 0xF1, 0xEA);
    private static readonly Color Rubber = Color.FromBytes(0x2F, 0x32, 0x38);

    /// <summary>Registers one picture per engine part under "Icons/" + the part's type name.</summary>
    public static void Register()
    {
        foreach (var type in Enum.GetValues<UserData.Car.Item.ItemType>())
        {
            // Last has no picture; Draw would throw for it.
            if (type == UserData.Car.Item.ItemType.Last)
                continue;
            // The lambda captures this variable, so each registered function draws its own part. A
            // new part type is registered here without further work, but Draw throws for it until
            // it has a case there.
            var part = type;
            Assets.Register("Icons/" + part, () => Draw(part));
        }
    }

    /// <summary>The picture of <paramref name="type"/>.</summary>
    public static Sprite Draw(UserData.Car.Item.ItemType type) => type switch
    {
        UserData.Car.Item.ItemType.Intake => Paint("Intake", Intake()),
        UserData.Car.Item.ItemType.Ignition => Paint("Ignition", Ignition()),
        UserData.Car.Item.ItemType.Exhaust => Paint("Exhaust", Exhaust()),
        UserData.Car.Item.ItemType.Turbo => Paint("Turbo", Turbo()),
        UserData.Car.Item.ItemType.Tires => Paint("Tires", Tires()),
        UserData.Car.Item.ItemType.Engine => Paint("Engine", Engine()),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "not an engine part"),
    };

    // A cone filter with its pleats and clamp, feeding a short pipe.
    private static Layer[] Intake() =>
    [
        new(p => Poly(p, new(-0.82f, 0.6f), new(0.22f, 0.4f), new(0.22f, -0.4f), new(-0.82f, -0.6f)), Theme.Accent),
        new(p => Pleats(p), Theme.AccentDark),
        new(p => Box(p, new(-0.84f, 0), new(0.07f, 0.64f), 0.04f), Ink),
        new(p => Box(p, new(0.5f, 0), new(0.32f, 0.2f), 0.05f), Metal),
        new(p => Box(p, new(0.34f, 0), new(0.08f, 0.27f), 0.03f), MetalDark),
        new(p => Box(p, new(0.82f, 0), new(0.05f, 0.24f), 0.02f), MetalDark),
    ];

    // A spark plug standing up, with its spark.
    private static Layer[] Ignition() =>
    [
        new(p => Box(p, new(0, 0.8f), new(0.07f, 0.12f), 0.03f), MetalDark),
        new(p => Box(p, new(0, 0.42f), new(0.17f, 0.3f), 0.08f), Porcelain),
        new(p => Ribs(p), MetalDark),
        new(p => Box(p, new(0, 0.02f), new(0.32f, 0.12f), 0.03f), Theme.Accent),
        new(p => Box(p, new(0, -0.36f), new(0.18f, 0.26f), 0.02f), Metal),
        new(p => Threads(p), MetalDark),
        new(p => Box(p, new(0, -0.7f), new(0.05f, 0.09f), 0.02f), Metal),
        new(p => Segment(p, new(0.05f, -0.78f), new(0.16f, -0.78f), 0.035f), Metal),
        new(p => Spark(p - new Vector2(0.48f, -0.66f)), Theme.Coin),
    ];

    // A pipe running into a muffler and out through a chrome tip, with smoke.
    private static Layer[] Exhaust() =>
    [
        new(p => Segment(p, new(-0.9f, -0.45f), new(-0.35f, -0.45f), 0.1f), MetalDark),
        new(p => Box(p, new(-0.05f, -0.45f), new(0.38f, 0.22f), 0.2f), Metal),
        new(p => Box(p, new(-0.05f, -0.45f), new(0.3f, 0.03f), 0.02f), MetalDark),
        new(p => Segment(p, new(0.3f, -0.45f), new(0.55f, -0.45f), 0.1f), MetalDark),
        new(p => Segment(p, new(0.55f, -0.45f), new(0.6f, 0.1f), 0.1f), MetalDark),
        new(p => Box(p, new(0.6f, 0.2f), new(0.15f, 0.12f), 0.03f), Theme.Accent),
        new(p => Box(p, new(0.6f, 0.3f), new(0.1f, 0.03f), 0.02f), Ink),
        new(p => MathF.Min(Circle(p, new(0.48f, 0.56f), 0.13f), MathF.Min(Circle(p, new(0.3f, 0.72f), 0.1f), Circle(p, new(0.12f, 0.84f), 0.07f))), Metal.WithAlpha(0.55f)),
    ];

    // A snail housing round a bladed compressor wheel, its outlet going up.
    private static Layer[] Turbo() =>
    [
        new(p => Box(p, new(0.5f, 0.52f), new(0.2f, 0.36f), 0.04f), MetalDark),
        new(p => Box(p, new(0.5f, 0.84f), new(0.26f, 0.07f), 0.03f), Metal),
        new(p => Circle(p, new(-0.05f, -0.1f), 0.72f), Metal),
        new(p => MathF.Abs(Circle(p, new(-0.05f, -0.1f), 0.58f)) - 0.03f, MetalDark),
        new(p => Circle(p, new(-0.05f, -0.1f), 0.46f), Ink),
        new(p => Blades(p - new Vector2(-0.05f, -0.1f)), Theme.Accent),
        new(p => Circle(p, new(-0.05f, -0.1f), 0.1f), Metal),
    ];

    // A treaded tyre round a spoked rim.
    private static Layer[] Tires() =>
    [
        new(p => Tread(p), Rubber),
        new(p => Circle(p, Vector2.Zero, 0.78f), Rubber),
        new(p => MathF.Abs(Circle(p, Vector2.Zero, 0.66f)) - 0.015f, Ink),
        new(p => Circle(p, Vector2.Zero, 0.5f), Metal),
        new(p => Circle(p, Vector2.Zero, 0.42f), MetalDark),
        new(p => Spokes(p), Metal),
        new(p => Circle(p, Vector2.Zero, 0.13f), Theme.Accent),
    ];

    // A block with its valve cover, intake, pulleys and oil pan.
    private static Layer[] Engine() =>
    [
        new(p => Poly(p, new(-0.55f, -0.5f), new(0.55f, -0.5f), new(0.42f, -0.72f), new(-0.42f, -0.72f)), MetalDark),
        new(p => Box(p, new(0, -0.1f), new(0.62f, 0.42f), 0.06f), Metal),
        new(p => Box(p, new(0, 0.42f), new(0.55f, 0.12f), 0.08f), Theme.Accent),
        new(p => Box(p, new(0, 0.66f), new(0.22f, 0.12f), 0.04f), MetalDark),
        new(p => Box(p, new(0, 0.8f), new(0.32f, 0.05f), 0.03f), Metal),
        new(p => Bolts(p), Ink),
        new(p => Circle(p, new(-0.7f, -0.25f), 0.2f), Ink),
        new(p => Circle(p, new(-0.7f, -0.25f), 0.08f), Metal),
        new(p => MathF.Min(Box(p, new(-0.1f, -0.18f), new(0.38f, 0.03f), 0.02f), Box(p, new(-0.1f, -0.32f), new(0.38f, 0.03f), 0.02f)), MetalDark),
    ];

    private static float Pleats(Vector2 p)
    {
        // A distance of 1 is far beyond the fade, so nothing is painted here. The left limit also
        // keeps the remainder below from going negative.
        if (p.X < -0.76f || p.X > 0.18f)
            return 1f;
        float cell = (p.X + 0.76f) % 0.135f - 0.0675f;
        float half = 0.6f - (p.X + 0.82f) / 1.04f * 0.2f - 0.06f;
        return MathF.Max(MathF.Abs(cell) - 0.018f, MathF.Abs(p.Y) - half);
    }

    private static float Ribs(Vector2 p)
    {
        if (p.Y < 0.22f || p.Y > 0.66f)
            return 1f;
        float cell = (p.Y - 0.22f) % 0.11f - 0.055f;
        return MathF.Max(MathF.Abs(cell) - 0.012f, MathF.Abs(p.X) - 0.17f);
    }

    private static float Threads(Vector2 p)
    {
        if (p.Y < -0.6f || p.Y > -0.12f)
            return 1f;
        // Adding a quarter of x slants the lines. Across the shank's width of 0.36 that makes
        // 0.09, exactly one step, so each thread ends on the right one step lower than it began on
        // the left.
        float cell = (p.Y + 0.6f + p.X * 0.25f) % 0.09f - 0.045f;
        return MathF.Max(MathF.Abs(cell) - 0.013f, MathF.Abs(p.X) - 0.18f);
    }

    private static float Spark(Vector2 p)
    {
        float angle = MathF.Atan2(p.Y, p.X);
        // The absolute cosine peaks eight times in a full turn, and the sixth power narrows those
        // peaks into thin rays. The radius runs from 0.05 between rays to 0.22 at a tip.
        float spike = MathF.Pow(MathF.Abs(MathF.Cos(angle * 4)), 6);
        return p.Length() - (0.05f + 0.17f * spike);
    }

    private static float Blades(Vector2 p)
    {
        float d = p.Length();
        if (d > 0.4f || d < 0.08f)
            return MathF.Max(d - 0.4f, 0.08f - d);
        // Adding an angle that grows with the distance bends the blades: between 0.08 and 0.4 from
        // the centre the shift grows by about 0.7 radians, or 40 degrees.
        float angle = MathF.Atan2(p.Y, p.X) + d * 2.2f;
        float sector = MathF.PI * 2 / 9;
        // Signed angle from the middle of one of nine sectors. Adding a sector before the second
        // remainder brings negative angles from Atan2 into range.
        float within = (angle % sector + sector) % sector - sector / 2;
        // Angle times distance is a length along the arc, so a blade stays 0.07 wide from hub to
        // tip instead of widening like a wedge.
        return MathF.Abs(within) * d - 0.035f;
    }

    private static float Tread(Vector2 p)
    {
        float d = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        // Eighteen blocks, one every 20 degrees.
        float sector = MathF.PI * 2 / 18;
        float within = (angle % sector + sector) % sector - sector / 2;
        // At the outer radius of 0.92 a sector is about 0.32 long, so a block of 0.2 leaves a gap
        // of about 0.12.
        float block = MathF.Abs(within) * d - 0.1f;
        // Keeps the blocks between 0.7 and 0.92. The tyre disc of radius 0.78 is painted after
        // them, so only the part beyond it shows as lugs.
        return MathF.Max(block, MathF.Max(d - 0.92f, 0.7f - d));
    }

    private static float Spokes(Vector2 p)
    {
        float d = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        float sector = MathF.PI * 2 / 6;
        float within = (angle % sector + sector) % sector - sector / 2;
        // There is no inner limit: close to the centre the six spokes run together, and the hub
        // disc is painted on top. The outer end at 0.44 overlaps the bright rim, which starts at
        // 0.42.
        return MathF.Max(MathF.Abs(within) * d - 0.07f, d - 0.44f);
    }

    private static float Bolts(Vector2 p)
    {
        float best = 1f;
        // The height matches the centre of the valve cover in Engine, so moving the cover means
        // moving the bolts too.
        foreach (float x in (ReadOnlySpan<float>)[-0.4f, -0.2f, 0f, 0.2f, 0.4f])
            best = MathF.Min(best, Circle(p, new(x, 0.42f), 0.035f));
        return best;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// The half size includes the rounded corners, since the radius is taken off before measuring
    /// and added back by the last term.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        // Clamping to 0 and 1 makes points beyond an end measure to that end, which rounds it.
        // Equal ends would divide by zero.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length() - r;
    }

    // A convex polygon given counter-clockwise or clockwise: the largest distance outside any of its edges.
    private static float Poly(Vector2 p, params ReadOnlySpan<Vector2> corners)
    {
        // Sums twice the signed area, which is positive for counter-clockwise corners.
        float area = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            area += a.X * b.Y - b.X * a.Y;
        }

        // Flips the edge normals for clockwise corners, such as the intake cone's, so they still
        // point outward.
        float side = area > 0 ? 1 : -1;
        float d = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var edge = Vector2.Normalize(corners[(i + 1) % corners.Length] - a);
            var outward = new Vector2(edge.Y, -edge.X) * side;
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }

        return d;
    }

    /// <summary>
    /// Layers are listed from back to front; reordering them changes what hides what.
    /// </summary>
    private static Sprite Paint(string name, Layer[] layers)
    {
        float pixel = 2f / Size;
        return Sprite.Create("Icons/" + name, Size, Size, (x, y) =>
        {
            // Row 0 is the top of the picture while the shapes have y up, hence the flip.
            var p = new Vector2((x + 0.5f) * pixel - 1, 1 - (y + 0.5f) * pixel);
            var result = Color.Clear;
            foreach (var layer in layers)
            {
                // Half cover lies on the edge and the ramp is one pixel wide in total. The tint's
                // alpha scales it, so the exhaust smoke never exceeds 0.55 in one blend.
                float cover = Math.Clamp(0.5f - layer.Shape(p) / pixel, 0f, 1f) * layer.Tint.A;
                if (cover <= 0)
                    continue;
                result = Over(layer.Tint, cover, result);
            }

            return result;
        });
    }

    // Straight alpha over straight alpha.
    private static Color Over(Color top, float a, Color below)
    {
        // What the new layer leaves uncovered lets the lower alpha through: 0.5 over an opaque
        // pixel gives 0.5 + 1 * 0.5 = 1.
        float outA = a + below.A * (1 - a);
        // Guards the division below against a zero alpha.
        if (outA <= 0)
            return Color.Clear;
        float k = below.A * (1 - a);
        // Each colour is weighted by its share of the alpha and divided by the total, so a layer
        // over an empty pixel keeps its own colour instead of darkening at the edges.
        return new Color((top.R * a + below.R * k) / outA, (top.G * a + below.G * k) / outA, (top.B * a + below.B * k) / outA, outA);
    }

    /// <summary>
    /// Shape takes a point in picture coordinates and returns a distance; only its value near the
    /// edge matters, so the pattern helpers may return a rough 1 far outside.
    /// </summary>
    private readonly record struct Layer(Func<Vector2, float> Shape, Color Tint);
}
