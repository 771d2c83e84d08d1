using System.Numerics;
using System.Runtime.InteropServices;
using RColor = Raylib_cs.Color;

namespace Engine;

/// <summary>One corner of a quad on screen: position in pixels, texture coordinates and colour (RGBA bytes).</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawVertex
{
    public float x, y, u, v;
    public uint colour;

    public DrawVertex(Vector2 at, float u, float v, RColor colour)
    {
        x = at.X;
        y = at.Y;
        this.u = u;
        this.v = v;
        this.colour = Pack(colour);
    }

    public static uint Pack(RColor c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;
    public static RColor Unpack(uint c) => new((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
}

internal enum DrawOp
{
    /// <summary>A textured quad (a triangle has its last two corners equal).</summary>
    Quad,

    /// <summary>The screen cleared to <see cref="DrawEntry.a"/>'s colour.</summary>
    Clear,

    /// <summary>Raylib's own fragment program from here on.</summary>
    Plain,

    /// <summary>The scrolling colour program, with <see cref="DrawEntry.settings"/> as its region and <see cref="DrawEntry.offset"/>.</summary>
    Scroll,

    /// <summary>The distance-field text program, with the edge and softness in <see cref="DrawEntry.settings"/>.</summary>
    Text,

    /// <summary>Additive blending on (<see cref="DrawEntry.texture"/> 1) or off (0).</summary>
    Blend,

    /// <summary>The scissor rectangle in <see cref="DrawEntry.clipX"/> to <see cref="DrawEntry.clipHeight"/>; a negative width turns it off.</summary>
    Clip,
}

/// <summary>
/// One step of a frame as it goes to Raylib. Every field is four bytes wide, so an entry has no padding and two
/// frames compare as plain bytes.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawEntry
{
    public DrawOp op;
    public uint texture;
    public DrawVertex a, b, c, d;
    public Vector4 settings;
    public float offset;
    public int clipX, clipY, clipWidth, clipHeight;
}

/// <summary>
/// A frame written down before it is drawn: what the scene asks of Raylib, in order. Drawing is a function of this
/// list alone, so a frame whose list equals the one before shows exactly what the screen already shows, and a run of
/// equal entries at the start of two lists draws the same pixels.
/// </summary>
internal sealed class DrawList
{
    private DrawEntry[] _entries = new DrawEntry[512];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawEntry> Entries => _entries.AsSpan(0, Count);

    public ref DrawEntry this[int index] => ref _entries[index];

    public void Clear() => Count = 0;

    public ref DrawEntry Add(DrawOp op)
    {
        if (Count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        ref var e = ref _entries[Count++];
        e = default;
        e.op = op;
        return ref e;
    }

    /// <summary>How many entries from the start the two lists share.</summary>
    public static int CommonPrefix(DrawList a, DrawList b)
    {
        var x = MemoryMarshal.AsBytes(a.Entries);
        var y = MemoryMarshal.AsBytes(b.Entries);
        int bytes = x.CommonPrefixLength(y);
        return bytes / System.Runtime.CompilerServices.Unsafe.SizeOf<DrawEntry>();
    }
}
