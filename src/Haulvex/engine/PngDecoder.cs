/*
 * Turns PNG bytes into a sprite, reporting unusable input as an error text instead of a sprite.
 * Decode first walks the chunks, taking the size and format from the header and gathering the
 * compressed data. It then inflates that data in full, and undoes the row filters from the top row
 * down, because each row may be predicted from the one above. TryDecode wraps this and turns
 * decompression failures into the same kind of error text.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Haulvex.Engine;

/// <summary>Reads 8-bit RGB and RGBA PNG pictures without interlacing into sprite pixels, row 0 at the top.</summary>
/// <remarks>Enough for the pictures our own service draws; anything else is refused rather than guessed at.</remarks>
public static class PngDecoder
{
    /// <summary>
    /// Also keeps the buffer arithmetic within an int: at most (4096 * 4 + 1) * 4096 = 67,112,960
    /// raw bytes.
    /// </summary>
    private const int MaxSide = 4096;

    private static readonly byte[] FileSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture as a sprite; false, with the reason in <paramref name="error"/>, for bytes it cannot read.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> png, string name, out Sprite? sprite, out string? error)
    {
        sprite = null;
        // Corrupt compressed data surfaces as an exception from the zlib stream, while format
        // problems come back as text; both end up in error.
        try
        {
            error = Decode(png, name, out sprite);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            error = "damaged picture data: " + e.Message;
        }

        return error == null;
    }

    /// <summary>
    /// Returns null on success or the reason for refusal; the sprite is set only at the very end,
    /// so it stays null on every failure.
    /// </summary>
    private static string? Decode(ReadOnlySpan<byte> png, string name, out Sprite? sprite)
    {
        sprite = null;
        if (png.Length < FileSignature.Length || !png[..FileSignature.Length].SequenceEqual(FileSignature))
            return "not a PNG picture";

        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        int at = FileSignature.Length;
        while (at + 8 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            // A length above int.MaxValue reads as negative. The 12 covers the length, type and
            // checksum fields, and being a long it keeps a huge length from overflowing the sum.
            if (length < 0 || at + 12L + length > png.Length)
                return "truncated chunk";
            var data = png.Slice(at + 8, length);
            at += 12 + length;

            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13)
                    return "short header";
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
                    return $"unsupported size {width}x{height}";
                if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                    return $"unsupported format (depth {depth}, colour type {colour}, interlace {interlace})";
                // Stays 0 until a valid header has been read, which the check after the loop
                // relies on.
                channels = colour == 2 ? 3 : 4;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One zlib stream may be split over several IDAT chunks, so they are joined in
                // file order before inflating.
                packed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
        }

        if (channels == 0)
            return "no header";

        int stride = width * channels;
        // Each row carries one filter byte before its pixels: an RGB picture 2 wide has 6 pixel
        // bytes and takes 7.
        var raw = new byte[(stride + 1) * height];
        packed.Position = 0;
        using (var zlib = new ZLibStream(packed, CompressionMode.Decompress, leaveOpen: true))
        {
            int read = 0;
            // A single Read may return fewer bytes than asked for, so it repeats until the buffer
            // is full; 0 means the stream ended too soon.
            while (read < raw.Length)
            {
                int n = zlib.Read(raw, read, raw.Length - read);
                if (n == 0)
                    return "picture data ends early";
                read += n;
            }
        }

        var pixels = new Color[width * height];
        // The row above the first counts as all zeros, which a new array already is. The two
        // buffers swap after each row, so this one holds restored bytes, not filtered ones.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            if (!Unfilter(filter, row, previous, channels))
                return "unknown row filter " + filter;
            for (int x = 0; x < width; x++)
            {
                int p = x * channels;
                byte alpha = channels == 4 ? row[p + 3] : (byte)255;
                pixels[y * width + x] = Color.FromBytes(row[p], row[p + 1], row[p + 2], alpha);
            }

            (previous, row) = (row, previous);
        }

        sprite = new Sprite(name, width, height, pixels);
        return null;
    }

    /// <summary>
    /// Restores the row in place from left to right, so the bytes read at i - bpp are already
    /// final. bpp is the bytes per pixel, which pairs each byte with the same channel of its
    /// neighbour.
    /// </summary>
    private static bool Unfilter(int filter, byte[] row, byte[] previous, int bpp)
    {
        if (filter is < 0 or > 4)
            return false;
        for (int i = 0; i < row.Length; i++)
        {
            int left = i >= bpp ? row[i - bpp] : 0;
            int up = previous[i];
            int upLeft = i >= bpp ? previous[i - bpp] : 0;
            // The casts wrap modulo 256, as the format requires: 250 + 10 gives 4. The average is
            // taken on ints, so left + up keeps its carry.
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + left),
                2 => (byte)(row[i] + up),
                3 => (byte)(row[i] + ((left + up) >> 1)),
                _ => (byte)(row[i] + Paeth(left, up, upLeft)),
            };
        }

        return true;
    }

    /// <summary>
    /// Picks whichever of left, up and upper left lies closest to a + b - c, with ties going in
    /// that order. For 50, 60 and 52 the estimate is 58, the distances are 8, 2 and 6, and 60 wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
