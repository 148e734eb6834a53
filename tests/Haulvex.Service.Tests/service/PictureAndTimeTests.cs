/*
 * Checks the endpoints that need no login: the server time, the health answer and the picture
 * drawn for a name. The time is set through the service's manual clock, so the exact text can be
 * compared. Pictures are fetched as raw bytes, and Decode takes the PNG apart by hand, with
 * BitwiseCrc recomputing each chunk's checksum, so the image is judged by the format's rules and
 * not by an image library.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Text;
using Tarvo;

namespace Haulvex.Service.Tests.Service;

public sealed class PictureAndTimeTests
{
    [Fact]
    public async Task TheTimeIsUtcInTheFormTheGameReads()
    {
        await using var service = await TestService.StartAsync();
        // The clock can only be moved by an amount, so the wanted moment is reached by advancing
        // the difference from now. The 250 milliseconds make sure the fraction is written too.
        service.Clock.Advance(new DateTimeOffset(2031, 5, 17, 13, 45, 30, 250, TimeSpan.Zero) - service.Clock.GetUtcNow());

        var time = await service.GetAsync<Messages.ServerTime>("Time");

        Assert.Equal("2031-05-17T13:45:30.250+00:00", time.servertime);
        // DateTime equality ignores the Kind, so this compares the clock reading alone.
        Assert.Equal(new DateTime(2031, 5, 17, 13, 45, 30, 250), Timing.TimeToDate(time.servertime));
    }

    [Fact]
    public async Task HealthAnswersOk()
    {
        await using var service = await TestService.StartAsync();

        var (status, body) = await service.GetAsync("health");

        Assert.Equal((HttpStatusCode.OK, """{"status":"ok"}"""), (status, body));
    }

    [Theory]
    [InlineData("anna")]
    [InlineData("Jürgen Müller")]
    [InlineData("Night Hauler 2")]
    public async Task ThePictureIsAValid32PixelPng(string name)
    {
        await using var service = await TestService.StartAsync();

        // The name is one path segment, so its spaces and umlauts have to be escaped.
        using var response = await service.Http.GetAsync(service.Host + "Avatar/" + Uri.EscapeDataString(name) + "/picture");
        var png = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        var pixels = Decode(png);
        Assert.Equal(32 * 32 * 3, pixels.Length);

        // The margin is background, and the pattern is drawn in a second colour.
        var background = pixels.AsSpan(0, 3).ToArray();
        Assert.Contains(Enumerable.Range(0, 32 * 32), i => !pixels.AsSpan(i * 3, 3).SequenceEqual(background));
    }

    [Fact]
    public async Task TheSameNameGetsTheSamePictureAndOtherNamesOthers()
    {
        await using var service = await TestService.StartAsync();
        var names = new[] { "anna", "anna", "annb", "ben", "cleo", "Anna" };

        var pictures = new List<byte[]>();
        foreach (var name in names)
        {
            pictures.Add(await service.Http.GetByteArrayAsync(service.Host + "Avatar/" + name + "/picture"));
        }

        Assert.Equal(pictures[0], pictures[1]);
        // Six names give five pictures because only "anna" repeats; "Anna" must differ from it, so
        // case counts here. Base64 text is compared because Distinct would compare arrays by
        // reference.
        Assert.Equal(5, pictures.Select(Convert.ToBase64String).Distinct().Count());
    }

    [Fact]
    public async Task ANameTooLongToDrawGetsA400WithAnError()
    {
        await using var service = await TestService.StartAsync();

        using var response = await service.Http.GetAsync(service.Host + "Avatar/" + new string('a', 65) + "/picture");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var answer = JsonMapper.FromJson<Messages.Base>(await response.Content.ReadAsStringAsync());
        Assert.Equal("A picture name may have at most 64 characters.", answer?.error?.message);
    }

    /// <summary>Checks the file's structure and every chunk's CRC, and returns the RGB pixels.</summary>
    private static byte[] Decode(byte[] png)
    {
        Assert.Equal([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A], png.Take(8));
        var chunks = new List<(string Type, byte[] Data)>();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte CRC, so each step is 12
        // plus the length. The header chunk at 8 has length 13: type and data fill 12 to 28, the
        // CRC starts at 29 and the next chunk at 33.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            Assert.Equal(BitwiseCrc(typeAndData), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            chunks.Add((Encoding.ASCII.GetString(typeAndData[..4]), typeAndData[4..].ToArray()));
            at += 12 + length;
        }

        // Exactly one IDAT is expected, which is why chunks[1] can be decompressed on its own
        // below.
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(chunk => chunk.Type));
        var header = chunks[0].Data;
        Assert.Equal(13, header.Length);
        Assert.Equal(32, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(32, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Eight bits per channel, colour type 2 (RGB without alpha), standard compression and
        // filtering, and no interlacing. The row arithmetic below holds only for these values.
        Assert.Equal([8, 2, 0, 0, 0], header.Skip(8));

        using var zlib = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress);
        using var raw = new MemoryStream();
        zlib.CopyTo(raw);
        var rows = raw.ToArray();
        Assert.Equal(32 * (1 + (32 * 3)), rows.Length);
        var pixels = new List<byte>();
        for (var y = 0; y < 32; y++)
        {
            // A row is one filter byte and 32 pixels of 3 bytes, 97 in all. Filter 0 means the
            // bytes are stored as they are, so they can be copied without undoing anything.
            var row = rows.AsSpan(y * 97, 97);
            Assert.Equal(0, row[0]);
            pixels.AddRange(row[1..].ToArray());
        }

        return [.. pixels];
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, one bit at a time and without a table. It covers the type
    /// and data but not the length.
    /// </summary>
    private static uint BitwiseCrc(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
            {
                // Negating the lowest bit gives a mask of all ones or all zeros, so the polynomial
                // is mixed in only when the bit shifted out was 1.
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }

        return ~crc;
    }
}
