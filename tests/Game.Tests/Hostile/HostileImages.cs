using System.Buffers.Binary;
using System.IO.Compression;
using Marrowsteel.Game.Core;
using Marrowsteel.Game.Tests.Core;

namespace Marrowsteel.Game.Tests.Hostile;

/// <summary>Small image files that declare far more than they are, as the fuzzer found them.</summary>
internal static class HostileImages
{
    /// <summary>A JPEG whose first segment claims more bytes than the file holds.</summary>
    public static readonly byte[] CutShortJpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10];

    /// <summary>A real, black, 1-bit greyscale PNG: a few kilobytes that decode to width x height RGBA pixels.</summary>
    public static byte[] BlackPng(int width, int height)
    {
        var rowBytes = 1 + (width + 7) / 8;
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[rowBytes];
            for (var y = 0; y < height; y++)
                z.Write(row);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 1;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A small real JPEG whose frame header is rewritten to declare width x height.</summary>
    public static byte[] JpegDeclaring(int width, int height)
    {
        var jpeg = GameUtils.EncodeJpeg(ImageTests.Flat(16, 16, 90, 60, 30), 90);
        for (var i = 2; i + 8 < jpeg.Length; i++)
        {
            if (jpeg[i] != 0xFF || jpeg[i + 1] != 0xC0)
                continue;
            BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), (ushort)height);
            BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), (ushort)width);
            return jpeg;
        }
        throw new InvalidOperationException("The encoder wrote no baseline frame header");
    }

    private static void WriteChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        png.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
