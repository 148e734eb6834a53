/*
 * Turns a sprite's float pixels into an RGBA8 texture on first request and keeps it in a table
 * keyed by the sprite object, with the version it was built from and the frame it was last asked
 * for. TryGet is the draw path: it uploads again when the version differs and stamps the frame.
 * Sweep must be fed the same frame counter, since it compares against those stamps. These methods
 * call raylib, so the window must still be open when Dispose runs.
 */
using Haulvex.Engine;
using Raylib_cs;

namespace Haulvex.Desktop;

/// <summary>GPU textures of the interface's sprites, uploaded once per sprite version and let go when no longer drawn.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    /// <summary>About a minute at 60 frames per second, so a screen shown again soon does not upload its pictures twice.</summary>
    private const int KeepFrames = 3600;

    /// <summary>
    /// Keyed by object identity: two sprites with equal contents get a texture each, and editing a
    /// sprite cannot lose its entry.
    /// </summary>
    private readonly Dictionary<Sprite, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> stale = [];

    /// <summary>The texture of <paramref name="sprite"/>, uploading it when it is new or changed; false for an empty sprite.</summary>
    public bool TryGet(Sprite sprite, long frame, out Texture2D texture)
    {
        if (!entries.TryGetValue(sprite, out var entry))
        {
            // A version that a sprite is not expected to carry, so the comparison below leads to
            // the first upload.
            entry = new Entry { Version = int.MinValue };
            entries[sprite] = entry;
        }

        if (entry.Version != sprite.Version)
        {
            // Id 0 means there is no texture, as after an empty upload, so there is nothing to
            // free.
            if (entry.Texture.Id != 0)
                Raylib.UnloadTexture(entry.Texture);
            entry.Texture = Upload(sprite);
            // Stored even when Upload returned nothing, so an empty sprite is not tried again
            // until its version changes.
            entry.Version = sprite.Version;
        }

        entry.LastUsed = frame;
        texture = entry.Texture;
        return texture.Id != 0;
    }

    /// <summary>Unloads the textures of sprites that have not been drawn for a while.</summary>
    public void Sweep(long frame)
    {
        stale.Clear();
        foreach (var (sprite, entry) in entries)
        {
            // A sprite last asked for at frame 1000 is kept at frame 4600 and dropped by a sweep
            // from 4601 on.
            if (frame - entry.LastUsed > KeepFrames)
                stale.Add(sprite);
        }

        foreach (var sprite in stale)
        {
            if (entries.Remove(sprite, out var entry) && entry.Texture.Id != 0)
                Raylib.UnloadTexture(entry.Texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            if (entry.Texture.Id != 0)
                Raylib.UnloadTexture(entry.Texture);
        }

        entries.Clear();
    }

    private static Texture2D Upload(Sprite sprite)
    {
        int w = sprite.Width, h = sprite.Height;
        // A pixel array shorter than the stated size is refused rather than read past its end; the
        // default texture has Id 0, which TryGet reports as false.
        if (w <= 0 || h <= 0 || sprite.Pixels.Length < w * h)
            return default;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            var c = sprite.Pixels[i];
            rgba[i * 4] = ToByte(c.R);
            rgba[i * 4 + 1] = ToByte(c.G);
            rgba[i * 4 + 2] = ToByte(c.B);
            rgba[i * 4 + 3] = ToByte(c.A);
        }

        BleedIntoClear(rgba, w, h);
        // Pinned only for the upload, which copies the pixels to the GPU. The memory belongs to
        // the managed array, so the image must not be handed to UnloadImage.
        fixed (byte* data = rgba)
        {
            var image = new Raylib_cs.Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>Gives fully clear pixels the colour of their visible neighbours, so bilinear filtering leaves no dark fringe at edges.</summary>
    private static void BleedIntoClear(byte[] rgba, int w, int h)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            // Reading from a copy keeps each pass to one pixel of spread, so two passes carry
            // colour two pixels out from the visible edge.
            var source = (byte[])rgba.Clone();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    if (source[i + 3] != 0)
                        continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h)
                                continue;
                            int j = (ny * w + nx) * 4;
                            // Clear black has no colour to give; a clear pixel that already has
                            // one, such as from the first pass, does count.
                            if (source[j + 3] == 0 && (source[j] | source[j + 1] | source[j + 2]) == 0)
                                continue;
                            r += source[j];
                            g += source[j + 1];
                            b += source[j + 2];
                            n++;
                        }
                    }

                    if (n > 0)
                    {
                        // Alpha stays 0, so the pixel remains invisible and only its share in
                        // filtering changes.
                        rgba[i] = (byte)(r / n);
                        rgba[i + 1] = (byte)(g / n);
                        rgba[i + 2] = (byte)(b / n);
                    }
                }
            }
        }
    }

    /// <summary>
    /// 0.5 gives 127.5 and rounds to 128; 1.2 gives 306 and is held at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
