using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The pull track's objects the race controller and the pulling truck drive.</summary>
/// <param name="PullLevel">The track scenery, shown only during a pull.</param>
/// <param name="StartPoint">Where the player's truck stands at the start of a pull.</param>
/// <param name="Trailer">The sled; hitched behind the player's truck it is shown only in pulls.</param>
/// <param name="View">A viewpoint riding with the truck once hitched, behind and above it on the grandstand side.</param>
public sealed record PullTrackNodes(SceneObject PullLevel, Transform StartPoint, SceneObject Trailer, Transform SledTire, Transform Sled, Transform View);

/// <summary>The sled-pull arena: a clay lane between concrete barriers, distance boards, a grandstand, light towers, and the sled itself.</summary>
/// <remarks>
/// Trucks pull along +x. A pull is judged by how far the truck's origin moves from <see cref="StartX"/>, 2.5 for each world
/// unit (<see cref="PassScores.Pull"/>): the best truck fully upgraded reaches just past 400, the career's longest pull, about
/// 160 units on. The boards stand at the x where a pull result of their number ends.
/// </remarks>
public static class PullTrackSet
{
    /// <summary>World x of the start line.</summary>
    public const float StartX = Pass.PullStart;

    /// <summary>The track's centre line, well away from the drag strip and the garage.</summary>
    public const float TrackZ = 300f;

    /// <summary>How far the sled's weight slides along it as the budget runs out.</summary>
    public const float WeightTravel = 1.685f;

    private const float LaneHalf = 5f, WallZ = 6.6f, TrackEnd = 300f;
    private const float SledHalfLength = 2.2f, HitchLength = 0.9f;

    /// <summary>Length of a piece of the arena along the track; the view draws only the pieces it sees.</summary>
    public const float PieceLength = 40f;

    /// <summary>From how far away a piece of the crowd shows its far version.</summary>
    public const float FarDistance = 70f;

    private const BoxFaces NoBase = BoxFaces.All & ~BoxFaces.Bottom;

    // The grandstand is on the +z side of the lane; its track side faces −z.
    private const BoxFaces StandTrackSide = BoxFaces.Back | BoxFaces.Top | BoxFaces.Left | BoxFaces.Right;

    private static readonly Color Clay = Color.FromBytes(0x7A, 0x4E, 0x2E);
    private static readonly Color ClayDark = Color.FromBytes(0x63, 0x3E, 0x24);
    private static readonly Color Concrete = Color.FromBytes(0x9C, 0x9A, 0x94);
    private static readonly Color Steel = Color.FromBytes(0x4A, 0x4E, 0x55);
    private static readonly Color Black = Color.FromBytes(0x15, 0x15, 0x18);
    private static readonly Color White = Color.FromBytes(0xEE, 0xEE, 0xEA);

    // Segments per digit: 1 top, 2 upper left, 4 upper right, 8 middle, 16 lower left, 32 lower right, 64 bottom.
    private static readonly int[] Segments = [119, 36, 93, 109, 46, 107, 123, 37, 127, 111];

    /// <summary>The pull result where a pull from the start line ends at world x.</summary>
    public static float ResultAt(float x) => PassScores.PullDistance(x - StartX);

    /// <summary>The world x where a pull from the start line ends with <paramref name="result"/>.</summary>
    public static float XAt(float result) => StartX + result / PassScores.PullScale;

    /// <summary>Builds the arena, the sled and the pull viewpoint; <see cref="Hitch"/> puts the sled behind the player's truck.</summary>
    public static PullTrackNodes Build()
    {
        var level = new SceneObject("PullLevel", active: false);
        Part(level, "Ground", Ground(), new Material("Pull ground") { Glossiness = 0.05f });
        var arena = new Material("Pull arena") { Glossiness = 0.25f };
        Arena().AddTo(level, "Arena", arena);
        Part(level, "Grandstand", Grandstand(), arena);
        var crowd = new Material("Pull crowd") { Glossiness = 0.1f };
        var (front, back) = Crowd();
        front.AddTo(level, "Crowd", crowd, FarDistance);
        back.AddTo(level, "Crowd Back", crowd, FarDistance);
        Lamps().AddTo(level, "Lamps", new Material("Pull lamps") { Unlit = true });
        Lights(level);

        var start = new SceneObject("PullStartPoint", level).Transform;
        start.Position = new Vector3(StartX, 0, TrackZ);

        var (trailer, tires, weight) = Sled(level);
        var view = new SceneObject("PullView", level).Transform;
        return new PullTrackNodes(level, start, trailer, tires, weight, view);
    }

    /// <summary>Hitches the sled behind <paramref name="truck"/>, hands it the sled's parts, and has the pull viewpoint ride with it.</summary>
    public static void Hitch(PullTrackNodes track, GameCar truck)
    {
        track.Trailer.Transform.SetParent(truck.Transform, worldPositionStays: false);
        track.Trailer.Transform.LocalPosition = new Vector3(-3.2f - HitchLength - SledHalfLength, 0, 0);
        track.Trailer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        if (track.Trailer.GetComponent<SledHitch>() is { } hitch)
            hitch.truck = truck;
        truck.Trailer = track.Trailer;
        truck.SledTire = track.SledTire;
        truck.sled = track.Sled;

        track.View.SetParent(truck.Transform, worldPositionStays: false);
        track.View.LocalPosition = new Vector3(-11.5f, 4.6f, 9.5f);
        track.View.LocalRotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(-1.2f, 0.9f, 0) - track.View.LocalPosition), Vector3.UnitY);
    }

    // The sled's frame: local z runs from its hitch (−z, towards the truck) to its wheels (+z), local x across.
    private static (SceneObject Trailer, Transform Tires, Transform Weight) Sled(SceneObject parent)
    {
        var trailer = new SceneObject("Trailer", parent, active: false);
        var scrape = trailer.AddComponent<AudioSource>(a =>
        {
            a.Clip = Sounds.SledScrape;
            a.Loop = true;
            a.SpatialBlend = 0.5f;
        });
        trailer.AddComponent<SledSound>(s => s.Scrape = scrape);
        trailer.AddComponent<SledHitch>(h => h.Gap = HitchLength + SledHalfLength);
        Part(trailer, "Frame", SledFrame(), new Material("Sled frame") { Glossiness = 0.55f });

        var tires = new SceneObject("SledTire", trailer).Transform;
        foreach (float x in (ReadOnlySpan<float>)[-1.12f, 1.12f])
        {
            var wheel = new SceneObject("SledWheel", tires.SceneObject);
            wheel.Transform.LocalPosition = new Vector3(x, 0.52f, 1.45f);
            Part(wheel, "Mesh", SledWheel(), new Material("Sled wheel") { Glossiness = 0.3f });
        }

        // The weight rides on the frame's track from the back, and slides forward as the budget runs out.
        var track = new SceneObject("WeightTrack", trailer);
        track.Transform.LocalPosition = new Vector3(0, 0.74f, 0.95f);
        var weight = new SceneObject("SledWeight", track);
        Part(weight, "Mesh", SledWeight(), new Material("Sled weight") { Glossiness = 0.5f });
        return (trailer, tires, weight.Transform);
    }

    private static Mesh SledFrame()
    {
        var b = new MeshBuilder("sled-frame");
        var paint = Theme.Accent;
        foreach (float x in (ReadOnlySpan<float>)[-0.85f, 0.85f])
        {
            b.Box(new Vector3(x, 0.6f, 0.1f), new Vector3(0.16f, 0.2f, 4.2f), Steel);
            b.Box(new Vector3(x, 0.4f, 1.45f), new Vector3(0.14f, 0.5f, 0.3f), Steel);
        }

        for (float z = -1.8f; z <= 1.9f; z += 0.9f)
            b.Box(new Vector3(0, 0.6f, z), new Vector3(1.86f, 0.12f, 0.12f), Steel);
        b.Box(new Vector3(0, 0.52f, 1.45f), new Vector3(2.6f, 0.1f, 0.1f), Black);

        // The pan: a broad skid plate on the ground at the front, its lip turned up.
        b.Box(new Vector3(0, 0.08f, -1.55f), new Vector3(2.5f, 0.1f, 1.3f), Color.FromBytes(0x3A, 0x3D, 0x43));
        b.Box(new Vector3(0, 0.25f, -2.25f), new Vector3(2.5f, 0.08f, 0.5f), Color.FromBytes(0x3A, 0x3D, 0x43), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.6f));
        foreach (float x in (ReadOnlySpan<float>)[-1.1f, 1.1f])
            b.Box(new Vector3(x, 0.35f, -1.5f), new Vector3(0.1f, 0.5f, 1.2f), paint);

        // Hitch bar and chain towards the truck.
        b.Box(new Vector3(0, 0.55f, -2.2f - HitchLength / 2), new Vector3(0.14f, 0.14f, HitchLength), Steel);
        for (int i = 0; i < 5; i++)
            b.Box(new Vector3(0, 0.55f, -2.25f - HitchLength + i * 0.12f), new Vector3(0.09f, 0.04f, 0.1f), Color.FromBytes(0xB0, 0xB4, 0xBA));

        // Weight track rails and the tower at the back.
        foreach (float x in (ReadOnlySpan<float>)[-0.55f, 0.55f])
            b.Box(new Vector3(x, 0.7f, 0.05f), new Vector3(0.08f, 0.06f, 3.8f), Color.FromBytes(0xB0, 0xB4, 0xBA));
        b.Box(new Vector3(0, 1.35f, 2.05f), new Vector3(1.9f, 1.4f, 0.12f), paint);
        b.Box(new Vector3(0, 1.35f, 2.12f), new Vector3(1.5f, 0.3f, 0.02f), Black);
        return b.Build();
    }

    private static Mesh SledWheel()
    {
        var b = new MeshBuilder("sled-wheel");
        b.Cylinder(Vector3.Zero, 0.52f, 0.4f, Black, 24, 'x', Color.FromBytes(0x22, 0x22, 0x25));
        b.Cylinder(Vector3.Zero, 0.3f, 0.42f, Color.FromBytes(0xB8, 0xBC, 0xC2), 16, 'x');
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            b.Box(new Vector3(0, MathF.Sin(a) * 0.52f, MathF.Cos(a) * 0.52f), new Vector3(0.42f, 0.06f, 0.12f), Color.FromBytes(0x0E, 0x0E, 0x10),
                Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2 - a));
        }

        b.Cylinder(new Vector3(0.22f, 0, 0), 0.1f, 0.06f, Theme.Accent, 12, 'x');
        return b.Build();
    }

    private static Mesh SledWeight()
    {
        var b = new MeshBuilder("sled-weight");
        b.Box(new Vector3(0, 0.08f, 0), new Vector3(1.3f, 0.14f, 1.0f), Steel);
        for (int i = 0; i < 5; i++)
            b.Box(new Vector3(0, 0.25f + i * 0.2f, 0), new Vector3(1.2f, 0.17f, 0.92f), i % 2 == 0 ? Theme.Accent : Theme.AccentDark);
        b.Box(new Vector3(0, 1.3f, 0), new Vector3(0.2f, 0.2f, 0.2f), Steel);
        b.Box(new Vector3(0, 1.25f, 0), new Vector3(1.25f, 0.05f, 0.06f), Steel);
        return b.Build();
    }

    private static Mesh Ground()
    {
        var b = new MeshBuilder("pull-ground");
        var grass = Color.FromBytes(0x27, 0x33, 0x22);
        var grassDark = Color.FromBytes(0x22, 0x2D, 0x1E);
        for (float x = -60; x < TrackEnd + 60; x += 20)
        {
            for (float z = -90; z < 90; z += 20)
                Top(b, (((int)(x / 20) + (int)(z / 20)) & 1) == 0 ? grass : grassDark, x, x + 20, TrackZ + z, TrackZ + z + 20, 0);
        }

        // The clay lane with its darker wheel ruts, and a packed apron round it.
        Top(b, Color.FromBytes(0x4B, 0x3B, 0x2C), 0, TrackEnd + 10, TrackZ - WallZ - 1.5f, TrackZ + WallZ + 1.5f, 0.005f);
        for (float x = 10; x < TrackEnd; x += 5)
            Top(b, ((int)(x / 5) & 1) == 0 ? Clay : Clay * 0.94f, x, x + 5, TrackZ - LaneHalf, TrackZ + LaneHalf, 0.01f);
        foreach (float z in (ReadOnlySpan<float>)[-1.05f, 1.05f])
            Top(b, ClayDark, StartX, TrackEnd, TrackZ + z - 0.3f, TrackZ + z + 0.3f, 0.015f);

        Top(b, White, StartX - 0.2f, StartX + 0.2f, TrackZ - LaneHalf, TrackZ + LaneHalf, 0.02f);
        for (int result = 150; result <= 400; result += 50)
        {
            float x = XAt(result);
            Top(b, result % 100 == 0 ? Theme.Coin : White, x - 0.12f, x + 0.12f, TrackZ - LaneHalf, TrackZ + LaneHalf, 0.02f);
        }

        return b.Build();
    }

    private static ScenePieces Pieces(string name) => new(name, 0, PieceLength);

    private static ScenePieces Arena()
    {
        var pieces = Pieces("pull-arena");

        // Concrete barriers both sides, every third one in the accent; the top block sits on the base, the base on the ground.
        for (float x = 4; x < TrackEnd; x += 4)
        {
            bool accent = ((int)(x / 4) % 3) == 0;
            foreach (float side in (ReadOnlySpan<float>)[-1, 1])
            {
                float z = TrackZ + side * WallZ;
                pieces.At(x).Box(new Vector3(x, 0.3f, z), new Vector3(3.9f, 0.6f, 0.9f), Concrete, faces: NoBase);
                pieces.At(x).Box(new Vector3(x, 0.85f, z), new Vector3(3.9f, 0.5f, 0.45f), accent ? Theme.Accent : Concrete * 1.05f, faces: NoBase);
            }
        }

        // Catch fence posts behind the barriers on the far side; the rails are in the grandstand's mesh.
        for (float x = 4; x < TrackEnd; x += 8)
            pieces.At(x).Box(new Vector3(x, 2f, TrackZ - WallZ - 0.6f), new Vector3(0.1f, 4f, 0.1f), Steel, faces: NoBase);

        // Distance boards on the far side: each pull result shown in big segment digits, facing the track.
        for (int result = 150; result <= 400; result += 50)
        {
            float x = XAt(result);
            var at = new Vector3(x, 0, TrackZ - WallZ - 1.6f);
            var b = pieces.At(x);
            b.Box(at + new Vector3(-1.4f, 1.6f, 0), new Vector3(0.18f, 3.2f, 0.18f), Steel, faces: NoBase);
            b.Box(at + new Vector3(1.4f, 1.6f, 0), new Vector3(0.18f, 3.2f, 0.18f), Steel, faces: NoBase);
            b.Box(at + new Vector3(0, 3.2f, 0), new Vector3(3.6f, 1.5f, 0.12f), Black);
            b.Box(at + new Vector3(0, 3.2f, 0.07f), new Vector3(3.4f, 1.3f, 0.02f), result % 100 == 0 ? Theme.AccentDark : Steel, faces: BoxFaces.All & ~BoxFaces.Back);
            Digits(b, result, at + new Vector3(0, 3.2f, 0.1f), 0.85f, White);
        }

        float standZ = TrackZ + WallZ + 5f;
        for (float x = 56; x <= 204; x += 18.5f)
        {
            pieces.At(x).Box(new Vector3(x, 4.5f, standZ + 7.2f), new Vector3(0.3f, 9f, 0.3f), Steel, faces: NoBase);
            pieces.At(x).Box(new Vector3(x, 3.2f, standZ - 0.4f), new Vector3(0.25f, 6.4f, 0.25f), Steel, faces: NoBase);
        }

        // Light towers both sides; on the near side they stand behind the line the pull's camera rides along, never between it and the truck.
        foreach (float x in (ReadOnlySpan<float>)[30, 100, 170, 240])
        {
            foreach (float side in (ReadOnlySpan<float>)[-1, 1])
            {
                float z = TrackZ + side * (WallZ + (side > 0 ? 4.2f : 3.5f));
                pieces.At(x).Box(new Vector3(x, 7.5f, z), new Vector3(0.35f, 15f, 0.35f), Steel, faces: NoBase & ~BoxFaces.Top);
                pieces.At(x).Box(new Vector3(x, 15.2f, z), new Vector3(3.2f, 1.6f, 0.4f), Black);
            }
        }

        // A dirt berm stops anything that pulls past the end.
        for (int i = 0; i < 4; i++)
            pieces.At(TrackEnd).Box(new Vector3(TrackEnd + 3 + i * 1.6f, 0.6f + i * 0.45f, TrackZ), new Vector3(1.8f, 1.2f + i * 0.9f, 2 * WallZ + 2), ClayDark * (1 - i * 0.06f), faces: NoBase);
        return pieces;
    }

    /// <summary>The long parts, whole (the lighting is per vertex, and cut into pieces they would light differently): the catch fence's rails and the grandstand's stepped rows, roof and beam.</summary>
    /// <remarks>Each row's back is against the next, higher row, and the rows stand on the ground: those faces are left out.</remarks>
    private static Mesh Grandstand()
    {
        var b = new MeshBuilder("pull-grandstand");
        for (float y = 1.4f; y < 4.1f; y += 0.9f)
            b.Box(new Vector3(TrackEnd / 2, y, TrackZ - WallZ - 0.6f), new Vector3(TrackEnd - 4, 0.04f, 0.04f), Steel);

        float standZ = TrackZ + WallZ + 5f;
        for (int row = 0; row < 7; row++)
        {
            float z = standZ + row * 1.1f, y = 0.4f + row * 0.55f;
            b.Box(new Vector3(130, y / 2, z), new Vector3(150, y, 1.1f), row % 2 == 0 ? Concrete * 0.8f : Concrete * 0.72f, faces: StandTrackSide);
            b.Box(new Vector3(130, y + 0.05f, z - 0.35f), new Vector3(150, 0.1f, 0.3f), Steel, faces: NoBase);
        }

        b.Box(new Vector3(130, 7.4f, standZ + 3.4f), new Vector3(152, 0.25f, 9f), Color.FromBytes(0x2E, 0x31, 0x38), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.22f));
        b.Box(new Vector3(130, 6.5f, standZ - 0.9f), new Vector3(152, 0.5f, 0.2f), Theme.Accent);
        return b.Build();
    }

    /// <summary>The spectators: a shirt and a head each, as seen from the track; far off the sides are left out.</summary>
    private static (ScenePieces Front, ScenePieces Back) Crowd()
    {
        // Short pieces, the front rows apart from the back ones: the pull is watched from beside the grandstand, whose
        // near end the view only grazes, and a long piece's box would reach into the view from beside the eye.
        var front = new ScenePieces("pull-crowd", 0, PieceLength / 4);
        var back = new ScenePieces("pull-crowd-back", 0, PieceLength / 4);
        var random = new Random(41);
        Color[] shirts =
        [
            Color.FromBytes(0xC8, 0x3A, 0x2E), Color.FromBytes(0x2E, 0x5E, 0xB8), Color.FromBytes(0xE8, 0xE4, 0xDA), Color.FromBytes(0x3D, 0x8C, 0x4A),
            Color.FromBytes(0xF2, 0xA2, 0x2C), Color.FromBytes(0x34, 0x34, 0x3A), Color.FromBytes(0x7A, 0x4A, 0x9C),
        ];
        var skin = new[] { Color.FromBytes(0xE0, 0xB8, 0x96), Color.FromBytes(0xB8, 0x86, 0x5E), Color.FromBytes(0x7A, 0x52, 0x36) };
        float standZ = TrackZ + WallZ + 5f;
        const BoxFaces far = BoxFaces.Back | BoxFaces.Top;
        for (int row = 0; row < 7; row++)
        {
            float z = standZ + row * 1.1f, y = 0.4f + row * 0.55f;
            var pieces = row < 4 ? front : back;
            for (float x = 57; x < 203; x += 0.75f)
            {
                if (random.NextDouble() < 0.22)
                    continue;
                float jitter = (float)random.NextDouble() * 0.3f;
                var shirt = shirts[random.Next(shirts.Length)];
                var face = skin[random.Next(skin.Length)];
                var body = (Center: new Vector3(x + jitter, y + 0.35f, z + 0.05f), Size: new Vector3(0.45f, 0.6f, 0.35f));
                var head = (Center: new Vector3(x + jitter, y + 0.8f, z + 0.05f), Size: new Vector3(0.26f, 0.28f, 0.26f));
                // A body sits on its row and a head on its body; nobody looks at them from behind.
                pieces.At(x).Box(body.Center, body.Size, shirt, faces: StandTrackSide);
                pieces.At(x).Box(head.Center, head.Size, face, faces: StandTrackSide);
                pieces.FarAt(x).Box(body.Center, body.Size, shirt, faces: far);
                pieces.FarAt(x).Box(head.Center, head.Size, face, faces: BoxFaces.Back);
            }
        }

        return (front, back);
    }

    private static ScenePieces Lamps()
    {
        var pieces = Pieces("pull-lamps");
        var glow = Color.FromBytes(0xFF, 0xF8, 0xE8);
        foreach (float x in (ReadOnlySpan<float>)[30, 100, 170, 240])
        {
            foreach (float side in (ReadOnlySpan<float>)[-1, 1])
            {
                float z = TrackZ + side * (WallZ + (side > 0 ? 3f : 3.5f)) - side * 0.22f;
                for (int i = 0; i < 4; i++)
                    pieces.At(x).Box(new Vector3(x - 1.15f + i * 0.77f, 15.2f, z), new Vector3(0.6f, 1.2f, 0.05f), glow);
            }
        }

        return pieces;
    }

    private static void Lights(SceneObject level)
    {
        var moon = new SceneObject("Night Light", level);
        moon.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f)), Vector3.UnitY);
        moon.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = Color.FromBytes(0xB8, 0xC6, 0xE8);
            l.Intensity = 0.55f;
        });
        foreach (float x in (ReadOnlySpan<float>)[30, 100, 170, 240])
        {
            foreach (float side in (ReadOnlySpan<float>)[-1, 1])
            {
                var lamp = new SceneObject("Tower Light", level);
                lamp.Transform.Position = new Vector3(x, 13f, TrackZ + side * 8f);
                lamp.AddComponent<Light>(l =>
                {
                    l.Kind = LightKind.Point;
                    l.Color = Color.FromBytes(0xFF, 0xF2, 0xDC);
                    l.Intensity = 1.1f;
                    l.Range = 42f;
                });
            }
        }
    }

    // Seven-segment digits read from the track side, where +x is on the viewer's left; centred on at.
    private static void Digits(MeshBuilder b, int number, Vector3 at, float height, Color color)
    {
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float w = height * 0.55f, gap = height * 0.22f, t = height * 0.13f;
        float total = text.Length * w + (text.Length - 1) * gap;
        float x = at.X + total / 2 - w / 2;
        foreach (char c in text)
        {
            int mask = Segments[c - '0'];
            var o = new Vector3(x, at.Y, at.Z);
            float h = height / 2;
            if ((mask & 1) != 0)
                b.Box(o + new Vector3(0, h, 0), new Vector3(w, t, 0.02f), color);
            if ((mask & 2) != 0)
                b.Box(o + new Vector3(w / 2, h / 2, 0), new Vector3(t, h, 0.02f), color);
            if ((mask & 4) != 0)
                b.Box(o + new Vector3(-w / 2, h / 2, 0), new Vector3(t, h, 0.02f), color);
            if ((mask & 8) != 0)
                b.Box(o, new Vector3(w, t, 0.02f), color);
            if ((mask & 16) != 0)
                b.Box(o + new Vector3(w / 2, -h / 2, 0), new Vector3(t, h, 0.02f), color);
            if ((mask & 32) != 0)
                b.Box(o + new Vector3(-w / 2, -h / 2, 0), new Vector3(t, h, 0.02f), color);
            if ((mask & 64) != 0)
                b.Box(o + new Vector3(0, -h, 0), new Vector3(w, t, 0.02f), color);
            x -= w + gap;
        }
    }


    private static void Top(MeshBuilder b, Color c, float x0, float x1, float z0, float z1, float y) =>
        b.Quad(new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), new Vector3(x0, y, z0), c);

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
