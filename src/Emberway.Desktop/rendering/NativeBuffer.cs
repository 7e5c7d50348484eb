using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

/// <summary>Room for values, outside the collected heap, that grows to fit and is given back at once when freed.</summary>
internal unsafe struct NativeBuffer<T> where T : unmanaged
{
    private T* start;
    private int length;

    /// <summary>What the room takes now.</summary>
    public readonly long Bytes => (long)length * sizeof(T);

    /// <summary>Room for at least this many values, valid until the buffer grows or is freed; what it held is not kept.</summary>
    public Span<T> Room(int count)
    {
        if (count > length)
        {
            Free();
            start = (T*)NativeMemory.Alloc((nuint)count, (nuint)sizeof(T));
            length = count;
        }
        return new Span<T>(start, count);
    }

    public void Free()
    {
        NativeMemory.Free(start);
        start = null;
        length = 0;
    }
}
