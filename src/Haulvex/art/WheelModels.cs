using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The nine wheel models ("Tires/" + id): a treaded tyre round a rim of its own, and the fitting of a wheel into a truck's four slots.</summary>
/// <remarks>
/// A wheel's axle is its local x axis, its diameter 1 and its width <see cref="TemplateWidth"/>; a truck's slot
/// scales it to size (<see cref="SlotScale"/>). The game rolls a slot about its x axis in a race and spins the
/// wheel in its slot about the wheel's own x axis in a pull, so x has to be the axle. Each rim is built with a
/// face on both sides, so the same copy looks right in a left and a right slot and nothing needs mirroring.
/// The template is turned half round about its vertical axis: the race rolls the slot by a negative angle and
/// the pull spins the wheel by a positive one, and this way both turn the tread forward.
/// The wheel's only child is its tyre smoke, inactive: a pull moves it up into the slot and switches it on.
/// </remarks>
public static class WheelModels
{
    /// <summary>The wheel every truck owns from the start.</summary>
    public const string DefaultId = "Default";

    /// <summary>Tyre width of a template, whose diameter is 1.</summary>
    public const float TemplateWidth = 0.36f;

    /// <summary>Name of the wheel's tyre-smoke child.</summary>
    public const string SmokeName = "smoke";

    private const float HalfWidth = TemplateWidth / 2;
    private const float Radius = 0.5f;
    private const int RimSegments = 20;

    private static readonly Color Chrome = new(0.86f, 0.88f, 0.92f);
    private static readonly Color DarkChrome = new(0.55f, 0.57f, 0.6f);
    private static readonly Color Black = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Rubber = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Groove = new(0.045f, 0.045f, 0.05f);
    private static readonly Color Red = new(0.85f, 0.08f, 0.06f);

    private static readonly Tread AllTerrain = new(20, 0.028f, Checker: true, Rubber);
    private static readonly Tread MudTerrain = new(14, 0.05f, Checker: true, Rubber);
    private static readonly Tread Street = new(24, 0.014f, Checker: false, new Color(0.085f, 0.085f, 0.09f));

    private static readonly WheelStyle[] Styles =
    [
        new(DefaultId, RimRadius: 0.3f, Rim: new(0.7f, 0.71f, 0.73f), Barrel: new(0.5f, 0.5f, 0.52f), Lip: new(0.7f, 0.71f, 0.73f), LipWidth: 0.02f,
            Spokes: 6, SpokeWidth: 0.11f, SpokeDepth: 0.6f, Twist: 0, Paired: false, Hub: new(0.62f, 0.63f, 0.65f), Cap: new(0.2f, 0.2f, 0.22f),
            Accent: null, Beadlock: null, AllTerrain),
        new("Baus_SS8", RimRadius: 0.34f, Rim: Chrome, Barrel: DarkChrome, Lip: Chrome, LipWidth: 0.025f,
            Spokes: 8, SpokeWidth: 0.045f, SpokeDepth: 0.85f, Twist: 0, Paired: false, Hub: Chrome, Cap: new(0.15f, 0.15f, 0.18f),
            Accent: null, Beadlock: null, Street),
        new("BEAST_SS9", RimRadius: 0.3f, Rim: Black, Barrel: new(0.12f, 0.12f, 0.13f), Lip: Black, LipWidth: 0.02f,
            Spokes: 9, SpokeWidth: 0.05f, SpokeDepth: 0.7f, Twist: 0, Paired: false, Hub: Black, Cap: Red,
            Accent: Red, Beadlock: Black, MudTerrain),
        new("Drift_FP8", RimRadius: 0.33f, Rim: new(0.7f, 0.48f, 0.2f), Barrel: Chrome, Lip: Chrome, LipWidth: 0.05f,
            Spokes: 8, SpokeWidth: 0.035f, SpokeDepth: 0.25f, Twist: 0, Paired: true, Hub: new(0.6f, 0.4f, 0.16f), Cap: new(0.7f, 0.48f, 0.2f),
            Accent: null, Beadlock: null, Street),
        new("Evade_FP8", RimRadius: 0.32f, Rim: new(0.28f, 0.3f, 0.33f), Barrel: new(0.2f, 0.21f, 0.23f), Lip: Red, LipWidth: 0.018f,
            Spokes: 8, SpokeWidth: 0.05f, SpokeDepth: 0.75f, Twist: 28, Paired: false, Hub: new(0.28f, 0.3f, 0.33f), Cap: Red,
            Accent: null, Beadlock: null, AllTerrain),
        new("FallOut1", RimRadius: 0.27f, Rim: new(0.3f, 0.33f, 0.19f), Barrel: new(0.22f, 0.24f, 0.14f), Lip: new(0.3f, 0.33f, 0.19f), LipWidth: 0.02f,
            Spokes: 5, SpokeWidth: 0.13f, SpokeDepth: 0.55f, Twist: 0, Paired: false, Hub: new(0.22f, 0.24f, 0.14f), Cap: Black,
            Accent: null, Beadlock: new(0.25f, 0.27f, 0.16f), MudTerrain),
        new("Havoc", RimRadius: 0.31f, Rim: Black, Barrel: DarkChrome, Lip: Chrome, LipWidth: 0.03f,
            Spokes: 6, SpokeWidth: 0.085f, SpokeDepth: 0.7f, Twist: -16, Paired: false, Hub: Chrome, Cap: Black,
            Accent: null, Beadlock: null, MudTerrain),
        new("Nightmare", RimRadius: 0.32f, Rim: new(0.05f, 0.05f, 0.055f), Barrel: new(0.05f, 0.05f, 0.055f), Lip: new(0.05f, 0.05f, 0.055f), LipWidth: 0.02f,
            Spokes: 5, SpokeWidth: 0.07f, SpokeDepth: 0.8f, Twist: 38, Paired: false, Hub: new(0.05f, 0.05f, 0.055f), Cap: Red,
            Accent: Red, Beadlock: null, AllTerrain with { Rubber = new(0.05f, 0.05f, 0.055f) }),
        new("Zulu", RimRadius: 0.33f, Rim: new(0.86f, 0.68f, 0.26f), Barrel: Chrome, Lip: Chrome, LipWidth: 0.035f,
            Spokes: 12, SpokeWidth: 0.028f, SpokeDepth: 0.4f, Twist: 0, Paired: false, Hub: new(0.86f, 0.68f, 0.26f), Cap: Chrome,
            Accent: null, Beadlock: null, AllTerrain),
    ];

    /// <summary>The wheel ids in the wheel shop's order.</summary>
    public static IReadOnlyList<string> Ids { get; } = [.. Styles.Select(s => s.Id)];

    /// <summary>Registers "Tires/" + id for every wheel.</summary>
    public static void Register()
    {
        foreach (var style in Styles)
            Assets.Register("Tires/" + style.Id, () => Build(style));
    }

    /// <summary>Builds a fresh template of wheel <paramref name="id"/> under the template root.</summary>
    public static SceneObject BuildTemplate(string id) =>
        Build(Styles.FirstOrDefault(s => s.Id == id) ?? throw new ArgumentException($"No wheel model {id}", nameof(id)));

    /// <summary>The scale a slot needs for a tyre of <paramref name="diameter"/> and <paramref name="width"/> (its x axis is the axle).</summary>
    public static Vector3 SlotScale(float diameter, float width) => new(width / TemplateWidth, diameter, diameter);

    /// <summary>Empties the four wheel slots of <paramref name="truckModel"/> and puts a copy of wheel <paramref name="wheelId"/> in each.</summary>
    /// <remarks>The old wheels are switched off at once and leave the scene at the end of the frame.</remarks>
    /// <returns>False, leaving the slots alone, when there is no such wheel.</returns>
    public static bool Fit(SceneObject truckModel, string wheelId)
    {
        var wheel = Assets.Load<SceneObject>("Tires/" + wheelId);
        if (wheel == null)
            return false;
        foreach (var name in TruckModels.SlotNames)
        {
            var slot = truckModel.Transform.Find(name);
            if (slot == null)
                continue;
            foreach (var old in slot.SceneObject.Children.ToArray())
            {
                old.SetActive(false);
                Component.Destroy(old);
            }

            Component.Instantiate(wheel, slot);
        }

        return true;
    }

    private static SceneObject Build(WheelStyle style)
    {
        var wheel = ModelKit.NewTemplate(style.Id);
        wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var b = new MeshBuilder("Tire " + style.Id);
        BuildTyre(b, style);
        BuildRim(b, style);
        ModelKit.AddRenderer(wheel, b.Build(), ModelKit.Material("Wheel " + style.Id, Color.White, 0.45f));

        var smoke = new SceneObject(SmokeName, wheel, active: false);
        smoke.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
        smoke.AddComponent<ParticleEmitter>(e =>
        {
            e.Rate = 35f;
            e.Lifetime = 1.6f;
            e.StartSize = 0.6f;
            e.EndSize = 2.4f;
            e.StartColor = new Color(0.86f, 0.86f, 0.86f, 0.55f);
            e.EndColor = new Color(0.86f, 0.86f, 0.86f, 0f);
            // Up and towards the back of the truck, in the turned wheel's frame.
            e.Velocity = new Vector3(0, 1f, -2f);
            e.Spread = 0.6f;
        });
        return wheel;
    }

    private static void BuildTyre(MeshBuilder b, WheelStyle style)
    {
        var t = style.Tread;
        float baseRadius = Radius - t.Depth;
        float sidewallInner = style.RimRadius + style.LipWidth;
        ModelKit.Tube(b, Groove, -HalfWidth, HalfWidth, baseRadius, t.Positions, outward: true);
        ModelKit.Annulus(b, t.Rubber, new Vector3(HalfWidth, 0, 0), sidewallInner, baseRadius, t.Positions, facePositive: true);
        ModelKit.Annulus(b, t.Rubber, new Vector3(-HalfWidth, 0, 0), sidewallInner, baseRadius, t.Positions, facePositive: false);

        const float gap = 0.012f;
        for (int k = 0; k < t.Positions; k++)
        {
            float a0 = MathF.Tau * k / t.Positions, a1 = MathF.Tau * (k + 1) / t.Positions;
            if (t.Checker)
            {
                // Two staggered rows meeting at the centre line.
                if (k % 2 == 0)
                    TreadBlock(b, t.Rubber, -HalfWidth, -gap, a0, a1, baseRadius);
                else
                    TreadBlock(b, t.Rubber, gap, HalfWidth, a0, a1, baseRadius);
            }
            else if (k % 2 == 0)
            {
                TreadBlock(b, t.Rubber, -HalfWidth + 0.01f, HalfWidth - 0.01f, a0, a1 + (a1 - a0) * 0.4f, baseRadius);
            }
        }
    }

    private static void TreadBlock(MeshBuilder b, Color color, float x0, float x1, float a0, float a1, float baseRadius)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        float[] radii = [baseRadius, Radius];
        for (int end = 0; end < 2; end++)
        {
            float r = radii[end];
            var d0 = new Vector3(0, MathF.Cos(a0), MathF.Sin(a0)) * r;
            var d1 = new Vector3(0, MathF.Cos(a1), MathF.Sin(a1)) * r;
            c[end * 4] = d0 + new Vector3(x0, 0, 0);
            c[end * 4 + 1] = d0 + new Vector3(x1, 0, 0);
            c[end * 4 + 2] = d1 + new Vector3(x1, 0, 0);
            c[end * 4 + 3] = d1 + new Vector3(x0, 0, 0);
        }

        ModelKit.Solid(b, color, c, skipFirstEnd: true);
    }

    private static void BuildRim(MeshBuilder b, WheelStyle s)
    {
        float r = s.RimRadius;
        ModelKit.Tube(b, s.Barrel, -HalfWidth - 0.003f, HalfWidth + 0.003f, r, RimSegments, outward: false);
        foreach (var side in (ReadOnlySpan<int>)[1, -1])
        {
            bool positive = side > 0;
            ModelKit.Annulus(b, s.Lip, new Vector3(side * (HalfWidth + 0.003f), 0, 0), r - 0.004f, r + s.LipWidth, RimSegments, positive);
            if (s.Beadlock is { } ring)
                ModelKit.Annulus(b, ring, new Vector3(side * (HalfWidth + 0.008f), 0, 0), r + s.LipWidth, r + s.LipWidth + 0.035f, 24, positive, Chrome, altEvery: 2);
            // The dark backing seen between the spokes.
            ModelKit.Annulus(b, new Color(0.1f, 0.1f, 0.11f), new Vector3(side * 0.012f, 0, 0), 0, r, RimSegments, positive);
        }

        float depth = HalfWidth * s.SpokeDepth;
        float hub = MathF.Max(0.06f, r * 0.24f);
        for (int i = 0; i < s.Spokes; i++)
        {
            float angle = MathF.Tau * i / s.Spokes;
            if (s.Paired)
            {
                Spoke(b, s.Rim, angle - 0.07f, hub, r, s.SpokeWidth, depth, s.Twist);
                Spoke(b, s.Rim, angle + 0.07f, hub, r, s.SpokeWidth, depth, s.Twist);
            }
            else
            {
                Spoke(b, s.Rim, angle, hub, r, s.SpokeWidth, depth, s.Twist);
            }
        }

        ModelKit.Cylinder(b, s.Hub, Vector3.Zero, hub, 2 * depth + 0.03f, 10, 'x', s.Cap);
        if (s.Accent is { } accent)
        {
            ModelKit.Annulus(b, accent, new Vector3(depth + 0.002f, 0, 0), r - 0.028f, r - 0.004f, RimSegments, facePositive: true);
            ModelKit.Annulus(b, accent, new Vector3(-depth - 0.002f, 0, 0), r - 0.028f, r - 0.004f, RimSegments, facePositive: false);
        }
    }

    private static void Spoke(MeshBuilder b, Color color, float angle, float hub, float rim, float width, float depth, float twistDegrees)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        (float Angle, float Radius, float Width)[] ends = [(angle, hub * 0.9f, width * 0.8f), (angle + twistDegrees * MathUtil.Deg2Rad, rim + 0.004f, width)];
        for (int e = 0; e < 2; e++)
        {
            var (a, r, w) = ends[e];
            var centre = new Vector3(0, MathF.Cos(a), MathF.Sin(a)) * r;
            var across = new Vector3(0, -MathF.Sin(a), MathF.Cos(a)) * (w / 2);
            c[e * 4] = centre - across + new Vector3(-depth, 0, 0);
            c[e * 4 + 1] = centre - across + new Vector3(depth, 0, 0);
            c[e * 4 + 2] = centre + across + new Vector3(depth, 0, 0);
            c[e * 4 + 3] = centre + across + new Vector3(-depth, 0, 0);
        }

        ModelKit.Solid(b, color, c);
    }

    /// <summary>Tread pattern: blocks at <paramref name="Positions"/> places round the tyre, in two staggered rows or as full-width lugs.</summary>
    private sealed record Tread(int Positions, float Depth, bool Checker, Color Rubber);

    /// <summary>One wheel's look: rim size and colours, spokes (count, width, how deep they sit, twist, pairs), hub, accents and tread.</summary>
    private sealed record WheelStyle(
        string Id,
        float RimRadius,
        Color Rim,
        Color Barrel,
        Color Lip,
        float LipWidth,
        int Spokes,
        float SpokeWidth,
        float SpokeDepth,
        float Twist,
        bool Paired,
        Color Hub,
        Color Cap,
        Color? Accent,
        Color? Beadlock,
        Tread Tread);
}
