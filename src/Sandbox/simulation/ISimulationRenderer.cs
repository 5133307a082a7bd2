using Varnel.Engine.Collections;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>Where the engine draws: the canvas view that owns the RGB565 texture.</summary>
/// <remarks>Called on the main thread. Between <see cref="GetTextureData"/> and <see cref="Render"/> a worker writes the buffer.</remarks>
public interface ISimulationRenderer
{
    /// <summary>The pixel buffer was written for this frame; upload it.</summary>
    void Render();

    /// <summary>
    /// The w × h RGB565 pixels in the grid's linear order, row 0 at the bottom: the memory the texture upload reads, so
    /// that what the render jobs write is never copied on the way.
    /// </summary>
    NativeBuffer<short> GetTextureData();

    /// <summary>The effect spawns of this frame (normal view only); entries with effect id 0 are unused.</summary>
    void RenderEffects(NativeBuffer<EffectCandidate> effects);
}
