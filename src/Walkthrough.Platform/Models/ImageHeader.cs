using System.Buffers.Binary;

namespace Walkthrough.Platform.Models;

/// <summary>The size in pixels an encoded image (PNG, JPEG, BMP, TGA) says it has, read from its header without decoding it.</summary>
internal static class ImageHeader
{
    /// <summary>Reads the width and height of the image in <paramref name="bytes"/>; false when its header is not one of the four formats or gives no positive size.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, string extension, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length >= 24 && bytes[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(bytes[16..20]);
            height = BinaryPrimitives.ReadInt32BigEndian(bytes[20..24]);
        }
        else if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8) Jpeg(bytes, out width, out height);
        else if (bytes.Length >= 26 && bytes[0] == 'B' && bytes[1] == 'M')
        {
            width = BinaryPrimitives.ReadInt32LittleEndian(bytes[18..22]);
            // A negative height is a picture stored top row first.
            int h = BinaryPrimitives.ReadInt32LittleEndian(bytes[22..26]);
            height = h == int.MinValue ? 0 : Math.Abs(h);
        }
        else if (extension == ".tga" && bytes.Length >= 18 && bytes[2] is 1 or 2 or 3 or 9 or 10 or 11)
        {
            width = BinaryPrimitives.ReadUInt16LittleEndian(bytes[12..14]);
            height = BinaryPrimitives.ReadUInt16LittleEndian(bytes[14..16]);
        }
        return width > 0 && height > 0;
    }

    /// <summary>The size in a JPEG's first start-of-frame segment (every marker C0 to CF but the tables C4, C8 and CC).</summary>
    private static void Jpeg(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        int at = 2;
        while (at + 9 <= bytes.Length)
        {
            if (bytes[at] != 0xFF)
            {
                at++;
                continue;
            }
            byte marker = bytes[at + 1];
            if (marker is 0xFF or 0x01 or (>= 0xD0 and <= 0xD8))
            {
                at += marker == 0xFF ? 1 : 2;
                continue;
            }
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 2)..(at + 4)]);
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..(at + 7)]);
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 7)..(at + 9)]);
                return;
            }
            if (marker == 0xDA || length < 2) return;
            at += 2 + length;
        }
    }
}
