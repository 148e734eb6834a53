/*
 * Builds the garage as one root object with four coloured meshes and four lights under it. Build
 * calls a mesh method for each of floor, walls, props and lamps, and Part wraps each result in a
 * child object with its own material. The mesh methods share one set of coordinates: the floor is
 * at y = 0, the truck stands at the origin, the back wall is at z = -8 and the side walls at x =
 * ±14. Those numbers are repeated by hand across the methods, so moving a wall means moving what
 * stands against it as well.
 */
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The garage the menu truck stands in: an epoxy floor, block walls, a roll-up door, shelves, a tool chest and strip lights.</summary>
public static class GarageSet
{
    /// <summary>Where the menu truck stands.</summary>
    public static readonly Vector3 TruckSpot = Vector3.Zero;

    public static SceneObject Build()
    {
        var garage = new SceneObject("Garage");
        Part(garage, "Floor", Floor(), new Material("Floor") { Glossiness = 0.6f });
        Part(garage, "Walls", Walls(), new Material("Walls") { Glossiness = 0.05f });
        Part(garage, "Props", Props(), new Material("Props") { Glossiness = 0.35f });
        // Unlit, so the tubes show their full colour whatever the lighting. They are only shapes;
        // the light in the room comes from Lights.
        Part(garage, "Lamps", Lamps(), new Material("Lamps") { Unlit = true });
        Lights(garage);
        return garage;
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

    private static Mesh Floor()
    {
        var b = new MeshBuilder("garage-floor");
        var dark = Color.FromBytes(0x2A, 0x2C, 0x31);
        var light = Color.FromBytes(0x33, 0x36, 0x3C);
        const int tiles = 12;
        const float tile = 2.5f;
        for (int x = 0; x < tiles; x++)
        {
            for (int z = 0; z < tiles; z++)
            {
                // Centres the floor on the origin: the first tile starts at (0 - 6) × 2.5 = -15
                // and the last ends at 15, a little beyond the side walls. The halving is integer
                // division, so an odd tile count would shift the floor by half a tile.
                float x0 = (x - tiles / 2) * tile, z0 = (z - tiles / 2) * tile;
                var c = (x + z) % 2 == 0 ? dark : light;
                // The corners run so that the right-hand normal points up; the wall quads likewise
                // face into the room. Keep that order when changing them.
                b.Quad(new Vector3(x0, 0, z0 + tile), new Vector3(x0 + tile, 0, z0 + tile), new Vector3(x0 + tile, 0, z0), new Vector3(x0, 0, z0), c);
            }
        }

        var stripe = Theme.Accent * 0.85f;
        // The box is 0.01 high and centred at 0.005, so its top lies just above the floor and the
        // two surfaces do not share a plane.
        b.Box(new Vector3(0, 0.005f, 3.4f), new Vector3(9, 0.01f, 0.12f), stripe.WithAlpha(1));
        b.Box(new Vector3(0, 0.005f, -3.4f), new Vector3(9, 0.01f, 0.12f), stripe.WithAlpha(1));
        return b.Build();
    }

    private static Mesh Walls()
    {
        var b = new MeshBuilder("garage-walls");
        var block = Color.FromBytes(0x4A, 0x4E, 0x56);
        var blockDark = Color.FromBytes(0x3E, 0x42, 0x49);
        const float back = -8f, height = 6f, half = 14f;
        // Twelve bands of 6 / 12 = 0.5 each, in alternating shades. A band's top uses the same
        // formula as the next one's bottom, so they meet without a seam. No wall is built at z =
        // 14, which leaves the front open.
        for (int row = 0; row < 12; row++)
        {
            var c = row % 2 == 0 ? block : blockDark;
            float y0 = row * height / 12, y1 = (row + 1) * height / 12;
            b.Quad(new Vector3(-half, y0, back), new Vector3(half, y0, back), new Vector3(half, y1, back), new Vector3(-half, y1, back), c);
            b.Quad(new Vector3(-half, y0, half), new Vector3(-half, y0, back), new Vector3(-half, y1, back), new Vector3(-half, y1, half), c);
            b.Quad(new Vector3(half, y0, back), new Vector3(half, y0, half), new Vector3(half, y1, half), new Vector3(half, y1, back), c);
        }

        var door = Color.FromBytes(0x8C, 0x92, 0x9B);
        for (int slat = 0; slat < 10; slat++)
        {
            // Slats are 0.38 high at a spacing of 0.42, leaving a dark line of 0.04 between them.
            // The top one ends at 4.22, just under the housing that starts at 4.3.
            float y = 0.25f + slat * 0.42f;
            b.Box(new Vector3(-4.5f, y, back + 0.06f), new Vector3(6.2f, 0.38f, 0.08f), slat % 2 == 0 ? door : door * 0.92f);
        }

        b.Box(new Vector3(-4.5f, 4.45f, back + 0.1f), new Vector3(6.6f, 0.3f, 0.15f), Color.FromBytes(0x2B, 0x2D, 0x32));
        var peg = Color.FromBytes(0x9B, 0x7B, 0x55);
        b.Box(new Vector3(5.5f, 2.4f, back + 0.05f), new Vector3(5f, 2.2f, 0.06f), peg);
        // The ceiling slab spans y 5.9 to 6, so its upper face is level with the wall tops.
        b.Box(new Vector3(0, 5.95f, 0), new Vector3(2 * half, 0.1f, 2 * half), Color.FromBytes(0x26, 0x28, 0x2D));
        return b.Build();
    }

    private static Mesh Props()
    {
        var b = new MeshBuilder("garage-props");
        var red = Color.FromBytes(0xB8, 0x2A, 0x22);
        var steel = Color.FromBytes(0xB4, 0xB9, 0xC0);
        for (int drawer = 0; drawer < 5; drawer++)
        {
            float y = 0.25f + drawer * 0.26f;
            b.Box(new Vector3(5.5f, y, -7.2f), new Vector3(2.2f, 0.24f, 0.9f), red);
            // The drawer fronts are at z = -7.2 + 0.45 = -6.75, exactly where the back of this
            // handle begins.
            b.Box(new Vector3(5.5f, y, -6.73f), new Vector3(1.6f, 0.04f, 0.04f), steel);
        }

        b.Box(new Vector3(5.5f, 1.52f, -7.2f), new Vector3(2.3f, 0.06f, 1f), steel);
        var shelf = Color.FromBytes(0x5A, 0x5F, 0x68);
        foreach (float y in new[] { 0.6f, 1.6f, 2.6f })
            b.Box(new Vector3(-12.8f, y, -3f), new Vector3(1.2f, 0.06f, 5f), shelf);
        // The shelves run from z = -5.5 to -0.5, so these two uprights stand just inside their
        // ends.
        foreach (float z in new[] { -5.4f, -0.6f })
            b.Box(new Vector3(-12.8f, 1.5f, z), new Vector3(1.2f, 3f, 0.08f), shelf);
        var rubber = Color.FromBytes(0x1A, 0x1A, 0x1C);
        // Each tyre is 0.34 thick at a spacing of 0.36, so the stack shows thin gaps and starts
        // 0.01 above the floor.
        for (int i = 0; i < 4; i++)
            b.Cylinder(new Vector3(-9.5f, 0.18f + i * 0.36f, -6.5f), 0.55f, 0.34f, rubber, 18, 'y', Color.FromBytes(0x2A, 0x2A, 0x2E));
        for (int i = 0; i < 3; i++)
            b.Cylinder(new Vector3(-8.2f, 0.18f + i * 0.36f, -6.9f), 0.55f, 0.34f, rubber, 18, 'y', Color.FromBytes(0x2A, 0x2A, 0x2E));
        b.Cylinder(new Vector3(9.5f, 0.55f, -6.8f), 0.35f, 1.1f, Color.FromBytes(0x1F, 0x4F, 0x9E), 16, 'y');
        b.Cylinder(new Vector3(10.3f, 0.55f, -6.9f), 0.35f, 1.1f, red, 16, 'y');
        return b.Build();
    }

    private static Mesh Lamps()
    {
        var b = new MeshBuilder("garage-lamps");
        var glow = Color.FromBytes(0xFF, 0xF4, 0xDE);
        foreach (float x in new[] { -5f, 0f, 5f })
        {
            foreach (float z in new[] { -3f, 3f })
                b.Box(new Vector3(x, 5.85f, z), new Vector3(3f, 0.08f, 0.3f), glow);
        }

        b.Box(new Vector3(5.5f, 4.1f, -7.9f), new Vector3(3.2f, 0.5f, 0.05f), Theme.Accent);
        return b.Build();
    }

    private static void Lights(SceneObject garage)
    {
        var sun = new SceneObject("Key Light", garage);
        // Shines downwards and towards the back wall. The direction must not be straight up or
        // down, because it would then be parallel to the up vector and leave the rotation
        // undefined.
        sun.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -1f, -0.5f)), Vector3.UnitY);
        sun.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = Color.FromBytes(0xFF, 0xF1, 0xDC);
            l.Intensity = 0.85f;
        });
        var ambient = new SceneObject("Ambient", garage);
        ambient.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Ambient;
            l.Color = Color.FromBytes(0x9A, 0xA6, 0xC0);
            l.Intensity = 0.35f;
        });
        var warm = new SceneObject("Sign Light", garage);
        // Placed in front of the accent-coloured sign from Lamps and given the same colour, so the
        // glow seems to come from it.
        warm.Transform.LocalPosition = new Vector3(5.5f, 3.5f, -6.5f);
        warm.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = Theme.Accent;
            l.Intensity = 1.2f;
            l.Range = 9f;
        });
        var fill = new SceneObject("Fill Light", garage);
        fill.Transform.LocalPosition = new Vector3(0, 5f, 0);
        fill.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = Color.FromBytes(0xFF, 0xF6, 0xE8);
            l.Intensity = 1f;
            // From the middle of the room, 14 just reaches the side walls at the light's own
            // height; the far corners depend on the key and ambient lights.
            l.Range = 14f;
        });
    }
}
