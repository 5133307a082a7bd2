using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>Effect detection: where effect-bearing particles cluster, found in the background from one frame to the next.</summary>
public sealed partial class SimulationEngine
{
    public const int EffectSpawnCapacity = 8;
    public const float EffectTimeLock = 0.3f;

    private JobHandle m_EffectJobSchedule;
    private bool m_EffectJobScheduleRunning;
    private Grid2D<byte>? m_EffectGridTemp;

    /// <summary>
    /// The grid the last finished search read, kept for the next swap. Handing it back zeroed is the same as a fresh
    /// allocation for every reader, and spares the frame a large allocation and its page faults.
    /// </summary>
    private Grid2D<byte>? m_SpareEffectGrid;
    private NativeBuffer<EffectCandidate>? m_EffectCandidates;
    private FindEffectCandidateSetup m_FindEffectCandidateSetup;
    private NativeBuffer<EffectCandidate>? m_SpawnEffectCandidates;
    private NativeBuffer<int>? m_EffectRandomIndexes;

    /// <summary>Number of lattice points the candidate buffer has room for.</summary>
    public static int GetEffectSamplesCount(FindEffectCandidateSetup setup) =>
        (setup.Width / setup.IterationSpeed) * (setup.Height / setup.IterationSpeed);

    private void InitEffectSampling()
    {
        m_FindEffectCandidateSetup = new FindEffectCandidateSetup
        {
            Width = (short)m_SizeCanvas.X,
            Height = (short)m_SizeCanvas.Y,
            FetchSize = 13,
            SideSize = 6,
            IterationSpeed = 9,
        };
        int samples = GetEffectSamplesCount(m_FindEffectCandidateSetup);
        m_EffectCandidates = new NativeBuffer<EffectCandidate>(samples);
        m_SpawnEffectCandidates = new NativeBuffer<EffectCandidate>(EffectSpawnCapacity);
        CreateEffectsRandomIndexes(samples);
    }

    /// <summary>
    /// A fixed shuffle of the slot indices: one key per index from the engine's generator, sorted stably by key. Slot
    /// indices are kept in 32 bits, so lattices of any grid size the engine accepts get the same shuffle.
    /// </summary>
    private void CreateEffectsRandomIndexes(int samplesCount)
    {
        m_EffectRandomIndexes = new NativeBuffer<int>(samplesCount);
        var keys = new int[samplesCount];
        for (int i = 0; i < samplesCount; i++)
        {
            keys[i] = m_Random.NextInt(samplesCount);
        }

        int[] shuffled = [.. Enumerable.Range(0, samplesCount).OrderBy(i => keys[i])];
        m_EffectRandomIndexes.CopyFrom(shuffled);
    }

    /// <summary>
    /// The frame's effect step: hands the previous search's spawns to the renderer (normal view only), swaps in a fresh
    /// effect grid for this frame's movement, and starts the next search in the background.
    /// </summary>
    private void ProcessEffects(float deltaTime)
    {
        if (!m_Simulate)
        {
            m_Jobs.Run(new DebugCreateEffectMapJob
            {
                Grid = m_Grid!,
                EffectGrid = m_EffectGrid!,
                ParticleSettings = m_ParticlesSettings!,
            });
        }

        CompleteEffectsProcessing();
        NativeBuffer<EffectCandidate> spawns = m_SpawnEffectCandidates!;
        if (m_Mode != VisualMode.Thermal)
        {
            m_SimulationRenderer?.RenderEffects(spawns);
        }

        for (int i = 0; i < spawns.Length; i++)
        {
            spawns[i].EffectId = 0;
        }

        m_EffectGridTemp = m_EffectGrid;
        m_EffectGrid = TakeZeroedEffectGrid();
        int offset = m_Random.NextInt(m_EffectRandomIndexes!.Length);

        JobHandle maxima = m_Jobs.Schedule(new EffectFindLocalMaximum
        {
            Setup = m_FindEffectCandidateSetup,
            EffectCandidates = m_EffectCandidates!,
            EffectGrid = m_EffectGridTemp!,
        });
        m_EffectJobSchedule = m_Jobs.Schedule(
            new EffectCandidatesJob
            {
                RandomIndexes = m_EffectRandomIndexes,
                EffectCandidates = m_EffectCandidates!,
                EffectSpawn = spawns,
                Offset = offset,
                DeltaTime = deltaTime,
                TimeLock = EffectTimeLock,
            },
            maxima);
        m_EffectJobScheduleRunning = true;
    }

    /// <summary>Joins the background search, if one runs, and releases the grid it read.</summary>
    private void CompleteEffectsProcessing()
    {
        if (!m_EffectJobScheduleRunning)
        {
            return;
        }

        m_EffectJobSchedule.Complete();
        m_EffectJobScheduleRunning = false;
        Release(ref m_SpareEffectGrid);
        m_SpareEffectGrid = m_EffectGridTemp;
        m_EffectGridTemp = null;
    }

    private Grid2D<byte> TakeZeroedEffectGrid()
    {
        Grid2D<byte>? grid = m_SpareEffectGrid;
        m_SpareEffectGrid = null;
        if (grid is null)
        {
            return new Grid2D<byte>(m_SizeCanvas.X, m_SizeCanvas.Y);
        }

        grid.Clear();
        return grid;
    }

    private void ReleaseEffectBuffers()
    {
        Release(ref m_SpareEffectGrid);
        Release(ref m_SpawnEffectCandidates);
        Release(ref m_EffectRandomIndexes);
        Release(ref m_EffectCandidates);
    }
}
