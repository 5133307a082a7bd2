using Varnel.Engine.Collections;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Simulation;

/// <summary>Drawing the grid into the canvas texture, in natural colours or through the thermal palette.</summary>
public sealed partial class SimulationEngine
{
    public const int ThermalPaletteSize = 512;

    /// <summary>Every eighth pixel of the palette strip becomes one entry.</summary>
    private const int PalettePixelStride = 8;

    /// <summary>
    /// The frame's drawing into the renderer's pixels, in the view it shows, with the thermal fade brought up to this
    /// frame; the default, which draws nothing, when there is no renderer.
    /// </summary>
    private PictureDrawing BeginPicture(float time)
    {
        ISimulationRenderer? renderer = m_SimulationRenderer;
        if (renderer is null)
        {
            return default;
        }

        if (m_Mode == VisualMode.Thermal)
        {
            m_ThermalVisibility += (0f - m_ThermalVisibility) * Math.Min(1f, 2f * time);
        }

        RenderTextureJob normal = CreateRenderJob(renderer.GetTextureData());
        RenderTemperatureTextureJob thermal = CreateThermalRenderJob(normal.TextureData);
        return new PictureDrawing(normal, thermal, m_Mode == VisualMode.Thermal);
    }

    /// <summary>Draws the picture unless a pass has drawn all of it already (<paramref name="drawn"/>), and hands it to the renderer.</summary>
    private void FinishPicture(in PictureDrawing picture, bool drawn)
    {
        if (!picture.Exists)
        {
            return;
        }

        if (!drawn)
        {
            RunRender(picture);
        }

        m_SimulationRenderer?.Render();
    }

    /// <summary>Starts loading the palette; the thermal view draws black until it arrives.</summary>
    private void InitThermalPalette()
    {
        _ = LoadThermalPalette(Buffers.ThermalPalette);
    }

    private async Task LoadThermalPalette(NativeBuffer<short> palette)
    {
        try
        {
            Texture2D? texture = m_ThermalPaletteReference.IsValid
                ? await m_Assets.LoadAsync<Texture2D>(m_ThermalPaletteReference)
                : null;
            if (texture is null)
            {
                Log.Error($"The thermal palette '{m_ThermalPaletteReference}' could not be loaded; the thermal view stays black.");
                return;
            }

            // The engine may have been released or rebuilt while the palette was on its way.
            if (ReferenceEquals(palette, m_Buffers?.ThermalPalette) && palette.IsCreated)
            {
                FillThermalPalette(palette, texture.GetPixelsRgba8());
            }
        }
        catch (Exception exception)
        {
            Log.Error($"Loading the thermal palette '{m_ThermalPaletteReference}' failed: {exception.Message}");
        }
    }

    /// <summary>Entry i ÷ 8 from every pixel i that is a multiple of 8; a longer strip never writes past the last entry.</summary>
    internal static void FillThermalPalette(NativeBuffer<short> palette, ReadOnlySpan<Rgba8> pixels)
    {
        for (int i = 0; i < pixels.Length; i += PalettePixelStride)
        {
            int entry = i / PalettePixelStride;
            if (entry >= palette.Length)
            {
                break;
            }

            palette[entry] = pixels[i].ToRgb565();
        }
    }
}
