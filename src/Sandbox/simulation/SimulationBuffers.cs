using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>
/// Every grid and table the engine's worker jobs read and write, allocated together for one grid size and one material
/// set, and released together. A set is either whole or does not exist: an allocation that fails releases what the set
/// had already taken before the failure leaves the constructor. The contents start zeroed; the engine fills them.
/// </summary>
/// <remarks>
/// Two effect grids take turns: the movement step writes one while the background effect search reads the other,
/// so a frame swaps them instead of allocating a fresh grid.
/// </remarks>
internal sealed class SimulationBuffers : IDisposable
{
    /// <summary>Materials are byte ids: one table row per possible id.</summary>
    public const int MaterialSlots = 256;

    /// <summary>Side of the 16 × 16 noise tile.</summary>
    public const int NoiseMapSize = 16;

    /// <summary>Neighbour offsets of a cell in the grid's linear order, (−1, −1) to (1, 1) without the cell itself.</summary>
    public const int NeighbourCount = 8;

    /// <summary>Phase changes a material may have, one table row each.</summary>
    public const int ChangesPerMaterial = 4;

    private readonly List<IDisposable> m_Owned = [];
    private Grid2D<byte> m_EffectGrid;
    private Grid2D<byte> m_OtherEffectGrid;
    private bool m_Disposed;

    /// <param name="size">The grid size in cells, each side at least 1.</param>
    /// <param name="effectSamples">Lattice points of the effect search.</param>
    /// <param name="rotationEntries">Entries of the dispersion-angle table, at least 1.</param>
    /// <param name="materialChangeWidth">Material ids the phase-change table has rows for, 1 to 256.</param>
    public SimulationBuffers(Int2 size, int effectSamples, int rotationEntries, int materialChangeWidth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size.X, 1, nameof(size));
        ArgumentOutOfRangeException.ThrowIfLessThan(size.Y, 1, nameof(size));
        ArgumentOutOfRangeException.ThrowIfNegative(effectSamples);
        ArgumentOutOfRangeException.ThrowIfLessThan(rotationEntries, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(materialChangeWidth, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(materialChangeWidth, MaterialSlots);
        int w = size.X;
        int h = size.Y;
        try
        {
            Grid = Take(new Grid2D<Particle>(w, h));
            EmitGrid = Take(new Grid2D<float>(w, h));
            m_EffectGrid = Take(new Grid2D<byte>(w, h));
            m_OtherEffectGrid = Take(new Grid2D<byte>(w, h));
            ParticlesSorts = Take(new NativeBuffer<ParticleSort>(w * h));
            ParticleOrder = Take(new NativeBuffer<Int2>(w * h));
            TemperatureLookUp = Take(new NativeBuffer<short>(NeighbourCount));
            ColorSettings = Take(new Grid2D<short>(MaterialSlots, MaterialSlots));
            ParticlesSettings = Take(new NativeBuffer<ParticleSettings>(MaterialSlots));
            ThermalConductivity = Take(new NativeBuffer<float>(MaterialSlots));
            Acting = Take(new NativeBuffer<byte>(MaterialSlots));
            ChangeThresholds = Take(new NativeBuffer<float>(MaterialSlots));
            RowNotes = Take(new NativeBuffer<byte>(h));
            MaterialExplosion = Take(new NativeBuffer<MaterialExplosionSettings>(MaterialSlots));
            Rotation = Take(new NativeBuffer<Float2>(rotationEntries));
            MaterialChanges = Take(new Grid2D<TemperatureChange>(materialChangeWidth, ChangesPerMaterial));
            ThermalPalette = Take(new NativeBuffer<short>(SimulationEngine.ThermalPaletteSize));
            NoiseMap = Take(new NativeBuffer<byte>(NoiseMapSize * NoiseMapSize));
            EffectCandidates = Take(new NativeBuffer<EffectCandidate>(effectSamples));
            SpawnEffectCandidates = Take(new NativeBuffer<EffectCandidate>(SimulationEngine.EffectSpawnCapacity));
            EffectRandomIndexes = Take(new NativeBuffer<int>(effectSamples));
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The cells.</summary>
    public Grid2D<Particle> Grid { get; }

    /// <summary>Seconds until each cell emits next.</summary>
    public Grid2D<float> EmitGrid { get; }

    /// <summary>The effect ids the movement step records this frame, where each particle ends it.</summary>
    public Grid2D<byte> EffectGrid => m_EffectGrid;

    /// <summary>One entry per cell for ordering the cells along gravity.</summary>
    public NativeBuffer<ParticleSort> ParticlesSorts { get; }

    /// <summary>The cells in the order the movement step visits them.</summary>
    public NativeBuffer<Int2> ParticleOrder { get; }

    /// <summary>The eight neighbour offsets in the grid's linear order.</summary>
    public NativeBuffer<short> TemperatureLookUp { get; }

    /// <summary>256 colour variants per material id, RGB565.</summary>
    public Grid2D<short> ColorSettings { get; }

    /// <summary>The per-material runtime record by id.</summary>
    public NativeBuffer<ParticleSettings> ParticlesSettings { get; }

    /// <summary>Thermal conductivity by material id.</summary>
    public NativeBuffer<float> ThermalConductivity { get; }

    /// <summary>1 by material id where its particles age or emit, else 0; filled from the settings for each pass that uses it.</summary>
    public NativeBuffer<byte> Acting { get; }

    /// <summary>By material id, the temperature up to which it keeps its material; filled from the phase changes for each temperature pass.</summary>
    public NativeBuffer<float> ChangeThresholds { get; }

    /// <summary>One byte per row, in which the temperature pass notes for the life pass the rows that age or emit (see <see cref="RunNotes"/>).</summary>
    public NativeBuffer<byte> RowNotes { get; }

    /// <summary>What each material turns into when a bomb explodes over it.</summary>
    public NativeBuffer<MaterialExplosionSettings> MaterialExplosion { get; }

    /// <summary>Sine and cosine of every dispersion angle, each followed by its partner.</summary>
    public NativeBuffer<Float2> Rotation { get; }

    /// <summary>Up to four phase changes per material id, by rising threshold.</summary>
    public Grid2D<TemperatureChange> MaterialChanges { get; }

    /// <summary>The thermal view's colours, RGB565; black until the palette has loaded.</summary>
    public NativeBuffer<short> ThermalPalette { get; }

    /// <summary>The noise tile that thins strokes and ragged explosion edges.</summary>
    public NativeBuffer<byte> NoiseMap { get; }

    /// <summary>One slot per lattice point of the effect search.</summary>
    public NativeBuffer<EffectCandidate> EffectCandidates { get; }

    /// <summary>The effects the last search chose to spawn.</summary>
    public NativeBuffer<EffectCandidate> SpawnEffectCandidates { get; }

    /// <summary>A fixed shuffle of the lattice slots.</summary>
    public NativeBuffer<int> EffectRandomIndexes { get; }

    /// <summary>The state the worker team shares the passes with; null while each pass runs as one job.</summary>
    public BandSharing? Sharing { get; private set; }

    /// <summary>Whether the set has been released.</summary>
    public bool IsDisposed => m_Disposed;

    /// <summary>
    /// Hands the effect grid the movement step wrote to the effect search and gives the movement step the other one,
    /// zeroed. The caller must have joined the search that read the other grid.
    /// </summary>
    /// <returns>The grid the movement step wrote, for the search to read.</returns>
    public Grid2D<byte> SwapEffectGrids()
    {
        Grid2D<byte> written = m_EffectGrid;
        m_EffectGrid = m_OtherEffectGrid;
        m_OtherEffectGrid = written;
        m_EffectGrid.Clear();
        return written;
    }

    /// <summary>
    /// Builds the state for sharing the passes among <paramref name="bands"/> bands of <paramref name="team"/>, released
    /// with the set. When building fails, the set is as it was.
    /// </summary>
    /// <param name="team">The team whose member n runs band n.</param>
    /// <param name="bands">Bands of whole columns, 2 to the team's size.</param>
    /// <param name="neighbourRadius">How close two visits of a linear pass may come before they may touch a common cell.</param>
    /// <param name="slabWidths">Levels per slab of the linear passes for each member count a frame may use, by ascending count.</param>
    public BandSharing ShareAmong(WorkerTeam team, int bands, int neighbourRadius, IReadOnlyList<(int Members, int Width)> slabWidths)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (Sharing != null)
        {
            throw new InvalidOperationException("The passes of this set are already shared.");
        }

        Sharing = Take(new BandSharing(team, new Int2(Grid.Width, Grid.Height), bands, neighbourRadius, slabWidths));
        return Sharing;
    }

    /// <summary>Releases every buffer once, the sharing state included; later calls do nothing.</summary>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        for (int i = m_Owned.Count - 1; i >= 0; i--)
        {
            m_Owned[i].Dispose();
        }

        m_Owned.Clear();
    }

    private T Take<T>(T buffer) where T : IDisposable
    {
        m_Owned.Add(buffer);
        return buffer;
    }
}
