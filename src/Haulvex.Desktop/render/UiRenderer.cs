/*
 * Draw walks each canvas's object tree through Visit, which applies a mask, draws the object's
 * graphics, recurses into its children and adds a caret last. DrawGraphic picks the image, text or
 * polyline path, and each of them turns canvas rectangles into pixels with ToPixels. Draw sets
 * scale, screenHeight and frame before the walk, and the other drawing methods read them, so they
 * only work inside it. The clips stack mirrors raylib's single scissor rectangle, so a PushClip
 * that returned true needs exactly one PopClip. Sprite textures and text layouts are kept between
 * frames.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Haulvex.Engine;
using Raylib_cs;
using EngineImage = Haulvex.Engine.Image;
using EngineRect = Haulvex.Engine.Rect;

namespace Haulvex.Desktop;

/// <summary>Draws the interface trees: each canvas depth first in child order, so later siblings are on top, with masks clipping what is below them.</summary>
/// <remarks>Canvas units have their origin at the bottom left with y up and are 720 high; pixels start at the top left.</remarks>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontFace regular;
    private readonly FontFace bold;
    private readonly SpriteTextures sprites = new();
    /// <summary>
    /// Weak keys let a layout go together with its Text, so this cache needs no sweep.
    /// </summary>
    private readonly ConditionalWeakTable<Text, TextLayout> layouts = [];
    /// <summary>
    /// Whole-pixel rectangles, each already cut to the one beneath it, so the top alone is the clip
    /// in force.
    /// </summary>
    private readonly Stack<Rectangle> clips = new();
    /// <summary>
    /// Scratch points of the line being drawn, kept to reuse the storage.
    /// </summary>
    private readonly List<Vector2> polyline = [];
    /// <summary>
    /// Pixels per canvas unit: 1.5 for a window 1080 pixels high.
    /// </summary>
    private float scale;
    private int screenHeight;
    private long frame;

    public UiRenderer(string fontFolder)
    {
        regular = new FontFace(Path.Combine(fontFolder, "DejaVuSans.ttf"));
        bold = new FontFace(Path.Combine(fontFolder, "DejaVuSans-Bold.ttf"));
    }

    /// <summary>Pixels per canvas unit for a window <paramref name="height"/> pixels high.</summary>
    public static float ScaleFor(int height) => height / Canvas.ReferenceSize.Y;

    /// <summary>
    /// Canvases are drawn in list order, so a later one covers an earlier one.
    /// </summary>
    public void Draw(IReadOnlyList<Canvas> canvases, int width, int height, long frame)
    {
        this.frame = frame;
        screenHeight = height;
        scale = ScaleFor(height);
        var size = Canvas.SizeForScreen(width, height);
        // Shapes wait in rlgl's batch and take the state in force when it is flushed, so what was
        // queued earlier goes out before culling changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.Size != size)
                canvas.Resize(size);
            Visit(canvas.SceneObject);
        }

        // Sends the interface's last shapes while culling is still off; after the next line they
        // would be drawn with it on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (frame % 300 == 0)
            sprites.Sweep(frame);
    }

    public void Dispose()
    {
        sprites.Dispose();
        regular.Dispose();
        bold.Dispose();
    }

    private void Visit(SceneObject o)
    {
        // Returning before the children are reached hides the whole subtree.
        if (!o.ActiveSelf)
            return;
        var group = o.GetComponent<OpacityGroup>();
        // A group at zero opacity also skips its subtree; an alpha above zero changes nothing
        // here.
        if (group is { Enabled: true, Alpha: <= 0 })
            return;

        bool clipped = false;
        var mask = o.GetComponent<RectMask>();
        if (mask is { Enabled: true } && o.GetComponent<RectTransform>() is { } maskRect)
        {
            var area = ToPixels(maskRect.WorldRect);
            // With no visible area left the object and its subtree are skipped, and as nothing was
            // pushed there is nothing to pop.
            if (!PushClip(area))
                return;
            clipped = true;
        }

        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // An object's own graphics go first, so its children cover them.
            if (components[i] is Graphic { IsActiveAndEnabled: true } graphic)
                DrawGraphic(graphic);
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i]);

        // The caret goes over the field's label, inside the same clip.
        if (o.GetComponent<InputField>() is { IsActiveAndEnabled: true, CaretVisible: true, TextComponent: { IsActiveAndEnabled: true } label })
            DrawCaret(label);

        if (clipped)
            PopClip();
    }

    private void DrawGraphic(Graphic graphic)
    {
        // Images go on even at zero alpha, because their outline has an opacity of its own.
        float alpha = graphic.EffectiveAlpha;
        switch (graphic)
        {
            case EngineImage image:
                DrawImage(image, alpha);
                break;
            case Text text when alpha > 0 && !string.IsNullOrEmpty(text.text):
                DrawText(text, alpha);
                break;
            case Polyline line when alpha > 0:
                DrawPolyline(line, alpha);
                break;
        }
    }

    private void DrawImage(EngineImage image, float alpha)
    {
        var rect = ToPixels(image.RectTransform.WorldRect);
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        var color = Colors.ToRaylib(image.Color, alpha);
        // Capped at half the shorter side: a 100 by 40 pixel image gets at most 20, which makes it
        // a pill.
        float radius = Math.Min(image.CornerRadius * scale, Math.Min(rect.Width, rect.Height) / 2);
        bool filledPart = image.Filled && image.FillAmount < 1;
        // An image filled to 0 has no body, but its outline below is still drawn.
        if (color.A > 0 && (!image.Filled || image.FillAmount > 0))
        {
            Texture2D texture = default;
            bool hasTexture = image.Sprite != null && sprites.TryGet(image.Sprite, frame, out texture);
            // The radial case comes first because DrawPie handles both textured and plain fills. A
            // sprite without a usable texture falls through to the plain shapes.
            if (filledPart && image.FillMethod == FillMethod.Radial360)
                DrawPie(rect, image, radius, hasTexture ? texture : null, color);
            else if (hasTexture)
                DrawSprite(rect, image, texture, color);
            else if (filledPart)
                DrawCutShape(rect, image, radius, color);
            else
                DrawShape(rect, radius, color);
        }

        if (image.OutlineWidth > 0)
        {
            // The opacity comes from the outline's own colour and the object's groups, not from
            // the image's colour, so an image with a clear body can still show its border.
            var outline = Colors.ToRaylib(image.OutlineColor, image.OutlineColor.A * OpacityGroup.AlphaOf(image.SceneObject));
            if (outline.A > 0)
                DrawOutline(rect, radius, image.OutlineWidth * scale, outline);
        }
    }

    private static void DrawShape(Rectangle rect, float radius, Raylib_cs.Color color)
    {
        if (radius < 0.5f)
            Raylib.DrawRectangleRec(rect, color);
        else
            Raylib.DrawRectangleRounded(rect, Roundness(rect, radius), Segments(radius), color);
    }

    private static void DrawOutline(Rectangle rect, float radius, float thickness, Raylib_cs.Color color)
    {
        // Keeps the inset rectangle below from getting a negative size.
        thickness = Math.Min(thickness, Math.Min(rect.Width, rect.Height) / 2);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(rect, thickness, color);
            return;
        }

        // raylib strokes outside the rectangle; inset it so the outline sits inside the element like the plain one.
        var inner = new Rectangle(rect.X + thickness, rect.Y + thickness, rect.Width - 2 * thickness, rect.Height - 2 * thickness);
        // The stroke adds its thickness outside the inset shape, so a radius of 12 with thickness
        // 3 needs an inner radius of 9 to end at 12 again.
        float innerRadius = Math.Max(0, radius - thickness);
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner, innerRadius), Segments(radius), thickness, color);
    }

    /// <summary>A horizontal fill grows from the left, a vertical one from the bottom; the shape keeps its corners and is cut straight.</summary>
    private void DrawCutShape(Rectangle rect, EngineImage image, float radius, Raylib_cs.Color color)
    {
        var cut = CutRect(rect, image);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(cut, color);
            return;
        }

        // The full rounded shape is drawn through a scissor, so the cut end is straight while the
        // other corners stay round. PushClip also keeps the cut inside any mask already in force.
        if (!PushClip(cut))
            return;
        DrawShape(rect, radius, color);
        PopClip();
    }

    private static void DrawSprite(Rectangle rect, EngineImage image, Texture2D texture, Raylib_cs.Color color)
    {
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        var dest = rect;
        if (image.Filled && image.FillAmount < 1)
        {
            float f = image.FillAmount;
            // The source is cut by the same share as the target, so the picture is revealed rather
            // than squeezed. At 0.25, a vertical fill of a texture 64 high takes the 16 rows from
            // 48 down.
            source = image.FillMethod == FillMethod.Vertical
                ? new Rectangle(0, texture.Height * (1 - f), texture.Width, texture.Height * f)
                : new Rectangle(0, 0, texture.Width * f, texture.Height);
            dest = CutRect(rect, image);
        }

        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);
    }

    private static Rectangle CutRect(Rectangle rect, EngineImage image)
    {
        float f = image.FillAmount;
        // Pixel y grows downwards, so a vertical fill moves its top edge: Y 100 and height 40 at
        // 0.25 give Y 130 and height 10. Any other fill method is cut as horizontal.
        return image.FillMethod == FillMethod.Vertical
            ? new Rectangle(rect.X, rect.Y + rect.Height * (1 - f), rect.Width, rect.Height * f)
            : new Rectangle(rect.X, rect.Y, rect.Width * f, rect.Height);
    }

    /// <summary>A radial fill: a pie from the fill origin (degrees clockwise from the top) sweeping clockwise, reaching the rectangle's edge, or the ellipse's for round shapes.</summary>
    private static void DrawPie(Rectangle rect, EngineImage image, float radius, Texture2D? texture, Raylib_cs.Color color)
    {
        float sweep = 360f * image.FillAmount;
        // Slices span at most 3 degrees: a quarter fill sweeps 90 degrees in 30 slices, and a tiny
        // one still gets 4.
        int steps = Math.Max(4, (int)MathF.Ceiling(sweep / 3f));
        var center = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        var half = new Vector2(rect.Width / 2, rect.Height / 2);
        // Corners that reach half the shorter side, give or take half a pixel, make the shape
        // count as round.
        bool round = radius >= Math.Min(half.X, half.Y) - 0.5f;

        Vector2 Edge(float degrees)
        {
            float a = degrees * MathUtil.Deg2Rad;
            // 0 degrees gives (0, -1), which is up on the screen, and 90 gives (1, 0), to the
            // right, hence clockwise.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            if (round)
                return center + dir * half;
            // The distances along the direction to the side edges and to the top or bottom edge;
            // the nearer one is where the ray leaves. With half sizes 50 and 20, 45 degrees gives
            // about 70.7 and 28.3, so it leaves through the top. A direction almost parallel to a
            // pair of edges never meets them, hence the huge value in place of a division by
            // nearly zero.
            float tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
            return center + dir * MathF.Min(tx, ty);
        }

        // Maps the whole rectangle to 0..1, so a slice shows the part of the picture it covers.
        Vector2 Uv(Vector2 p) => new((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);

        // Textured triangles come out broken from rlgl's batch; like raylib's own fans, each slice is a quad with its last corner doubled.
        // rlgl also resets the texture when the primitive changes, so the texture goes after Begin.
        Rlgl.Begin(DrawMode.Quads);
        // The default texture is plain white, so without a sprite only the vertex colour shows.
        Rlgl.SetTexture(texture?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var previous = Edge(image.FillOrigin);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(image.FillOrigin + sweep * i / steps);
            // Asked before each quad, so a full batch is flushed between quads and not in the
            // middle of one.
            Rlgl.CheckRenderBatchLimit(4);
            foreach (var p in (ReadOnlySpan<Vector2>)[center, previous, next, next])
            {
                var uv = Uv(p);
                Rlgl.TexCoord2f(uv.X, uv.Y);
                Rlgl.Vertex2f(p.X, p.Y);
            }

            previous = next;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(Text text, float alpha)
    {
        var block = Place(text);
        var color = Colors.ToRaylib(text.Color, alpha);
        for (int i = 0; i < block.Layout.Lines.Count; i++)
        {
            var line = block.Layout.Lines[i];
            // Whole-pixel positions keep the glyphs from being smeared between pixels. An empty
            // line draws nothing but keeps its height, since LineY counts by index.
            if (line.Length > 0)
                Raylib.DrawTextEx(block.Face.Font, line, new Vector2(MathF.Round(block.LineX(i)), MathF.Round(block.LineY(i))), block.Size, 0, color);
        }
    }

    /// <summary>A thin bar after the last character of the field's label, as tall as the text.</summary>
    private void DrawCaret(Text label)
    {
        var block = Place(label);
        int last = Math.Max(0, block.Layout.Lines.Count - 1);
        // The line's left edge plus its width in pixels; an empty label puts the caret where the
        // alignment would start its text.
        float x = block.LineX(last) + (block.Layout.Widths.Count > 0 ? block.Layout.Widths[last] * scale : 0);
        // Two canvas units wide, so 3 pixels at scale 1.5, and never thinner than one pixel.
        float width = MathF.Max(1f, MathF.Round(2f * scale));
        var rect = new Rectangle(MathF.Round(x + width / 2), MathF.Round(block.LineY(last)), width, MathF.Round(block.Size));
        Raylib.DrawRectangleRec(rect, Colors.ToRaylib(label.Color, label.EffectiveAlpha));
    }

    /// <summary>Lays the label out for its rectangle and finds where its lines go on the screen.</summary>
    private TextBlock Place(Text text)
    {
        var box = text.RectTransform.WorldRect;
        var face = text.Bold ? bold : regular;
        var layout = layouts.GetValue(text, static _ => new TextLayout());
        // The layout works in canvas units and is scaled afterwards, so a new window height alone
        // does not rebuild it while the box stays the same.
        layout.Update(face, text.text ?? string.Empty, Math.Max(1f, text.FontSize), text.Wrap, text.BestFit, box.Size);

        var rect = ToPixels(box);
        float lineHeight = layout.LineHeight * scale;
        float blockHeight = Math.Max(1, layout.Lines.Count) * lineHeight;
        // Text taller than its rectangle is not cut here: upper alignment spills downwards, lower
        // upwards and middle both ways.
        float top = text.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => rect.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => rect.Y + rect.Height - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) / 2,
        };
        // The share of a line's free width that goes to its left; LineX applies it line by line.
        float across = text.Alignment switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => 0f,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => 1f,
            _ => 0.5f,
        };
        return new TextBlock(face, layout, rect, layout.Size * scale, lineHeight, top, across, scale);
    }

    /// <summary>A laid-out label placed in pixels: where each line starts, with the gap a line adds above its glyphs shared above and below.</summary>
    private readonly record struct TextBlock(FontFace Face, TextLayout Layout, Rectangle Rect, float Size, float LineHeight, float Top, float Across, float Scale)
    {
        public float LineX(int i) => Rect.X + (Rect.Width - (i < Layout.Widths.Count ? Layout.Widths[i] * Scale : 0)) * Across;

        /// <summary>
        /// At size 20 and line height 21.6, the 1.6 pixel gap puts 0.8 above the first line.
        /// </summary>
        public float LineY(int i) => Top + (LineHeight - Size) / 2 + i * LineHeight;
    }

    private void DrawPolyline(Polyline line, float alpha)
    {
        if (line.Points.Count < 2)
            return;
        var rect = ToPixels(line.RectTransform.WorldRect);
        // Points are fractions of the rectangle with y up, hence the 1 - Y when they become
        // pixels.
        polyline.Clear();
        foreach (var p in line.Points)
            polyline.Add(new Vector2(rect.X + p.X * rect.Width, rect.Y + (1 - p.Y) * rect.Height));
        var color = Colors.ToRaylib(line.Color, alpha);
        float thick = Math.Max(1f, line.Width * scale);
        // A view straight into the list's storage, so nothing may be added to the list while it is
        // in use.
        var points = CollectionsMarshal.AsSpan(polyline);
        for (int i = 1; i < points.Length; i++)
            Raylib.DrawLineEx(points[i - 1], points[i], thick, color);

        // Round joints hide the notches between thick segments.
        if (thick > 2.5f)
        {
            // The first and last points get no disc, so the ends of the line stay flat.
            for (int i = 1; i < points.Length - 1; i++)
                Raylib.DrawCircleV(points[i], thick / 2, color);
        }
    }

    /// <summary>
    /// The top edge in pixels comes from Max.Y: at scale 1.5 on a screen 1080 high, a Max.Y of 720
    /// lands on 0.
    /// </summary>
    private Rectangle ToPixels(EngineRect r) =>
        new(r.Min.X * scale, screenHeight - r.Max.Y * scale, r.Width * scale, r.Height * scale);

    /// <summary>Narrows the clip to <paramref name="area"/> within the current one; false (and nothing pushed) when nothing is left to draw.</summary>
    private bool PushClip(Rectangle area)
    {
        // Rounded outwards so partly covered edge pixels are kept: X 10.4 with width 20.2 becomes
        // 10 to 31.
        int x0 = (int)MathF.Floor(area.X), y0 = (int)MathF.Floor(area.Y);
        int x1 = (int)MathF.Ceiling(area.X + area.Width), y1 = (int)MathF.Ceiling(area.Y + area.Height);
        if (clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, (int)outer.X);
            y0 = Math.Max(y0, (int)outer.Y);
            x1 = Math.Min(x1, (int)(outer.X + outer.Width));
            y1 = Math.Min(y1, (int)(outer.Y + outer.Height));
        }

        if (x1 <= x0 || y1 <= y0)
            return false;
        var clip = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        clips.Push(clip);
        // Each call replaces raylib's scissor instead of nesting it, which is why the cut to the
        // outer clip is made above by hand.
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    private void PopClip()
    {
        // The scissor has to be set again from the outer clip, or switched off when none is left.
        clips.Pop();
        if (clips.TryPeek(out var outer))
            Raylib.BeginScissorMode((int)outer.X, (int)outer.Y, (int)outer.Width, (int)outer.Height);
        else
            Raylib.EndScissorMode();
    }

    /// <summary>
    /// raylib wants the radius as a share of half the shorter side: 10 on a 100 by 40 rectangle is
    /// 0.5.
    /// </summary>
    private static float Roundness(Rectangle rect, float radius) =>
        Math.Clamp(radius / (Math.Min(rect.Width, rect.Height) / 2), 0f, 1f);

    /// <summary>
    /// Larger corners get more segments: a radius of 20 gives 10, within the limits of 4 and 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 16);
}
