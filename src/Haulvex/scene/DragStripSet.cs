using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The strip's parts that the race needs: its frame, the scenery to show and hide, the finish line, the start point, the start tree and the fireworks' place.</summary>
public sealed record StripNodes(SceneObject Strip, SceneObject GameLevel, Transform FinishLine, Transform RaceStartPoint, StartTree Tree, SceneObject FireworkSky);

/// <summary>The quarter-mile drag strip at night: two lanes along +x from the start line at x = 0 to the finish line at x = 402, a start tree, a finish gantry, grandstands, barriers and light towers.</summary>
/// <remarks>
/// The strip's frame is the trucks' frame: the player's lane is z = 0 and the opponent's z = 3, and a truck's local x is
/// its place along the strip. The catalogue's quarter times were measured with the finish at 402.
/// The scenery along the strip comes in pieces of <see cref="PieceLength"/> metres so that the view draws only the
/// pieces it sees, and the crowd and the barriers draw a cheaper far version beyond <see cref="FarDistance"/>. Long boxes (the stands'
/// rows and roofs, the fence rail, the roof lights) stay whole: the lighting is per vertex, and cut into pieces they would light differently.
/// </remarks>
public static class DragStripSet
{
    public const float FinishX = Pass.StripFinish;
    public const float PlayerLane = 0f;
    public const float OpponentLane = 3f;

    private const float Divider = (PlayerLane + OpponentLane) / 2;
    private const float EdgeNear = PlayerLane - 1.6f;
    private const float EdgeFar = OpponentLane + 1.6f;
    private const float StripStart = -90f;
    private const float StripEnd = 640f;
    private const float BannerNear = EdgeNear - 6f;
    private const float BannerFar = EdgeFar + 6f;

    /// <summary>Length of a piece of the scenery along the strip.</summary>
    public const float PieceLength = 40f;

    /// <summary>From how far away a piece of the crowd or the barriers shows its far version.</summary>
    public const float FarDistance = 70f;

    // The track side of the far stands faces −z, of the near barrier +z.
    private const BoxFaces NoBase = BoxFaces.All & ~BoxFaces.Bottom;

    private static readonly Color Asphalt = Color.FromBytes(0x26, 0x28, 0x2D);
    private static readonly Color Concrete = Color.FromBytes(0x56, 0x58, 0x5C);
    private static readonly Color Rubber = Color.FromBytes(0x16, 0x16, 0x18);
    private static readonly Color Paint = Color.FromBytes(0xE8, 0xE6, 0xDF);
    private static readonly Color Yellow = Color.FromBytes(0xF2, 0xC0, 0x2E);
    private static readonly Color Grass = Color.FromBytes(0x1A, 0x24, 0x1A);
    private static readonly Color Barrier = Color.FromBytes(0x8E, 0x90, 0x94);
    private static readonly Color Steel = Color.FromBytes(0x4B, 0x50, 0x58);
    private static readonly Color Lamp = Color.FromBytes(0xFF, 0xF3, 0xD6);

    public static StripNodes Build()
    {
        var strip = new SceneObject("Strip");
        var level = new SceneObject("GameLevel", strip);
        Part(level, "Ground", Ground(), new Material("Ground") { Glossiness = 0.05f });
        Part(level, "Track", Track(), new Material("Track") { Glossiness = 0.25f });
        Part(level, "Markings", Markings(), new Material("Markings") { Glossiness = 0.2f });
        var barriers = new Material("Barriers") { Glossiness = 0.1f };
        Barriers().AddTo(level, "Barriers", barriers, FarDistance);
        Part(level, "CatchFence", CatchFenceRail(), barriers);
        var stands = new Material("Stands") { Glossiness = 0.15f };
        Stands(level, stands);
        Crowd().AddTo(level, "Crowd", stands, FarDistance);
        Towers().AddTo(level, "Towers", new Material("Towers") { Glossiness = 0.5f });
        Part(level, "Gantry", Gantry(), new Material("Gantry") { Glossiness = 0.4f });
        var glow = new Material("Glow") { Unlit = true };
        Glow().AddTo(level, "Glow", glow);
        Part(level, "RoofLights", RoofLights(), glow);
        var tree = StartTreeSet(level);
        Lights(level);

        var finish = new SceneObject("FinishLine", strip).Transform;
        finish.LocalPosition = new Vector3(FinishX, 0, 0);
        var start = new SceneObject("RaceStartPoint", strip).Transform;
        start.LocalPosition = new Vector3(0, 0, PlayerLane);
        var sky = new SceneObject("FireworkSky", strip);
        sky.Transform.LocalPosition = new Vector3(FinishX + 100f, 0, Divider);
        return new StripNodes(strip, level, finish, start, tree, sky);
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material) =>
        new SceneObject(name, parent).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
        });

    private static Color Shade(Color c, float k) => (c * k).WithAlpha(c.A);

    private static void Flat(MeshBuilder b, float x0, float x1, float z0, float z1, float y, Color c) =>
        b.Quad(new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), new Vector3(x0, y, z0), c);

    private static Mesh Ground()
    {
        var b = new MeshBuilder("strip-ground");
        var random = new Random(5);
        for (float x = -300; x < 900; x += 60)
        {
            for (float z = -240; z < 260; z += 60)
            {
                float shade = 0.85f + (float)random.NextDouble() * 0.25f;
                Flat(b, x, x + 60, z, z + 60, -0.02f, Shade(Grass, shade));
            }
        }

        // Low hills on the horizon, so the night has an edge.
        for (int i = 0; i < 18; i++)
        {
            float x = -260 + i * 64 + (float)random.NextDouble() * 20;
            float h = 10 + (float)random.NextDouble() * 18;
            var hill = Color.FromBytes(0x12, 0x18, 0x16);
            b.Box(new Vector3(x, h / 2 - 2, 230), new Vector3(70, h, 20), hill, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.08f * (i % 3 - 1)));
            b.Box(new Vector3(x + 30, h / 2 - 3, -220), new Vector3(70, h * 0.8f, 20), hill);
        }

        return b.Build();
    }

    private static Mesh Track()
    {
        var b = new MeshBuilder("strip-track");
        Flat(b, StripStart, StripEnd, EdgeNear - 2.2f, EdgeFar + 2.2f, 0f, Asphalt);
        // The launch pad is concrete, laid up to the 330-foot mark, with the lanes' rubber from burnouts.
        Flat(b, -30f, 100f, EdgeNear - 0.2f, EdgeFar + 0.2f, 0.004f, Concrete);
        foreach (float lane in new[] { PlayerLane, OpponentLane })
        {
            foreach (float side in new[] { -0.82f, 0.82f })
            {
                Flat(b, -18f, 40f, lane + side - 0.22f, lane + side + 0.22f, 0.008f, Rubber);
                Flat(b, 40f, 140f, lane + side - 0.16f, lane + side + 0.16f, 0.008f, Shade(Rubber, 1.4f));
            }
        }

        // Shut-down area past the finish, a shade lighter.
        Flat(b, FinishX + 8, StripEnd, EdgeNear - 0.2f, EdgeFar + 0.2f, 0.003f, Shade(Asphalt, 1.15f));
        return b.Build();
    }

    private static Mesh Markings()
    {
        var b = new MeshBuilder("strip-markings");
        const float y = 0.012f;
        Flat(b, StripStart, StripEnd, EdgeNear - 0.07f, EdgeNear + 0.07f, y, Paint);
        Flat(b, StripStart, StripEnd, EdgeFar - 0.07f, EdgeFar + 0.07f, y, Paint);
        Flat(b, -30f, FinishX + 80, Divider - 0.06f, Divider + 0.06f, y, Yellow);
        for (float x = FinishX + 80; x < StripEnd; x += 6)
            Flat(b, x, x + 3, Divider - 0.06f, Divider + 0.06f, y, Yellow);

        // The start line, and the staging marks just behind it.
        Flat(b, -0.15f, 0.15f, EdgeNear, EdgeFar, y + 0.001f, Paint);
        Flat(b, -1.4f, -1.2f, EdgeNear, EdgeFar, y + 0.001f, Shade(Paint, 0.8f));

        // A chequered finish line, two squares deep.
        const float square = 0.6f;
        int across = (int)MathF.Ceiling((EdgeFar - EdgeNear) / square);
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < across; i++)
            {
                var c = (row + i) % 2 == 0 ? Paint : Rubber;
                float z0 = EdgeNear + i * square;
                Flat(b, FinishX - square + row * square, FinishX + row * square, z0, MathF.Min(z0 + square, EdgeFar), y + 0.002f, c);
            }
        }

        // Distance marks at 60, 330, 660 and 1000 feet: a bar across each lane.
        foreach (float at in new[] { 18.3f, 100.6f, 201.2f, 304.8f })
        {
            foreach (float lane in new[] { PlayerLane, OpponentLane })
                Flat(b, at - 0.1f, at + 0.1f, lane - 1.2f, lane + 1.2f, y, Shade(Paint, 0.7f));
        }

        return b.Build();
    }

    private static ScenePieces Pieces(string name) => new(name, StripStart, PieceLength);

    /// <summary>The concrete walls along both edges, a segment every 4.05 m; far off a segment keeps only its track side and tops.</summary>
    /// <remarks>Left out near and far: the base's underside on the track, the rail's underside and top (on the base, under the cap) and every side turned away from the track, which no camera looks at.</remarks>
    private static ScenePieces Barriers()
    {
        var pieces = Pieces("strip-barriers");
        foreach (float z in new[] { EdgeNear - 2.6f, EdgeFar + 2.6f })
        {
            bool near = z < Divider;
            var trackSide = near ? BoxFaces.Front : BoxFaces.Back;
            var away = near ? BoxFaces.Back : BoxFaces.Front;
            int n = 0;
            for (float x = StripStart; x < StripEnd; x += 4.05f, n++)
            {
                var b = pieces.At(x + 2);
                var f = pieces.FarAt(x + 2);
                b.Box(new Vector3(x + 2, 0.35f, z), new Vector3(4f, 0.7f, 0.7f), Barrier, faces: NoBase & ~away);
                f.Box(new Vector3(x + 2, 0.35f, z), new Vector3(4f, 0.7f, 0.7f), Barrier, faces: trackSide | BoxFaces.Top);
                b.Box(new Vector3(x + 2, 0.85f, z), new Vector3(4f, 0.3f, 0.34f), Barrier, faces: NoBase & ~(BoxFaces.Top | away));
                f.Box(new Vector3(x + 2, 0.85f, z), new Vector3(4f, 0.3f, 0.34f), Barrier, faces: trackSide);
                // Red and white caps near the start and the finish, sponsor boards between.
                bool striped = x < 60 || MathF.Abs(x - FinishX) < 40;
                var cap = striped ? (n % 2 == 0 ? Theme.Bad : Paint) : Shade(Barrier, 1.1f);
                b.Box(new Vector3(x + 2, 1.02f, z), new Vector3(4f, 0.05f, 0.36f), cap, faces: BoxFaces.All & ~away);
                f.Box(new Vector3(x + 2, 1.02f, z), new Vector3(4f, 0.05f, 0.36f), cap, faces: trackSide | BoxFaces.Top);
                if (!striped && n % 6 == 0)
                {
                    float face = near ? 0.37f : -0.37f;
                    var board = n % 12 == 0 ? Theme.Accent : Color.FromBytes(0x2F, 0x6F, 0xB8);
                    b.Box(new Vector3(x + 2, 0.45f, z + face), new Vector3(3.4f, 0.5f, 0.02f), board, faces: BoxFaces.All & ~away);
                    f.Box(new Vector3(x + 2, 0.45f, z + face), new Vector3(3.4f, 0.5f, 0.02f), board, faces: trackSide);
                }
            }
        }

        // A catch fence over the far wall in front of the stands; the posts stand in the wall.
        for (float x = 40; x < 380; x += 8)
        {
            pieces.At(x).Box(new Vector3(x, 2.1f, EdgeFar + 2.7f), new Vector3(0.08f, 2.4f, 0.08f), Steel, faces: NoBase & ~BoxFaces.Front);
            pieces.FarAt(x).Box(new Vector3(x, 2.1f, EdgeFar + 2.7f), new Vector3(0.08f, 2.4f, 0.08f), Steel, faces: NoBase & ~BoxFaces.Front);
        }

        return pieces;
    }

    private static Mesh CatchFenceRail() =>
        new MeshBuilder("strip-fence-rail").Box(new Vector3(210, 3.3f, EdgeFar + 2.7f), new Vector3(340, 0.06f, 0.06f), Steel).Build();

    private static readonly (float X0, float X1)[] StandSpans = [(30f, 190f), (220f, 380f)];

    /// <summary>Each stand's stepped seating, roof, posts and back wall as one mesh, and the start tower.</summary>
    /// <remarks>Left out: what stands on the ground, a row's back against the next higher row, and the sides facing away from the track, which no camera looks at.</remarks>
    private static void Stands(SceneObject level, Material material)
    {
        var holder = new SceneObject("Stands", level);
        var seat = Color.FromBytes(0x3A, 0x3F, 0x48);
        const BoxFaces trackSide = BoxFaces.All & ~(BoxFaces.Front | BoxFaces.Bottom);
        for (int i = 0; i < StandSpans.Length; i++)
        {
            var (x0, x1) = StandSpans[i];
            var b = new MeshBuilder("strip-stand-" + i);
            const float z0 = EdgeFar + 6f;
            for (int row = 0; row < 7; row++)
            {
                float z = z0 + row * 1.3f;
                float top = 0.55f + row * 0.6f;
                b.Box(new Vector3((x0 + x1) / 2, top / 2, z + 0.65f), new Vector3(x1 - x0, top, 1.3f), row % 2 == 0 ? seat : Shade(seat, 0.9f), faces: trackSide);
            }

            // The roof over the top rows, on steel posts that stand between the top row and the wall.
            float zr = z0 + 7 * 1.3f;
            b.Box(new Vector3((x0 + x1) / 2, 8.4f, zr - 3.4f), new Vector3(x1 - x0 + 2, 0.25f, 8.4f), Shade(Steel, 0.8f));
            for (float x = x0; x <= x1; x += 20)
                b.Box(new Vector3(x, 4.2f, zr + 0.4f), new Vector3(0.3f, 8.4f, 0.3f), Steel, faces: trackSide & ~BoxFaces.Top);
            b.Box(new Vector3((x0 + x1) / 2, 4.6f, zr + 0.6f), new Vector3(x1 - x0, 9.2f, 0.3f), Color.FromBytes(0x24, 0x27, 0x2D), faces: trackSide);
            Part(holder, "Stand " + i, b.Build(), material);
        }

        // The tower by the start line, with its glass box.
        var tower = new MeshBuilder("strip-start-tower");
        tower.Box(new Vector3(-12, 4, EdgeNear - 9), new Vector3(6, 8, 6), Color.FromBytes(0x3A, 0x3D, 0x44), faces: NoBase);
        tower.Box(new Vector3(-12, 9, EdgeNear - 9), new Vector3(7, 2.2f, 7), Color.FromBytes(0x2C, 0x3E, 0x52));
        tower.Box(new Vector3(-12, 10.2f, EdgeNear - 9), new Vector3(7.6f, 0.3f, 7.6f), Steel);
        Part(holder, "StartTower", tower.Build(), material);
    }

    /// <summary>The spectators on the stands; far off each is its shirt front and face only.</summary>
    private static ScenePieces Crowd()
    {
        var pieces = Pieces("strip-crowd");
        var random = new Random(11);
        var shirts = new[]
        {
            Color.FromBytes(0xD9, 0x4A, 0x3A), Color.FromBytes(0x3C, 0x7F, 0xD1), Color.FromBytes(0xE8, 0xE2, 0xD6),
            Color.FromBytes(0x2E, 0x2E, 0x33), Color.FromBytes(0xF0, 0xA0, 0x2A), Color.FromBytes(0x4F, 0x9A, 0x56),
        };
        foreach (var (x0, x1) in StandSpans)
        {
            const float z0 = EdgeFar + 6f;
            for (int row = 0; row < 7; row++)
            {
                float z = z0 + row * 1.3f;
                float top = 0.55f + row * 0.6f;
                for (float x = x0 + 0.6f; x < x1 - 0.6f; x += 0.8f)
                {
                    if (random.NextDouble() < 0.35)
                        continue;
                    var feet = new Vector3(x, top, z + 0.55f);
                    var shirt = shirts[random.Next(shirts.Length)];
                    float height = 0.55f + (float)random.NextDouble() * 0.2f;
                    Spectator(pieces.At(x), feet, shirt, height, far: false);
                    Spectator(pieces.FarAt(x), feet, shirt, height, far: true);
                }
            }
        }

        return pieces;
    }

    /// <summary>One spectator as the track sees them: the front and top of a shirt and a face, a few triangles each, for a crowd of thousands.</summary>
    /// <param name="far">Leaves out the shoulders' top, which from far off is a line a pixel high.</param>
    private static void Spectator(MeshBuilder b, Vector3 feet, Color shirt, float height, bool far)
    {
        const float half = 0.21f;
        var skin = Color.FromBytes(0xC8, 0x9A, 0x7C);
        float front = feet.Z - 0.16f;
        b.Quad(new Vector3(feet.X + half, feet.Y, front), new Vector3(feet.X - half, feet.Y, front), new Vector3(feet.X - half, feet.Y + height, front), new Vector3(feet.X + half, feet.Y + height, front), shirt);
        float top = feet.Y + height;
        if (!far)
            b.Quad(new Vector3(feet.X - half, top, front + 0.32f), new Vector3(feet.X + half, top, front + 0.32f), new Vector3(feet.X + half, top, front), new Vector3(feet.X - half, top, front), shirt);
        b.Quad(new Vector3(feet.X + 0.12f, top + 0.02f, front), new Vector3(feet.X - 0.12f, top + 0.02f, front), new Vector3(feet.X - 0.12f, top + 0.26f, front), new Vector3(feet.X + 0.12f, top + 0.26f, front), skin);
    }

    private static ScenePieces Towers()
    {
        var pieces = Pieces("strip-towers");
        foreach (float x in TowerXs())
        {
            foreach (float z in new[] { EdgeNear - 5f, EdgeFar + 4.5f })
            {
                // The pole's ends are in the ground and inside the lamp head.
                pieces.At(x).Cylinder(new Vector3(x, 7, z), 0.22f, 14, Steel, 10, 'y', capped: false);
                pieces.At(x).Box(new Vector3(x, 14.1f, z), new Vector3(2.6f, 0.5f, 0.9f), Shade(Steel, 0.8f));
            }
        }

        return pieces;
    }

    private static IEnumerable<float> TowerXs()
    {
        for (float x = -40; x <= StripEnd; x += 55)
            yield return x;
    }

    private static Mesh Gantry()
    {
        var b = new MeshBuilder("strip-gantry");
        float near = EdgeNear - 2.2f, far = EdgeFar + 2.2f;
        foreach (float z in new[] { near, far })
        {
            b.Box(new Vector3(FinishX, 4.2f, z), new Vector3(1f, 8.4f, 1f), Steel);
            b.Box(new Vector3(FinishX, 0.25f, z), new Vector3(1.8f, 0.5f, 1.8f), Concrete);
            // The timing board on each leg.
            b.Box(new Vector3(FinishX - 0.6f, 4.5f, z), new Vector3(0.3f, 2.2f, 2.8f), Color.FromBytes(0x15, 0x16, 0x19));
        }

        b.Box(new Vector3(FinishX, 8.9f, Divider), new Vector3(1.2f, 1.6f, far - near + 1f), Color.FromBytes(0x1E, 0x20, 0x24));
        // A chequered band on the beam's face towards the trucks.
        const float square = 0.4f;
        int across = (int)((far - near + 1f) / square);
        for (int row = 0; row < 2; row++)
        {
            for (int i = 0; i < across; i++)
            {
                float z = near - 0.5f + (i + 0.5f) * square;
                b.Box(new Vector3(FinishX - 0.62f, 8.7f + row * square, z), new Vector3(0.02f, square, square), (i + row) % 2 == 0 ? Paint : Rubber);
            }
        }

        // A banner over the lanes at the start. Its legs stand out by the light towers, wide of the line the race camera
        // rides along beside the player's lane, so they never come between the camera and a truck.
        b.Box(new Vector3(-4f, 6.2f, Divider), new Vector3(0.4f, 0.4f, BannerFar - BannerNear), Steel);
        foreach (float z in new[] { BannerNear, BannerFar })
            b.Box(new Vector3(-4f, 3.1f, z), new Vector3(0.4f, 6.2f, 0.4f), Steel);
        return b.Build();
    }

    /// <summary>Everything that glows: lamp heads, the finish beam's lights, the timing digits and the start banner.</summary>
    private static ScenePieces Glow()
    {
        var pieces = Pieces("strip-glow");
        foreach (float x in TowerXs())
        {
            foreach (float z in new[] { EdgeNear - 5f, EdgeFar + 4.5f })
            {
                float face = z < Divider ? 0.46f : -0.46f;
                for (int i = -1; i <= 1; i++)
                    pieces.At(x).Box(new Vector3(x + i * 0.8f, 14.1f, z + face), new Vector3(0.6f, 0.34f, 0.02f), Lamp);
            }
        }

        float near = EdgeNear - 2.2f, far = EdgeFar + 2.2f;
        var finish = pieces.At(FinishX);
        finish.Box(new Vector3(FinishX - 0.62f, 9.75f, Divider), new Vector3(0.02f, 0.12f, far - near), Theme.Accent);
        foreach (float z in new[] { near, far })
        {
            // Four-digit timing boards.
            for (int d = 0; d < 4; d++)
                finish.Box(new Vector3(FinishX - 0.76f, 4.6f, z - 0.9f + d * 0.6f), new Vector3(0.02f, 1.1f, 0.4f), d == 1 ? Theme.Accent : Color.FromBytes(0xFF, 0x5A, 0x2A));
        }

        pieces.At(-4.22f).Box(new Vector3(-4.22f, 6.2f, Divider), new Vector3(0.02f, 0.3f, BannerFar - BannerNear - 0.6f), Theme.Accent);
        // The tower's windows.
        pieces.At(-12).Box(new Vector3(-12, 9, EdgeNear - 5.48f), new Vector3(6.4f, 1.4f, 0.02f), Color.FromBytes(0x8F, 0xC8, 0xF0));
        return pieces;
    }

    /// <summary>The strip lights under the stands' roofs.</summary>
    private static Mesh RoofLights()
    {
        var b = new MeshBuilder("strip-roof-lights");
        foreach (var (x0, x1) in StandSpans)
            b.Box(new Vector3((x0 + x1) / 2, 8.25f, EdgeFar + 12f), new Vector3(x1 - x0, 0.06f, 0.3f), Lamp);
        return b.Build();
    }

    /// <summary>The start tree beside the opponent's lane, facing the trucks: per lane two stage bulbs, three ambers, a green and a red.</summary>
    /// <remarks>
    /// Between the lanes it would stand in the race camera's sight line to the far lane, which rides beside the player's
    /// lane and looks across both; out here it shows beyond both trucks and hides neither.
    /// </remarks>
    private static StartTree StartTreeSet(SceneObject level)
    {
        var tree = new SceneObject("StartTree", level);
        tree.Transform.LocalPosition = new Vector3(7f, 0, EdgeFar + 0.9f);
        var b = new MeshBuilder("start-tree");
        b.Cylinder(new Vector3(0, 1.2f, 0), 0.09f, 2.4f, Steel, 10, 'y');
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.8f, 0.1f, 0.8f), Steel);
        b.Box(new Vector3(0, 3.05f, 0), new Vector3(0.3f, 2.1f, 0.9f), Color.FromBytes(0x14, 0x15, 0x18));
        Part(tree, "Housing", b.Build(), new Material("StartTree") { Glossiness = 0.6f });

        var bulbs = new List<MeshRenderer>();
        // Per lane (the opponent's on its side, then the player's), rows from the top: two stage rows, three ambers, green, red.
        float[] rows = [3.95f, 3.75f, 3.45f, 3.15f, 2.85f, 2.5f, 2.2f];
        foreach (float z in new[] { OpponentLane - Divider > 0 ? 0.22f : -0.22f, PlayerLane - Divider > 0 ? 0.22f : -0.22f })
        {
            for (int r = 0; r < rows.Length; r++)
            {
                var bulb = new MeshBuilder("tree-bulb-" + r + (z > 0 ? "-far" : "-near"));
                bulb.Box(new Vector3(-0.17f, rows[r], z), new Vector3(0.04f, r < 2 ? 0.1f : 0.22f, r < 2 ? 0.14f : 0.22f), Color.White);
                var renderer = new SceneObject("Bulbs" + r + (z > 0 ? "Far" : "Near"), tree).AddComponent<MeshRenderer>(m =>
                {
                    m.Mesh = bulb.Build();
                    m.Material = new Material("TreeBulb" + r + (z > 0 ? "Far" : "Near")) { Unlit = true };
                });
                bulbs.Add(renderer);
            }
        }

        return tree.AddComponent<StartTree>(t => t.Bulbs = [.. bulbs]);
    }

    private static void Lights(SceneObject level)
    {
        var moon = new SceneObject("Moon", level);
        moon.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f)), Vector3.UnitY);
        moon.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = Color.FromBytes(0xB8, 0xC8, 0xFF);
            l.Intensity = 0.55f;
        });
        var fill = new SceneObject("Key", level);
        fill.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-0.5f, -0.8f, -0.3f)), Vector3.UnitY);
        fill.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = Color.FromBytes(0xFF, 0xE8, 0xC8);
            l.Intensity = 0.45f;
        });
        new SceneObject("Ambient", level).AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Ambient;
            l.Color = Color.FromBytes(0x6A, 0x74, 0x96);
            l.Intensity = 0.45f;
        });

        // Each light tower throws a warm pool on the track; the window keeps the nearest ones.
        foreach (float x in TowerXs())
        {
            var lamp = new SceneObject("TowerLight", level);
            lamp.Transform.LocalPosition = new Vector3(x, 11f, Divider);
            lamp.AddComponent<Light>(l =>
            {
                l.Kind = LightKind.Point;
                l.Color = Lamp;
                l.Intensity = 1.1f;
                l.Range = 34f;
            });
        }
    }
}
