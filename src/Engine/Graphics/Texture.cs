using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A picture made from downloaded bytes (PNG or JPEG). The desktop backend decodes it into a GPU texture and keeps
/// that in <see cref="Handle"/>; the headless host keeps only the bytes and the size read from the file's header.
/// </summary>
public sealed class Texture : EngineObject
{
    public Texture(string name, byte[] bytes, int width, int height, object? handle = null)
    {
        Name = name;
        Bytes = bytes;
        Width = width;
        Height = height;
        Handle = handle;
    }

    /// <summary>The encoded file as it was downloaded.</summary>
    public byte[] Bytes { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The backend's decoded texture, or null headless.</summary>
    public object? Handle { get; }

    /// <summary>The backend's decoder; null decodes headless.</summary>
    public static ITextureDecoder? Decoder { get; set; }

    static Texture() => StaticState.Register(() => Decoder = null);

    /// <summary>A texture from encoded image bytes, or null when they hold no picture the game can show.</summary>
    public static Texture? Decode(byte[] bytes, string name)
        => Decoder is { } decoder ? decoder.Decode(bytes, name) : DecodeHeader(bytes, name);

    /// <summary>Reads the kind and size of a PNG or JPEG file without decoding its pixels.</summary>
    public static Texture? DecodeHeader(byte[] bytes, string name)
        => TryReadSize(bytes, out int width, out int height) ? new Texture(name, bytes, width, height) : null;

    public static bool TryReadSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length >= 24 && file[..8].SequenceEqual(png) && file.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            width = BinaryPrimitives.ReadInt32BigEndian(file.Slice(16, 4));
            height = BinaryPrimitives.ReadInt32BigEndian(file.Slice(20, 4));
            return width > 0 && height > 0;
        }
        if (file.Length >= 4 && file[0] == 0xFF && file[1] == 0xD8) return TryReadJpegSize(file, out width, out height);
        return false;
    }

    // Walks the markers up to the first start-of-frame, which holds the size.
    private static bool TryReadJpegSize(ReadOnlySpan<byte> file, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= file.Length)
        {
            if (file[i] != 0xFF) return false;
            byte marker = file[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0xD8 or 0x01 or >= 0xD0 and <= 0xD7) { i += 2; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(i + 2, 2));
            if (length < 2) return false;
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC;
            if (startOfFrame)
            {
                if (i + 9 > file.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(file.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }
            i += 2 + length;
        }
        return false;
    }
}

/// <summary>The backend's image decoding: encoded bytes to a texture it can draw, or null when they are not a picture.</summary>
public interface ITextureDecoder
{
    Texture? Decode(byte[] bytes, string name);
}
