using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Bytes outside the managed heap, given back the moment they are disposed. Big buffers that live only until a
/// texture is made from them (the cache files read at start-up) are kept here: on the managed heap they would stay
/// committed, dead, until a full collection, which a game that allocates next to nothing may not run for the rest of
/// the session.
/// </summary>
internal sealed unsafe class NativeBuffer : IDisposable
{
    private byte* _data;

    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
        Length = length;
    }

    public int Length { get; }

    public Span<byte> Span => _data != null ? new Span<byte>(_data, Length) : throw new ObjectDisposedException(nameof(NativeBuffer));

    /// <summary>A stream that reads the bytes; it must not outlive the buffer.</summary>
    public UnmanagedMemoryStream OpenRead() =>
        _data != null ? new UnmanagedMemoryStream(_data, Length) : throw new ObjectDisposedException(nameof(NativeBuffer));

    public void Dispose()
    {
        if (_data == null) return;
        NativeMemory.Free(_data);
        _data = null;
        GC.SuppressFinalize(this);
    }

    ~NativeBuffer()
    {
        if (_data != null) NativeMemory.Free(_data);
    }
}
