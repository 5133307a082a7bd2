using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varnel.Engine.Collections;

/// <summary>
/// A fixed-length array of unmanaged values in native memory, allocated zero-filled and released explicitly with
/// <see cref="Dispose"/>. Worker jobs hold a reference and read or write it while the owner waits for them.
/// </summary>
/// <remarks>
/// Not thread-safe: only one job at a time may write it. After release the length is 0, so a span over it is empty and
/// any indexed access fails; debug builds also check every indexer access. A buffer may also be a view of memory that
/// another object owns (a texture's pixels): the owner detaches it when it frees that memory, and releasing the view
/// only detaches it.
/// </remarks>
public sealed unsafe class NativeBuffer<T> : IDisposable where T : unmanaged
{
    private T* m_Pointer;

    // The owner of the memory of a view; it stays reachable as long as the view does, so it cannot be finalised
    // (and free the memory) under a job that still holds the view.
    private readonly object? m_Owner;

    public NativeBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        m_Pointer = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(length, 1), (nuint)sizeof(T));
    }

    /// <summary>A view of <paramref name="length"/> elements at <paramref name="pointer"/>, memory that <paramref name="owner"/> frees.</summary>
    internal NativeBuffer(T* pointer, int length, object owner)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        m_Pointer = pointer;
        Length = length;
        m_Owner = owner;
        GC.SuppressFinalize(this);
    }

    ~NativeBuffer()
    {
        Free();
    }

    public int Length { get; private set; }

    public bool IsCreated => m_Pointer != null;

    /// <summary>The first element; for hot loops that index without checks.</summary>
    public T* UnsafePointer
    {
        get
        {
            ThrowIfReleased();
            return m_Pointer;
        }
    }

    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            CheckIndex(index);
            return ref m_Pointer[index];
        }
    }

    public Span<T> AsSpan() => m_Pointer == null ? Span<T>.Empty : new Span<T>(m_Pointer, Length);

    /// <summary>Sets every element to its default value.</summary>
    public void Clear() => AsSpan().Clear();

    public void CopyFrom(ReadOnlySpan<T> source) => source.CopyTo(AsSpan());

    public T[] ToArray() => AsSpan().ToArray();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (m_Pointer != null)
        {
            if (m_Owner == null)
            {
                NativeMemory.Free(m_Pointer);
            }

            m_Pointer = null;
            Length = 0;
        }
    }

    [Conditional("DEBUG")]
    private void CheckIndex(int index)
    {
        ThrowIfReleased();
        if ((uint)index >= (uint)Length)
        {
            throw new IndexOutOfRangeException($"Index {index} is outside a buffer of {Length}.");
        }
    }

    private void ThrowIfReleased()
    {
        if (m_Pointer == null)
        {
            throw new ObjectDisposedException(nameof(NativeBuffer<T>), "The buffer was used after it was released.");
        }
    }
}
