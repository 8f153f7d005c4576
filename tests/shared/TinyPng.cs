using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tavrune.Tests.Shared;

/// <summary>Writes a small RGBA PNG, so a decoding test knows every pixel it should get back.</summary>
public static class TinyPng
{
    private static readonly uint[] crcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++)
        {
            c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }

        return c;
    }).ToArray();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var pixels = new MemoryStream();
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(rgba, y * width * 4, width * 4);
            }
        }

        return Wrap(width, height, pixels.ToArray());
    }

    /// <summary>
    /// A PNG that declares <paramref name="width"/> x <paramref name="height"/> pixels of 8-bit
    /// channels (colour type 6: RGBA, 0: grey) around the zlib data given.
    /// </summary>
    public static byte[] Wrap(int width, int height, byte[] zlibRows, byte colorType = 6)
    {
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = colorType;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zlibRows);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        png.Write(head);
        png.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var b in head.AsSpan(4))
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        foreach (var b in data)
        {
            crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, ~crc);
        png.Write(tail);
    }
}
