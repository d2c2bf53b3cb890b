/*
 * Builds small PNG files in memory so the download tests need no picture files. Solid and Claiming
 * prepare the row data, Encode wraps it in the signature and the three chunks a minimal PNG needs,
 * and Chunk adds each length and checksum.
 */
using System.IO.Compression;
using System.Text;

namespace Pathblade.Tests.Ads;

/// <summary>PNG files made in the test, one colour all over, to serve as downloaded pictures.</summary>
public static class TestPng
{
    public static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each row begins with a filter byte, 0 for unfiltered, so a 4 by 4 picture has 4 * (1
            // + 16) = 68 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write(new[] { r, g, b, (byte)255 });
        }
        return Encode(w, h, raw.ToArray());
    }

    /// <summary>A valid PNG header that claims a picture of the given size over almost no data.</summary>
    public static byte[] Claiming(int w, int h) => Encode(w, h, new byte[] { 0, 0, 0, 0, 0 });

    static byte[] Encode(int w, int h, byte[] filteredRows)
    {
        var packed = new MemoryStream();
        // The compressor must be closed before packed is read, since closing writes its last
        // bytes; leaveOpen keeps packed usable.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(filteredRows);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BigEndian(header, 0, (uint)w);
        BigEndian(header, 4, (uint)h);
        // Eight bits a channel and colour type 6, RGBA, matching the four bytes a pixel in Solid.
        // The last three bytes stay 0: standard compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        // The length counts the data alone, but the checksum covers the type and the data, so the
        // two are joined first.
        var body = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, 0, 4, body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        var crc = new byte[4];
        BigEndian(crc, 0, Crc32(body));
        s.Write(crc);
    }

    static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    static uint Crc32(byte[] data)
    {
        // The standard PNG checksum, bit by bit: it starts with all ones and is inverted at the
        // end.
        uint c = 0xFFFFFFFF;
        foreach (var d in data)
        {
            c ^= d;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
