using System.Runtime.InteropServices;

namespace Varnel.Simulation;

/// <summary>The grid's raw state, for the rewind history: every cell record followed by every emission timer.</summary>
public sealed partial class SimulationEngine
{
    private int m_EditVersion;

    /// <summary>Counts the player's edits of the grid (strokes, clears, loaded snapshots, restored states).</summary>
    /// <remarks>A history compares it with the value it last saw to tell an edited grid from an untouched one.</remarks>
    public int EditVersion => m_EditVersion;

    /// <summary>Bytes of one raw state: 16 per cell for the records, then 4 per cell for the emission timers.</summary>
    public int StateByteLength => m_Buffers is null ? 0 : (m_Buffers.Grid.Length * CellStateBytes) + (m_Buffers.Grid.Length * sizeof(float));

    /// <summary>Bytes of one cell record in a raw state; the records come first.</summary>
    public const int CellStateBytes = 16;

    /// <summary>Copies the grid's cells and emission timers into <paramref name="destination"/> (<see cref="StateByteLength"/> bytes).</summary>
    public void CaptureState(Span<byte> destination)
    {
        Span<byte> cells = MemoryMarshal.AsBytes(Grid.AsSpan());
        Span<byte> timers = MemoryMarshal.AsBytes(EmitGrid.AsSpan());
        cells.CopyTo(destination);
        timers.CopyTo(destination[cells.Length..]);
    }

    /// <summary>
    /// Puts back a state taken by <see cref="CaptureState"/> from a grid of the same size: every cell, timer and
    /// temperature as it was. A staged stroke or clear is dropped, because it was aimed at the grid being replaced.
    /// </summary>
    public void RestoreState(ReadOnlySpan<byte> source)
    {
        Span<byte> cells = MemoryMarshal.AsBytes(Grid.AsSpan());
        Span<byte> timers = MemoryMarshal.AsBytes(EmitGrid.AsSpan());
        if (source.Length != cells.Length + timers.Length)
        {
            throw new ArgumentException($"A state of {source.Length} bytes does not fit a grid of {Size.X} × {Size.Y} cells.", nameof(source));
        }

        source[..cells.Length].CopyTo(cells);
        source[cells.Length..].CopyTo(timers);
        m_StartBrushJob = false;
        m_StartClearJob = false;
        m_BrushJob = default;
        m_EditVersion++;
    }
}
