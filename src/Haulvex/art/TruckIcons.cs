using System.Collections.Concurrent;
using System.Numerics;
using Haulvex.Engine;

namespace Haulvex;

/// <summary>The dealer's truck pictures ("TruckIcons/" + id): each truck's own model seen from its side, turned a little to show the nose, on a card.</summary>
/// <remarks>
/// The picture is drawn from the model's meshes in code: an orthographic view with a depth buffer, one light and
/// three by three samples per pixel, in the paint the truck wears in the garage (the first colour of
/// <see cref="Dealer.TruckColors"/> until the player buys another), so it always matches the truck the showroom shows.
/// </remarks>
public static class TruckIcons
{
    public const int Width = 240;
    public const int Height = 150;

    private static readonly Color CardTop = Color.FromBytes(0x50, 0x56, 0x61);
    private static readonly Color CardBottom = Color.FromBytes(0x34, 0x38, 0x40);
    private static readonly Color Floor = Color.FromBytes(0x24, 0x27, 0x2D);

    // Pictures in a paint other than the first, drawn when first asked for; shared by every host in the process.
    private static readonly ConcurrentDictionary<(string Id, int Colour), Sprite> Painted = new();

    /// <summary>Registers a picture under <see cref="Dealer.PicturePath"/> + id for every truck with a model.</summary>
    public static void Register()
    {
        foreach (var id in TruckModels.Ids)
            Assets.Register(Dealer.PicturePath + id, () => Draw(id));
    }

    /// <summary>The picture of truck <paramref name="id"/> in paint <paramref name="colour"/> (an index of <see cref="Dealer.TruckColors"/>).</summary>
    public static Sprite Picture(string id, int colour)
    {
        if (colour <= 0 || colour >= Dealer.TruckColors.Length)
            return Assets.Load<Sprite>(Dealer.PicturePath + id) ?? Draw(id);
        return Painted.GetOrAdd((id, colour), key => Draw(key.Id, key.Colour));
    }

    /// <summary>Draws the picture of truck <paramref name="id"/> from its model template, in paint <paramref name="colour"/>.</summary>
    public static Sprite Draw(string id, int colour = 0)
    {
        var model = Assets.Load<SceneObject>("Trucks/" + id) ?? TruckModels.BuildTemplate(id);
        // Seen from the truck's right, nose to the right, turned a fifth of a right angle towards the nose and looked at from a little above.
        var view = Matrix4x4.CreateRotationY(20 * MathUtil.Deg2Rad) * Matrix4x4.CreateRotationX(-9 * MathUtil.Deg2Rad);
        var truck = Render(model, view, Width, Height, new Vector4(14, 14, 16, 30), PaintOf(model, colour));
        var pixels = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var card = Card(x, y, Width, Height, 16, Color.Lerp(CardTop, CardBottom, y / (float)Height));
                if (card.A > 0 && y > Height - 40)
                    card = Color.Lerp(card, Floor, MathUtil.Clamp01((y - (Height - 40)) / 6f)).WithAlpha(card.A);
                pixels[y * Width + x] = Over(truck[y * Width + x], Shadow(x, y), card);
            }
        }

        string name = Dealer.PicturePath + id + (colour > 0 ? "/" + Dealer.TruckColors[colour].Id : string.Empty);
        return new Sprite(name, Width, Height, pixels);
    }

    /// <summary>The paint material of <paramref name="model"/>, shared by its whole shell, and the colour it takes in paint <paramref name="colour"/>.</summary>
    /// <remarks>The garage sets the paint's colour on that material from the truck's record, so the model's own colour never shows there.</remarks>
    internal static (Material Material, Color Colour)? PaintOf(SceneObject model, int colour)
    {
        if (model.Transform.Find(TruckModels.BodyName + "/" + TruckModels.PanelsName)?.SceneObject.GetComponent<MeshRenderer>() is not { } panels
            || !Color.TryParseHtml(Dealer.TruckColors[Math.Clamp(colour, 0, Dealer.TruckColors.Length - 1)].Diffuse, out var paint))
            return null;
        return (panels.Material, paint);
    }

    /// <summary>Draws the meshes of <paramref name="model"/> turned by <paramref name="view"/>, fitted inside the margins (left, top, right, bottom) of a clear picture.</summary>
    /// <remarks>
    /// View space has x to the right, y up and z away from the viewer, as the game's cameras have it; the model's own
    /// frame is its root's, so the root's placement does not matter. Only faces turned towards the viewer are drawn.
    /// </remarks>
    /// <param name="repaint">A material drawn in another colour than its own, as the garage paints the truck's shell.</param>
    internal static Color[] Render(SceneObject model, Matrix4x4 view, int width, int height, Vector4 margin, (Material Material, Color Colour)? repaint = null)
    {
        const int samples = 3;
        var triangles = Triangles(model, view, repaint);
        var pixels = new Color[width * height];
        if (triangles.Count == 0)
            return pixels;

        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var t in triangles)
        {
            foreach (var p in (ReadOnlySpan<Vector3>)[t.A, t.B, t.C])
            {
                lo = Vector2.Min(lo, new Vector2(p.X, p.Y));
                hi = Vector2.Max(hi, new Vector2(p.X, p.Y));
            }
        }

        var room = new Vector2(width - margin.X - margin.Z, height - margin.Y - margin.W);
        var extent = Vector2.Max(hi - lo, new Vector2(1e-4f));
        float scale = MathF.Min(room.X / extent.X, room.Y / extent.Y) * samples;
        var centre = new Vector2(margin.X + room.X / 2, margin.Y + room.Y / 2) * samples;
        var middle = (lo + hi) / 2;

        int w = width * samples, h = height * samples;
        var depth = new float[w * h];
        var colour = new Color[w * h];
        Array.Fill(depth, float.MaxValue);
        Vector3 ToScreen(Vector3 p) => new(centre.X + (p.X - middle.X) * scale, centre.Y - (p.Y - middle.Y) * scale, p.Z);

        var light = Vector3.Normalize(new Vector3(-0.35f, 0.8f, -0.5f));
        foreach (var t in triangles)
        {
            var normal = Vector3.Cross(t.B - t.A, t.C - t.A);
            if (normal.LengthSquared() < 1e-14f)
                continue;
            normal = Vector3.Normalize(normal);
            if (normal.Z >= 0)
                continue;
            float lit = t.Unlit ? 1f : 0.42f + 0.58f * MathF.Max(0, Vector3.Dot(normal, light));
            var shade = new Color(t.Color.R * lit, t.Color.G * lit, t.Color.B * lit, t.Color.A);
            Fill(ToScreen(t.A), ToScreen(t.B), ToScreen(t.C), shade, depth, colour, w, h);
        }

        const float share = 1f / (samples * samples);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < samples; sy++)
                {
                    for (int sx = 0; sx < samples; sx++)
                    {
                        var c = colour[(y * samples + sy) * w + x * samples + sx];
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }

                pixels[y * width + x] = a <= 0 ? Color.Clear : new Color(r / a, g / a, b / a, a * share);
            }
        }

        return pixels;
    }

    /// <summary>A rounded card's colour at pixel (x, y): <paramref name="fill"/> inside, clear outside, smoothed at the edge.</summary>
    internal static Color Card(int x, int y, int width, int height, float radius, Color fill)
    {
        var p = new Vector2(x + 0.5f, y + 0.5f);
        var inner = Vector2.Clamp(p, new Vector2(radius), new Vector2(width - radius, height - radius));
        float edge = radius - (p - inner).Length();
        return fill.WithAlpha(fill.A * MathUtil.Clamp01(edge + 0.5f));
    }

    /// <summary><paramref name="top"/> over <paramref name="middle"/> over <paramref name="bottom"/>, all with straight alpha.</summary>
    internal static Color Over(Color top, Color middle, Color bottom) => Over(top, Over(middle, bottom));

    internal static Color Over(Color top, Color bottom)
    {
        float a = top.A + bottom.A * (1 - top.A);
        if (a <= 0)
            return Color.Clear;
        float k = bottom.A * (1 - top.A);
        return new Color((top.R * top.A + bottom.R * k) / a, (top.G * top.A + bottom.G * k) / a, (top.B * top.A + bottom.B * k) / a, a);
    }

    // A soft oval under the wheels.
    private static Color Shadow(int x, int y)
    {
        float dx = (x + 0.5f - Width / 2f) / (Width * 0.42f);
        float dy = (y + 0.5f - (Height - 31f)) / 9f;
        float d = dx * dx + dy * dy;
        return Color.Black.WithAlpha(0.55f * MathUtil.Clamp01(1 - d));
    }

    private static List<Triangle> Triangles(SceneObject model, Matrix4x4 view, (Material Material, Color Colour)? repaint)
    {
        var triangles = new List<Triangle>();
        Collect(model, Matrix4x4.Identity, view, repaint, triangles, isRoot: true);
        return triangles;
    }

    // Walks the parts that are switched on, carrying each part's placement relative to the model's root.
    private static void Collect(SceneObject part, Matrix4x4 toModel, Matrix4x4 view, (Material Material, Color Colour)? repaint, List<Triangle> triangles, bool isRoot)
    {
        if (!isRoot)
        {
            if (!part.ActiveSelf)
                return;
            var t = part.Transform;
            toModel = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition) * toModel;
        }

        var renderer = part.GetComponent<MeshRenderer>();
        if (renderer is { Mesh: { } mesh, Enabled: true })
        {
            var toView = toModel * view;
            var tint = repaint is { } r && ReferenceEquals(r.Material, renderer.Material) ? r.Colour : renderer.Material.Color;
            bool unlit = renderer.Material.Unlit;
            var indices = mesh.Indices;
            for (int i = 0; i + 2 < indices.Count; i += 3)
            {
                var c = mesh.Colors.Count > indices[i] ? mesh.Colors[indices[i]] : Color.White;
                triangles.Add(new Triangle(
                    Vector3.Transform(mesh.Vertices[indices[i]], toView),
                    Vector3.Transform(mesh.Vertices[indices[i + 1]], toView),
                    Vector3.Transform(mesh.Vertices[indices[i + 2]], toView),
                    c * tint,
                    unlit));
            }
        }

        foreach (var child in part.Children)
            Collect(child, toModel, view, repaint, triangles, isRoot: false);
    }

    // Fills one triangle in screen samples, keeping the nearest surface of each sample.
    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Color shade, float[] depth, Color[] colour, int w, int h)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f)
            return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inverse = 1f / area;
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f;
                float wa = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) * inverse;
                float wb = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) * inverse;
                float wc = 1 - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0)
                    continue;
                float z = wa * a.Z + wb * b.Z + wc * c.Z;
                int k = y * w + x;
                if (z >= depth[k])
                    continue;
                depth[k] = z;
                colour[k] = shade;
            }
        }
    }

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Color Color, bool Unlit);
}
