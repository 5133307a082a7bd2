using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>Effect detection: where effect-bearing particles cluster, found in the background from one frame to the next.</summary>
public sealed partial class SimulationEngine
{
    public const int EffectSpawnCapacity = 8;
    public const float EffectTimeLock = 0.3f;

    private JobHandle m_EffectJobSchedule;
    private bool m_EffectJobScheduleRunning;
    private FindEffectCandidateSetup m_FindEffectCandidateSetup;

    /// <summary>Number of lattice points the candidate buffer has room for.</summary>
    public static int GetEffectSamplesCount(FindEffectCandidateSetup setup) =>
        (setup.Width / setup.IterationSpeed) * (setup.Height / setup.IterationSpeed);

    /// <summary>The effect search's lattice over a grid of <paramref name="size"/> cells.</summary>
    private static FindEffectCandidateSetup EffectLattice(Int2 size) => new()
    {
        Width = (short)size.X,
        Height = (short)size.Y,
        FetchSize = 13,
        SideSize = 6,
        IterationSpeed = 9,
    };

    private void InitEffectSampling()
    {
        m_FindEffectCandidateSetup = EffectLattice(m_SizeCanvas);
        CreateEffectsRandomIndexes(Buffers.EffectRandomIndexes);
    }

    /// <summary>
    /// A fixed shuffle of the slot indices: one key per index from the engine's generator, sorted stably by key. Slot
    /// indices are kept in 32 bits, so lattices of any grid size the engine accepts get the same shuffle.
    /// </summary>
    private void CreateEffectsRandomIndexes(NativeBuffer<int> indexes)
    {
        int samplesCount = indexes.Length;
        var keys = new int[samplesCount];
        for (int i = 0; i < samplesCount; i++)
        {
            keys[i] = m_Random.NextInt(samplesCount);
        }

        int[] shuffled = [.. Enumerable.Range(0, samplesCount).OrderBy(i => keys[i])];
        indexes.CopyFrom(shuffled);
    }

    /// <summary>
    /// The frame's effect step: hands the previous search's spawns to the renderer (normal view only), swaps in a fresh
    /// effect grid for this frame's movement, and starts the next search in the background.
    /// </summary>
    private void ProcessEffects(float deltaTime)
    {
        SimulationBuffers buffers = Buffers;
        if (!m_Simulate)
        {
            m_Jobs.Run(CreateEffectMapJob());
        }

        CompleteEffectsProcessing();
        NativeBuffer<EffectCandidate> spawns = buffers.SpawnEffectCandidates;
        if (m_Mode != VisualMode.Thermal)
        {
            m_SimulationRenderer?.RenderEffects(spawns);
        }

        for (int i = 0; i < spawns.Length; i++)
        {
            spawns[i].EffectId = 0;
        }

        Grid2D<byte> searched = buffers.SwapEffectGrids();
        int offset = m_Random.NextInt(buffers.EffectRandomIndexes.Length);
        JobHandle maxima = m_Jobs.Schedule(CreateEffectMaximaJob(searched));
        m_EffectJobSchedule = m_Jobs.Schedule(CreateEffectCandidatesJob(offset, deltaTime), maxima);
        m_EffectJobScheduleRunning = true;
    }

    /// <summary>Joins the background search, if one runs; the grid it read is then free for the next swap.</summary>
    private void CompleteEffectsProcessing()
    {
        if (!m_EffectJobScheduleRunning)
        {
            return;
        }

        m_EffectJobSchedule.Complete();
        m_EffectJobScheduleRunning = false;
    }
}
