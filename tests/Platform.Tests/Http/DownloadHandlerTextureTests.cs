/*
 * Checks DownloadHandlerTexture against images that a loopback server hands out. Fetch stores a
 * body under one path, requests it and steps the engine until the request is done. The images are
 * built by hand from PNG chunks or a JPEG start, so a header can claim any size whatever data
 * follows it. The tests then look at the error text or at the decoded pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Platform.Testing;

namespace Platform.Tests.Http;

/// <summary>Images from a server are small in bytes and can be huge in pixels: the header is read first and an
/// image over the pixel budget is refused before any decoding.</summary>
public class DownloadHandlerTextureTests : EngineTestBase
{
    private readonly LoopbackHttpServer _server;
    private readonly Dictionary<string, byte[]> _files = new();

    public DownloadHandlerTextureTests()
    {
        _server = new LoopbackHttpServer(r =>
        {
            // The server's callback reads the dictionary that Fetch writes, so both take the same
            // lock.
            lock (_files)
            {
                return _files.TryGetValue(r.Path, out var body) ? LoopbackHttpServer.Response.Bytes(200, body) : LoopbackHttpServer.Response.Text(404, "");
            }
        });
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Serves the body at /pic, replacing the previous one, and returns the finished request.
    /// Without maxPixels the handler keeps its default budget.
    /// </summary>
    private HttpRequest Fetch(byte[] body, long? maxPixels = null)
    {
        lock (_files)
        {
            _files["/pic"] = body;
        }
        var handler = new DownloadHandlerTexture();
        if (maxPixels != null)
        {
            handler.MaxPixels = maxPixels.Value;
        }
        var request = HttpRequest.Get(_server.BaseUrl + "/pic");
        request.DownloadHandler = handler;
        request.Send();
        // Waiting lets the transfer end and the frame then takes over its outcome. The number of
        // rounds is bounded, so a request that never finishes fails the test and does not hang it.
        for (int i = 0; i < 50 && !request.IsDone; i++)
        {
            Assert.True(HttpRequest.WhenTransfersEnded().Wait(TimeSpan.FromSeconds(20)));
            Frame();
        }
        Assert.True(request.IsDone);
        return request;
    }

    public static TheoryData<string> Bombs => new() { "png of zeros", "png header, garbage data", "jpeg header, garbage data" };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void An_image_over_the_pixel_budget_is_refused_from_its_header_without_decoding(string kind)
    {
        // Garbage after a valid header would fail in the decoder: refusing it names the budget, so nothing decoded.
        byte[] body = kind switch
        {
            "png of zeros" => Png(4096, 4096, ZlibZeros(4096, 4096)),
            "png header, garbage data" => Png(4096, 4096, new byte[] { 1, 2, 3, 4, 5 }),
            _ => JpegHeader(4096, 4096),
        };
        // The claim is huge next to the bytes sent: the zeros alone unpack to 4096 rows of 4097
        // bytes, or 16,781,312 bytes.
        Assert.True(body.Length < 100_000);
        var request = Fetch(body);
        // 4096 x 4096 is 16,777,216 pixels, four times the default budget.
        Assert.Equal("Image refused: 4096x4096 pixels is over the budget of 4194304 pixels", request.Error);
        Assert.Null(((DownloadHandlerTexture)request.DownloadHandler!).Texture);
    }

    [Fact]
    public void An_image_within_the_budget_decodes_bottom_row_first_and_the_budget_is_a_setting()
    {
        // Each row starts with a filter byte of 0: the top row is 255, 255 (white) and the bottom
        // row 0, 0 (black). GetPixel counts y from the bottom, so y = 0 must be black.
        byte[] png = Png(2, 2, Zlib(new byte[] { 0, 255, 255, 0, 0, 0 }), colourType: 0);
        var request = Fetch(png);
        Assert.Null(request.Error);
        var texture = ((DownloadHandlerTexture)request.DownloadHandler!).Texture!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(0f, texture.GetPixel(0, 0).R, 2); // the image's bottom row
        Assert.Equal(1f, texture.GetPixel(0, 1).R, 2);

        // Four pixels against a budget of three: the same image that decoded above is now refused.
        Assert.Equal("Image refused: 2x2 pixels is over the budget of 3 pixels", Fetch(png, maxPixels: 3).Error);
    }

    private static byte[] ZlibZeros(int width, int height)
    {
        var ms = new MemoryStream();
        // The stream must be closed before ToArray, because closing writes the rest of the
        // compressed data; the last argument keeps the memory stream open.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, true))
        {
            // One filter byte, then one grey byte per pixel.
            var row = new byte[1 + width];
            for (int y = 0; y < height; y++)
            {
                z.Write(row);
            }
        }
        return ms.ToArray();
    }

    private static byte[] Zlib(byte[] raw)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, true))
        {
            z.Write(raw);
        }
        return ms.ToArray();
    }

    /// <summary>An 8-bit PNG (grey by default) with one IDAT chunk.</summary>
    internal static byte[] Png(int width, int height, byte[] idat, byte colourType = 0)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Width and height take four bytes each, then come bit depth and colour type. The last
        // three bytes stay 0: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = colourType;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", idat);
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data only, while the checksum
    /// covers type and data but not the length.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4).ToArray().Concat(data).ToArray()));
        s.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        // The register starts with all bits set and is inverted at the end, as PNG requires. Each
        // byte is worked through bit by bit, lowest bit first.
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }

    /// <summary>A baseline JPEG start (SOI, a frame header of three components) followed by garbage.</summary>
    private static byte[] JpegHeader(int width, int height)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0x00, 0x11, 0x08 });
        var size = new byte[4];
        // A JPEG frame header gives the height before the width, in two bytes each, so neither may
        // exceed 65535.
        BinaryPrimitives.WriteUInt16BigEndian(size, (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(size.AsSpan(2), (ushort)width);
        ms.Write(size);
        ms.Write(new byte[] { 0x03, 0x01, 0x22, 0x00, 0x02, 0x11, 0x01, 0x03, 0x11, 0x01 });
        ms.Write(new byte[] { 0xFF, 0xDA, 0x00, 0x0C, 0x03, 0x01, 0x00, 0x02, 0x11, 0x03, 0x11, 0x00, 0x3F, 0x00, 1, 2, 3, 4, 0xFF, 0xD9 });
        return ms.ToArray();
    }
}
