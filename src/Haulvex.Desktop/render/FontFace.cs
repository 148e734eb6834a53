using Haulvex.Engine;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>One shipped TTF loaded once at a large size, mipmapped so it stays smooth when drawn small, with its glyph advances for measuring.</summary>
internal sealed unsafe class FontFace : ITextMeasure, IDisposable
{
    /// <summary>Pixel size the atlas is rasterised at; larger text is magnified, smaller text reads the mipmaps.</summary>
    public const int BaseSize = 64;

    private readonly Dictionary<int, float> advances = [];
    private readonly float fallbackAdvance;
    private readonly bool owned;

    public FontFace(string path)
    {
        var codepoints = Codepoints();
        if (File.Exists(path))
        {
            Font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            owned = Font.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        }

        if (!owned)
        {
            Log.Warning($"Font {path} could not be loaded; using the built-in font");
            Font = Raylib.GetFontDefault();
        }
        else
        {
            var texture = Font.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            Font = Font with { Texture = texture };
        }

        for (int i = 0; i < Font.GlyphCount; i++)
        {
            var glyph = Font.Glyphs[i];
            advances[glyph.Value] = glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[i].Width;
        }

        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : Font.BaseSize * 0.5f;
    }

    public Font Font { get; }

    /// <summary>Width of <paramref name="text"/> at <paramref name="size"/>, in the same units as the size; matches how the font draws it.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
            width += advances.TryGetValue(rune.Value, out var a) ? a : fallbackAdvance;
        return width * size / Font.BaseSize;
    }

    public void Dispose()
    {
        if (owned)
            Raylib.UnloadFont(Font);
    }

    /// <summary>Latin text, punctuation, currency and the arrows, stars and marks the interface uses.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++)
                list.Add(c);
        }

        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        Range(0x2190, 0x2195);
        list.AddRange([0x20AC, 0x2122, 0x2212, 0x221E, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716]);
        return [.. list];
    }
}
