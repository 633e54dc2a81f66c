using System.Runtime.InteropServices;

namespace Curbside.App.Recording;

/// <summary>
/// A fixed-size array of <typeparamref name="T"/> in zeroed native memory. A large block comes straight from the
/// system as untouched pages, which become resident only as they are written: the play trail sizes its arrays
/// for half an hour up front and a usual play fills a few KB of them. A managed array of the same size would be
/// cleared, and so resident, in full at once (1.2 MB for the trail).
/// </summary>
sealed unsafe class ZeroedBlock<T> where T : unmanaged
{
    readonly T* items;
    public readonly int Length;

    public ZeroedBlock(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        items = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
    }

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException();
            return ref items[index];
        }
    }

    public ReadOnlySpan<T> AsSpan(int start, int length)
    {
        if ((uint)start > (uint)Length || (uint)length > (uint)(Length - start)) throw new ArgumentOutOfRangeException(nameof(length));
        return new ReadOnlySpan<T>(items + start, length);
    }

    ~ZeroedBlock() => NativeMemory.Free(items);
}
