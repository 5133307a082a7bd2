using Helvane.Settings;
using Varnel.Engine.Collections;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>The player's direct edits: staged brush strokes and clearing the canvas.</summary>
public sealed partial class SimulationEngine
{
    public void Brush(Int2 startPos, Int2 endPos, MaterialSettings material, bool excludeStart)
    {
        if (!m_Initialized || material.MaterialId is < 0 or > 255)
        {
            return;
        }

        Int2 offset = NextNoiseOffset();
        m_BrushJob = CreateBrushJob(startPos, endPos, material, excludeStart, offset);
        m_StartBrushJob = true;
    }

    public void ClearAll() => m_StartClearJob = true;

    public void SetBrushOptions(int size, byte intensity)
    {
        m_NoiseThreshold = intensity;
        m_BrushSize = size;
    }

    /// <summary>Runs the staged stroke, if any, and waits for it.</summary>
    private void RunStagedBrush()
    {
        if (m_StartBrushJob)
        {
            m_Jobs.Run(m_BrushJob);
            m_EditVersion++;
            m_StartBrushJob = false;
            m_BrushJob = default;
        }
    }

    private void ClearJob()
    {
        m_EditVersion++;
        CompleteEffectsProcessing();
        m_Jobs.Run(CreateClearJob());
    }

    /// <summary>A fresh shift of the noise tile, x drawn first; strokes and explosions each take one.</summary>
    private Int2 NextNoiseOffset()
    {
        int x = m_Random.NextInt(int.MaxValue) % m_NoiseMapSize;
        int y = m_Random.NextInt(int.MaxValue) % m_NoiseMapSize;
        return new Int2(x, y);
    }

    /// <summary>The noise tile: entry i is the gradient noise at (i mod size, i div size) over a 10 × 10 span, as a byte.</summary>
    private static void FillNoiseMap(NativeBuffer<byte> map, int size)
    {
        for (int i = 0; i < map.Length; i++)
        {
            float x = (float)(i % size) / size * 10f;
            float y = (float)(i / size) / size * 10f;
            map[i] = (byte)(GradientNoise.Perlin(x, y) * 255f);
        }
    }
}
