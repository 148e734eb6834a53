/*
 * Builds the dyno cell from primitive shapes and returns the nodes that other code moves. Build is
 * the entry point: it makes a cell object, hangs four static meshes on it (deck, room, fittings,
 * glow), adds the point lights, then the two rollers, the car, and the camera's view and pivot.
 * Static geometry is grouped by surface finish, since a Part carries one material, while colour is
 * passed shape by shape to the MeshBuilder. No state is kept between calls, but the mesh methods
 * share one coordinate frame and the room and pit constants, so a size changed in one place moves
 * geometry in several methods.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The dyno cell's scene objects that the dyno drives, and the viewpoint that looks at them.</summary>
/// <param name="View">The camera's viewpoint on the truck; <paramref name="ViewPivot"/> is the point it orbits.</param>
public sealed record DynoSetNodes(SceneObject Cell, GameCar Truck, Transform[] Rollers, Transform RollerHome, Transform View, Transform ViewPivot);

/// <summary>The dyno cell behind the garage: a steel deck over a roller pit, sound-proofed walls, a cooling fan, an extraction hose and the control desk.</summary>
/// <remarks>
/// Cell frame: the truck stands at the origin facing +x; the camera looks from the front right towards the back wall (−z),
/// away from the garage. The rollers' x axis runs across the truck, so turning them about it rolls them under the wheels.
/// </remarks>
public static class DynoSet
{
    /// <summary>Where the cell stands, behind the garage's back wall.</summary>
    public static readonly Vector3 Origin = new(0, 0, -22);

    /// <summary>
    /// Also sets how deep the drums hang: Roller puts their centre this far below the deck, less
    /// 0.03, so the drum's top stays 0.03 above the floor whatever the radius.
    /// </summary>
    public const float RollerRadius = 0.34f;

    /// <summary>
    /// Back and Front are z positions, not half sizes. The room runs from −7 to 8, so it is 15 deep
    /// and centred on z = 0.5, which is why the side walls and ceiling use (Back + Front) / 2.
    /// </summary>
    private const float HalfWidth = 8f, Back = -7f, Front = 8f, Height = 5f;
    /// <summary>
    /// Floor cuts its opening from these, Deck places the pit walls and hazard edging by them, and
    /// Roller takes its drum length from the half width. The depth must clear the drums: their bars
    /// reach down to −0.68 and the pit bottom's upper face is at −0.875.
    /// </summary>
    private const float PitHalfLength = 2.7f, PitHalfWidth = 1.5f, PitDepth = 0.9f;

    private static readonly Color Steel = Color.FromBytes(0x5E, 0x63, 0x6B);
    private static readonly Color SteelLight = Color.FromBytes(0x8E, 0x94, 0x9C);
    private static readonly Color Dark = Color.FromBytes(0x1A, 0x1B, 0x1F);
    private static readonly Color Hazard = Color.FromBytes(0xF2, 0xB8, 0x1B);

    /// <summary>Builds the cell under <paramref name="parent"/> (the garage, so it hides with it).</summary>
    public static DynoSetNodes Build(SceneObject parent)
    {
        var cell = new SceneObject("DynoCell", parent);
        cell.Transform.LocalPosition = Origin;
        Part(cell, "Deck", Deck(), new Material("Dyno deck") { Glossiness = 0.45f });
        Part(cell, "Room", Room(), new Material("Dyno room") { Glossiness = 0.1f });
        Part(cell, "Fittings", Fittings(), new Material("Dyno fittings") { Glossiness = 0.5f });
        Part(cell, "Glow", Glow(), new Material("Dyno glow") { Unlit = true });
        Lights(cell);

        // Both rollers hang under this one node, so their positions are relative to it and moving
        // it shifts the pair together.
        var home = new SceneObject("Rollers", cell).Transform;
        var rear = Roller(home.SceneObject, "RearRoller", -1.6f);
        var front = Roller(home.SceneObject, "FrontRoller", 1.6f);

        var truck = new SceneObject("DynoCar", cell);
        truck.AddComponent<AudioSource>();
        // The car starts disabled, with an array of four tire slots that are all null. Code that
        // reads a slot must fill it first.
        var car = truck.AddComponent<GameCar>(c =>
        {
            c.Tires = new Transform?[4];
            c.Enabled = false;
        });

        var view = new SceneObject("DynoView", cell).Transform;
        // Must be set before the rotation, which subtracts this position from the aim point to get
        // its direction. Here that is (−7.9, −1.6, −4.6): back along the truck, slightly down and
        // towards the back wall.
        view.LocalPosition = new Vector3(5.8f, 2.9f, 6.6f);
        // Aimed past the truck's nose, so it stands in the left of the screen, clear of the dyno's instruments on the right.
        view.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-2.1f, 1.3f, 2.0f) - view.LocalPosition), Vector3.UnitY);
        // A sibling of the view, not its parent, so turning the pivot alone does not carry the
        // camera round. The view starts about 9 units from it.
        var pivot = new SceneObject("DynoPivot", cell).Transform;
        pivot.LocalPosition = new Vector3(0, 0.9f, 0);
        // Roller order is rear (x = −1.6) at index 0, then front (x = 1.6) at index 1.
        return new DynoSetNodes(cell, car, [rear, front], home, view, pivot);
    }

    // A drum along its own x axis, knurled so its turning shows, hung across the truck.
    private static Transform Roller(SceneObject parent, string name, float x)
    {
        var b = new MeshBuilder("dyno " + name);
        // The drum is 2.8 long in a pit 3 wide, which leaves 0.1 at each end for the hubs.
        b.Cylinder(Vector3.Zero, RollerRadius, 2 * PitHalfWidth - 0.2f, SteelLight, 28, 'x', Steel);
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.PI * 2 / 14;
            var at = new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * (RollerRadius + 0.005f);
            // Turning by −a about x keeps the bar's local z axis radial, matching the (0, sin a,
            // cos a) placement. With 0.05 of radial depth centred at 0.345, a bar stands 0.03
            // proud of the drum. Alternating colours need an even number of bars, or two alike
            // would meet where the ring closes.
            b.Box(at, new Vector3(2 * PitHalfWidth - 0.3f, 0.03f, 0.05f), i % 2 == 0 ? Steel : Dark, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a));
        }

        b.Cylinder(new Vector3(PitHalfWidth - 0.08f, 0, 0), 0.12f, 0.14f, Hazard, 12, 'x');
        b.Cylinder(new Vector3(-PitHalfWidth + 0.08f, 0, 0), 0.12f, 0.14f, Hazard, 12, 'x');
        var roller = new SceneObject(name, parent);
        roller.Transform.LocalPosition = new Vector3(x, -RollerRadius + 0.03f, 0);
        // A turn of −90° about y carries the drum's own x axis onto the cell's +z, across the
        // truck. Spin must be applied about the local x axis, on top of this rotation; overwriting
        // it would leave the drum lying along the truck.
        roller.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        roller.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.Build();
            r.Material = new Material("Dyno roller") { Glossiness = 0.8f };
        });
        // The roller is handed over inactive, so building the cell does not show it; it has to be
        // activated before it can appear.
        roller.SetActive(false);
        return roller.Transform;
    }

    /// <summary>
    /// The rows start at −7 in steps of 2, so the last one runs from 7 to 9 and carries the floor
    /// under the front wall.
    /// </summary>
    private static Mesh Deck()
    {
        var b = new MeshBuilder("dyno-deck");
        var plate = Color.FromBytes(0x3A, 0x3D, 0x43);
        var plateDark = Color.FromBytes(0x33, 0x36, 0x3B);
        // The floor in plates round the pit opening.
        for (float x = -HalfWidth; x < HalfWidth; x += 2f)
        {
            for (float z = Back; z < Front; z += 2f)
            {
                // The offset of 20 keeps both sums positive, so integer division counts plates
                // evenly across zero. At x = −8, z = −7 the halves are 6 + 6, even, so plate; at z
                // = −5 they are 6 + 7, odd, so plateDark.
                var c = ((int)(x + 20) / 2 + (int)(z + 20) / 2) % 2 == 0 ? plate : plateDark;
                float x0 = x, x1 = x + 2, z0 = z, z1 = z + 2;
                Floor(b, c, x0, x1, z0, z1);
            }
        }

        // Pit walls and bottom under the opening.
        b.Box(new Vector3(0, -PitDepth, 0), new Vector3(2 * PitHalfLength, 0.05f, 2 * PitHalfWidth), Dark);
        b.Box(new Vector3(0, -PitDepth / 2, PitHalfWidth), new Vector3(2 * PitHalfLength, PitDepth, 0.05f), Steel * 0.6f);
        b.Box(new Vector3(0, -PitDepth / 2, -PitHalfWidth), new Vector3(2 * PitHalfLength, PitDepth, 0.05f), Steel * 0.6f);
        b.Box(new Vector3(PitHalfLength, -PitDepth / 2, 0), new Vector3(0.05f, PitDepth, 2 * PitHalfWidth), Steel * 0.6f);
        b.Box(new Vector3(-PitHalfLength, -PitDepth / 2, 0), new Vector3(0.05f, PitDepth, 2 * PitHalfWidth), Steel * 0.6f);

        // Hazard edging round the pit, striped.
        for (float x = -PitHalfLength - 0.2f; x < PitHalfLength + 0.2f; x += 0.4f)
        {
            // Rounding absorbs the small error that builds up in x over repeated 0.4 steps. The
            // quotients go 17.75, 18.75 and so on, which round to 18, 19, well away from a tie, so
            // the stripes alternate steadily.
            var c = (int)MathF.Round((x + 10) / 0.4f) % 2 == 0 ? Hazard : Dark;
            b.Box(new Vector3(x + 0.2f, 0.006f, PitHalfWidth + 0.1f), new Vector3(0.4f, 0.012f, 0.2f), c);
            b.Box(new Vector3(x + 0.2f, 0.006f, -PitHalfWidth - 0.1f), new Vector3(0.4f, 0.012f, 0.2f), c);
        }

        for (float z = -PitHalfWidth; z < PitHalfWidth; z += 0.4f)
        {
            var c = (int)MathF.Round((z + 10) / 0.4f) % 2 == 0 ? Hazard : Dark;
            b.Box(new Vector3(PitHalfLength + 0.1f, 0.006f, z + 0.2f), new Vector3(0.2f, 0.012f, 0.4f), c);
            b.Box(new Vector3(-PitHalfLength - 0.1f, 0.006f, z + 0.2f), new Vector3(0.2f, 0.012f, 0.4f), c);
        }

        // Tie-down rails either side and anchor eyes.
        foreach (float z in (ReadOnlySpan<float>)[-2.4f, 2.4f])
        {
            b.Box(new Vector3(0, 0.02f, z), new Vector3(8f, 0.04f, 0.16f), Steel);
            // 1.75 is exact in binary, so x lands on 3.5 precisely and the <= test keeps the fifth
            // eye.
            for (float x = -3.5f; x <= 3.5f; x += 1.75f)
                b.Cylinder(new Vector3(x, 0.07f, z), 0.06f, 0.1f, SteelLight, 10, 'y');
        }

        return b.Build();
    }

    /// <summary>
    /// Expects x0 &lt; x1 and z0 &lt; z1. The side strips take the plate's full depth, and the
    /// front and back strips are clamped to the pit's x range, so strips never overlap. For x
    /// −4..−2, z −3..−1 it emits x −4..−2.7 over the full depth, then x −2.7..−2 for z −3..−1.5. A
    /// plate wholly inside the opening emits nothing.
    /// </summary>
    private static void Floor(MeshBuilder b, Color c, float x0, float x1, float z0, float z1)
    {
        // Leave the pit opening out of any plate it crosses, in up to four strips.
        float px0 = -PitHalfLength, px1 = PitHalfLength, pz0 = -PitHalfWidth, pz1 = PitHalfWidth;
        if (x1 <= px0 || x0 >= px1 || z1 <= pz0 || z0 >= pz1)
        {
            Top(b, c, x0, x1, z0, z1);
            return;
        }

        if (x0 < px0)
            Top(b, c, x0, px0, z0, z1);
        if (x1 > px1)
            Top(b, c, px1, x1, z0, z1);
        float ix0 = MathF.Max(x0, px0), ix1 = MathF.Min(x1, px1);
        if (z0 < pz0)
            Top(b, c, ix0, ix1, z0, pz0);
        if (z1 > pz1)
            Top(b, c, ix0, ix1, pz1, z1);
    }

    /// <summary>
    /// The corners run counter-clockwise seen from above, so the right-hand normal points up;
    /// reversing the order would turn the face down.
    /// </summary>
    private static void Top(MeshBuilder b, Color c, float x0, float x1, float z0, float z1) =>
        b.Quad(new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), c);

    /// <summary>
    /// Walls and ceiling are 0.2 thick and set 0.1 outwards, so their inner faces lie exactly on
    /// the room constants and fittings can be placed by small offsets from those.
    /// </summary>
    private static Mesh Room()
    {
        var b = new MeshBuilder("dyno-room");
        var wall = Color.FromBytes(0x2B, 0x2E, 0x34);
        var foam = Color.FromBytes(0x24, 0x26, 0x2B);
        var foamLight = Color.FromBytes(0x30, 0x33, 0x3A);
        b.Box(new Vector3(0, Height / 2, Back - 0.1f), new Vector3(2 * HalfWidth, Height, 0.2f), wall);
        b.Box(new Vector3(-HalfWidth - 0.1f, Height / 2, (Back + Front) / 2), new Vector3(0.2f, Height, Front - Back), wall);
        b.Box(new Vector3(HalfWidth + 0.1f, Height / 2, (Back + Front) / 2), new Vector3(0.2f, Height, Front - Back), wall);
        b.Box(new Vector3(0, Height / 2, Front + 0.1f), new Vector3(2 * HalfWidth, Height, 0.2f), wall);
        b.Box(new Vector3(0, Height + 0.1f, (Back + Front) / 2), new Vector3(2 * HalfWidth, 0.2f, Front - Back), Color.FromBytes(0x1E, 0x20, 0x24));

        // Acoustic panels in a grid on the back and left walls, above a steel skirting.
        for (float x = -7f; x <= 7f; x += 1.4f)
        {
            for (float y = 1.2f; y < 4.6f; y += 1.1f)
            {
                // Column plus row parity gives the checker. The four rows at y = 1.2, 2.3, 3.4 and
                // 4.5 divide to 1, 2, 3 and 4.
                var c = ((int)((x + 7) / 1.4f) + (int)(y / 1.1f)) % 2 == 0 ? foam : foamLight;
                b.Box(new Vector3(x, y, Back + 0.04f), new Vector3(1.25f, 0.95f, 0.08f), c);
            }
        }

        for (float z = -6f; z <= 6.5f; z += 1.4f)
        {
            for (float y = 1.2f; y < 4.6f; y += 1.1f)
            {
                var c = ((int)((z + 7) / 1.4f) + (int)(y / 1.1f)) % 2 == 0 ? foamLight : foam;
                b.Box(new Vector3(-HalfWidth + 0.04f, y, z), new Vector3(0.08f, 0.95f, 1.25f), c);
            }
        }

        b.Box(new Vector3(0, 0.3f, Back + 0.05f), new Vector3(2 * HalfWidth, 0.6f, 0.1f), Steel);
        b.Box(new Vector3(-HalfWidth + 0.05f, 0.3f, (Back + Front) / 2), new Vector3(0.1f, 0.6f, Front - Back), Steel);
        // Stands 0.12 off the wall against the foam's 0.08, so it stays visible across the top row
        // of panels. Glow lays its light strip on this front face.
        b.Box(new Vector3(0, 4.75f, Back + 0.06f), new Vector3(2 * HalfWidth, 0.12f, 0.12f), Theme.AccentDark);
        b.Box(new Vector3(-HalfWidth + 0.06f, 4.75f, (Back + Front) / 2), new Vector3(0.12f, 0.12f, Front - Back), Theme.AccentDark);
        return b.Build();
    }

    private static Mesh Fittings()
    {
        var b = new MeshBuilder("dyno-fittings");

        // Extraction fan in the back wall, behind a cage.
        var fan = new Vector3(3.8f, 2.8f, Back + 0.1f);
        b.Cylinder(fan, 1.15f, 0.16f, Steel, 32, 'z', Steel);
        b.Cylinder(fan + new Vector3(0, 0, 0.06f), 1.0f, 0.1f, Dark, 32, 'z', Dark);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.PI * 2 / 5 + 0.3f;
            var at = fan + new Vector3(MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f, 0.14f);
            // The right-hand rotation applies first: the blade is pitched about its own length,
            // then swung to its angle. Swapped, the pitch would be about the fan's fixed x axis
            // and differ from blade to blade.
            b.Box(at, new Vector3(0.85f, 0.3f, 0.03f), SteelLight * 0.8f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f));
        }

        b.Cylinder(fan + new Vector3(0, 0, 0.16f), 0.16f, 0.06f, SteelLight, 16, 'z');
        for (int i = -4; i <= 4; i++)
        {
            // Bars shorten from 2.1 at the centre to 1.5 at the outermost, so the square grid
            // follows the round housing.
            b.Box(fan + new Vector3(i * 0.24f, 0, 0.22f), new Vector3(0.025f, 2.1f - MathF.Abs(i) * 0.15f, 0.025f), SteelLight);
            b.Box(fan + new Vector3(0, i * 0.24f, 0.22f), new Vector3(2.1f - MathF.Abs(i) * 0.15f, 0.025f, 0.025f), SteelLight);
        }

        // Cooling fan on a wheeled stand in front of the truck, blowing at the grille.
        var blower = new Vector3(4.4f, 0.95f, 0);
        b.Box(new Vector3(4.55f, 0.45f, 0), new Vector3(0.1f, 0.9f, 0.1f), Steel);
        b.Box(new Vector3(4.55f, 0.06f, 0), new Vector3(0.8f, 0.06f, 1.3f), Steel);
        foreach (float z in (ReadOnlySpan<float>)[-0.6f, 0.6f])
            b.Cylinder(new Vector3(4.55f, 0.08f, z), 0.08f, 0.08f, Dark, 10, 'z');
        b.Cylinder(blower, 0.72f, 0.5f, Theme.AccentDark, 28, 'x', Dark);
        // The drum's face towards the truck is at −0.25; ring, blades and guard bars sit at −0.26,
        // −0.27 and −0.29, so their surfaces do not coincide with it. The ring faces −x, towards
        // the truck.
        b.Ring(blower + new Vector3(-0.26f, 0, 0), 0.6f, 0.72f, Theme.Accent, 28, 'x', facePositive: false);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            b.Box(blower + new Vector3(-0.27f, MathF.Sin(a) * 0.3f, MathF.Cos(a) * 0.3f), new Vector3(0.02f, 0.5f, 0.16f), SteelLight,
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        }

        for (int i = -3; i <= 3; i++)
            b.Box(blower + new Vector3(-0.29f, i * 0.19f, 0), new Vector3(0.02f, 0.02f, 1.3f - MathF.Abs(i) * 0.12f), SteelLight);

        // Exhaust extraction hose from the ceiling down to behind the truck.
        var hose = Color.FromBytes(0x26, 0x27, 0x2B);
        var hoseRib = Color.FromBytes(0x4A, 0x4D, 0x53);
        for (int i = 0; i <= 22; i++)
        {
            float t = i / 22f;
            // Squaring t lets the hose leave the ceiling almost straight and bend towards the
            // truck lower down, ending at (−3.4, 0.7, −0.4) by the nozzle. Each step drops about
            // 0.19 and a segment is 0.2 long, so they just overlap; fewer segments or a longer
            // drop would open gaps.
            var at = new Vector3(-4.4f + 1.0f * t * t, Height - 0.1f - t * 4.2f, -0.6f + 0.2f * t);
            b.Cylinder(at, i % 2 == 0 ? 0.2f : 0.18f, 0.2f, i % 2 == 0 ? hoseRib : hose, 14, 'y');
        }

        b.Cylinder(new Vector3(-3.35f, 0.65f, -0.4f), 0.26f, 0.4f, Steel, 16, 'x', Dark);

        // Control desk with its monitor, keyboard and a tool cart, at the left wall.
        b.Box(new Vector3(-6.2f, 0.45f, -4.3f), new Vector3(1.4f, 0.9f, 2.6f), Steel);
        b.Box(new Vector3(-6.2f, 0.92f, -4.3f), new Vector3(1.5f, 0.05f, 2.7f), Dark);
        b.Box(new Vector3(-6.55f, 1.45f, -4.3f), new Vector3(0.08f, 0.9f, 1.5f), Dark);
        b.Box(new Vector3(-6.45f, 1.0f, -4.3f), new Vector3(0.25f, 0.12f, 0.3f), Steel);
        b.Box(new Vector3(-5.9f, 0.97f, -4.3f), new Vector3(0.3f, 0.03f, 0.8f), Color.FromBytes(0x40, 0x43, 0x49));
        b.Box(new Vector3(-6.4f, 0.55f, -1.4f), new Vector3(0.9f, 1.1f, 0.7f), Color.FromBytes(0xB8, 0x2A, 0x22));
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(-5.94f, 0.2f + i * 0.26f, -1.4f), new Vector3(0.03f, 0.03f, 0.45f), SteelLight);

        return b.Build();
    }

    /// <summary>
    /// Its positions depend on other meshes: the screen lies on the front of the desk monitor from
    /// Fittings, at x = −6.51, and the last strip on the accent rail from Room. Move those and
    /// these must follow.
    /// </summary>
    private static Mesh Glow()
    {
        var b = new MeshBuilder("dyno-glow");
        var lamp = Color.FromBytes(0xFF, 0xF6, 0xE6);
        foreach (float x in (ReadOnlySpan<float>)[-4f, 0f, 4f])
        {
            foreach (float z in (ReadOnlySpan<float>)[-2.5f, 2.5f])
                b.Box(new Vector3(x, Height - 0.06f, z), new Vector3(2.6f, 0.06f, 0.26f), lamp);
        }

        // The desk monitor shows a curve of its own.
        b.Box(new Vector3(-6.5f, 1.45f, -4.3f), new Vector3(0.02f, 0.78f, 1.36f), Color.FromBytes(0x10, 0x22, 0x2E));
        for (int i = 0; i < 12; i++)
        {
            float t = i / 11f;
            // The sine rises and falls while the last factor damps the right end: y starts at
            // 1.15, peaks near 1.56 at i = 6 and ends near 1.33, within the screen's 1.06 to 1.84.
            // Dashes are 0.11 long at 0.1 spacing, so they join up along z.
            float y = 1.15f + 0.5f * MathF.Sin(t * 2.6f) * (1 - t * 0.3f);
            b.Box(new Vector3(-6.48f, y, -4.85f + t * 1.1f), new Vector3(0.02f, 0.04f, 0.11f), Theme.Accent);
        }

        b.Box(new Vector3(0, 4.75f, Back + 0.13f), new Vector3(6f, 0.04f, 0.02f), Theme.Accent);
        return b.Build();
    }

    /// <summary>
    /// The lamps in Glow are only unlit boxes, so the light on the truck and walls comes from here:
    /// two point lights stand in for the six ceiling lamps, and a third adds the accent colour near
    /// the cooling fan.
    /// </summary>
    private static void Lights(SceneObject cell)
    {
        foreach (var (x, z, i) in new[] { (-3f, 0f, 1.1f), (3f, 0f, 1.1f) })
        {
            var lamp = new SceneObject("Cell Light", cell);
            lamp.Transform.LocalPosition = new Vector3(x, Height - 0.5f, z);
            lamp.AddComponent<Light>(l =>
            {
                l.Kind = LightKind.Point;
                l.Color = Color.FromBytes(0xFF, 0xF3, 0xE2);
                l.Intensity = i;
                l.Range = 11f;
            });
        }

        var warm = new SceneObject("Fan Light", cell);
        warm.Transform.LocalPosition = new Vector3(5.5f, 1.4f, 1.5f);
        warm.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = Theme.Accent;
            l.Intensity = 0.7f;
            l.Range = 6f;
        });
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });
    }
}
