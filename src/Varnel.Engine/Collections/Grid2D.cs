using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varnel.Engine.Collections;

/// <summary>
/// A fixed width × height array of unmanaged values addressed (x, y), laid out by linear index y × width + x,
/// allocated zero-filled in native memory and released explicitly with <see cref="Dispose"/>.
/// </summary>
/// <remarks>Same threading and release rules as <see cref="NativeBuffer{T}"/>.</remarks>
public sealed unsafe class Grid2D<T> : IDisposable where T : unmanaged
{
    private T* m_Pointer;

    public Grid2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        Length = checked(width * height);
        m_Pointer = (T*)NativeMemory.AllocZeroed((nuint)Math.Max(Length, 1), (nuint)sizeof(T));
    }

    ~Grid2D()
    {
        Free();
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Number of elements, width × height; 0 after release.</summary>
    public int Length { get; private set; }

    public bool IsCreated => m_Pointer != null;

    /// <summary>The element at linear index 0; for hot loops that index without checks.</summary>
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

    public ref T this[int x, int y]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            CheckCell(x, y);
            return ref m_Pointer[(y * Width) + x];
        }
    }

    public Span<T> AsSpan() => m_Pointer == null ? Span<T>.Empty : new Span<T>(m_Pointer, Length);

    public Span<T> Row(int y)
    {
        if ((uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(y));
        }

        ThrowIfReleased();
        return new Span<T>(m_Pointer + (y * Width), Width);
    }

    public void Clear() => AsSpan().Clear();

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        if (m_Pointer != null)
        {
            NativeMemory.Free(m_Pointer);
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
            throw new IndexOutOfRangeException($"Index {index} is outside a grid of {Length} cells.");
        }
    }

    [Conditional("DEBUG")]
    private void CheckCell(int x, int y)
    {
        ThrowIfReleased();
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new IndexOutOfRangeException($"Cell ({x}, {y}) is outside a {Width} × {Height} grid.");
        }
    }

    private void ThrowIfReleased()
    {
        if (m_Pointer == null)
        {
            throw new ObjectDisposedException(nameof(Grid2D<T>), "The grid was used after it was released.");
        }
    }
}
