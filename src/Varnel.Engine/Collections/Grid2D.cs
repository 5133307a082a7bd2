using System.Runtime.CompilerServices;

namespace Varnel.Engine.Collections;

/// <summary>
/// A fixed width × height array of unmanaged values addressed (x, y), laid out by linear index y × width + x,
/// allocated zero-filled in native memory and released explicitly with <see cref="Dispose"/>.
/// </summary>
/// <remarks>Same threading and release rules as <see cref="NativeBuffer{T}"/>, whose memory it uses.</remarks>
public sealed unsafe class Grid2D<T> : IDisposable where T : unmanaged
{
    private readonly NativeBuffer<T> m_Cells;

    public Grid2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        Width = width;
        Height = height;
        m_Cells = new NativeBuffer<T>(checked(width * height));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Number of elements, width × height; 0 after release.</summary>
    public int Length => m_Cells.Length;

    public bool IsCreated => m_Cells.IsCreated;

    /// <summary>The element at linear index 0; for hot loops that index without checks.</summary>
    public T* UnsafePointer => m_Cells.UnsafePointer;

    public ref T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => ref m_Cells[index];
    }

    public ref T this[int x, int y]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            CheckCell(x, y);
            return ref m_Cells[(y * Width) + x];
        }
    }

    public Span<T> AsSpan() => m_Cells.AsSpan();

    public Span<T> Row(int y)
    {
        if ((uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(y));
        }

        return AsSpan().Slice(y * Width, Width);
    }

    public void Clear() => m_Cells.Clear();

    public void Dispose() => m_Cells.Dispose();

    [System.Diagnostics.Conditional("DEBUG")]
    private void CheckCell(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new IndexOutOfRangeException($"Cell ({x}, {y}) is outside a {Width} × {Height} grid.");
        }
    }
}
