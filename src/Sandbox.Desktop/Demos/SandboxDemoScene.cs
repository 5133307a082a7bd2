using System.Runtime.InteropServices;
using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Collections;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Interactions;
using Varnel.Simulation;

namespace Varnel.Desktop.Demos;

/// <summary>
/// The live falling-sand demo shown until the game's own screens exist: the simulation's RGB565 canvas stretched over
/// the window with point filtering, a scene that pours sand and water and burns wood over a torch, and the mouse
/// painting with the shipped materials. Number keys pick a material (sand, water, stone, fire, wood, lava, ice, oil,
/// gunpowder); the right button erases; Space pauses; T switches the thermal view; C clears.
/// </summary>
public sealed class SandboxDemoScene : Component, IFrameUpdate, IPointerDownHandler, ISimulationRenderer
{
    /// <summary>Screen pixels per cell side.</summary>
    public const int CellPixels = 4;

    private DemoMaterialSource? m_Materials;
    private static readonly Key[] s_NumberKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7, Key.D8, Key.D9];

    private EngineHost? m_Host;
    private SimulationEngine? m_Engine;
    private CanvasSetup? m_Canvas;
    private Texture2D? m_Texture;
    private NativeBuffer<short>? m_Pixels;
    private MaterialSettings? m_Selected;
    private Int2? m_LastCell;
    private MouseButton m_PaintButton;
    private bool m_Painting;
    private int m_Frame;

    /// <summary>Builds the demo into the host's active scene and starts the simulation.</summary>
    public static SandboxDemoScene Build(EngineHost host)
    {
        Canvas canvas = DemoUi.CreateCanvas("Sandbox demo");
        // Laid out now rather than at the first draw: the grid size follows from the view's size.
        canvas.LayoutForScreen(host.Backend.ScreenWidth, host.Backend.ScreenHeight);
        SceneObject view = DemoUi.Fill(canvas.SceneObject, "Canvas view");
        Image image = view.AddComponent<Image>();
        SandboxDemoScene demo = view.AddComponent<SandboxDemoScene>();
        demo.Start(host, image);
        SceneObject help = DemoUi.Box(canvas.SceneObject, "Help", new Engine.Geometry.Rect(8, 4, 1200, 28));
        DemoUi.AddText(help, demo.HelpText(), 18, new Rgba8(230, 230, 230, 200)).Alignment = TextAlignment.MiddleLeft;
        return demo;
    }

    private void Start(EngineHost host, Image image)
    {
        m_Host = host;
        m_Materials = DemoMaterialSource.Load(host);
        m_Selected = m_Materials.Sand;
        // Cells of CellPixels screen pixels: the canvas setup divides the view's size by density over the height aspect.
        float heightAspect = Math.Clamp(host.Backend.ScreenHeight / CanvasSetup.ReferenceScreenHeight, 0f, 1f);
        m_Canvas = new CanvasSetup(new RectTransformCanvas(Transform, host.Backend)) { Density = heightAspect * CellPixels };
        m_Canvas.Initialize();
        Int2 size = m_Canvas.Size;
        m_Texture = new Texture2D(size.x, size.y, TextureFormat.Rgb565) { Name = "Sandbox canvas", PointFilter = true };
        m_Pixels = new NativeBuffer<short>(size.x * size.y);
        image.Texture = m_Texture;
        m_Engine = new SimulationEngine(m_Materials.Collection, m_Materials.Assets, m_Materials.ThermalPalette, frameTime: () => host.Time.DeltaTime);
        m_Engine.Initialize(m_Canvas, this, []);
        m_Engine.SetBrushOptions(3, 200);
        m_Engine.SetRunning(true);
        m_Engine.StartSimulation();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_Painting = true;
        m_PaintButton = eventData.Button;
        m_LastCell = null;
    }

    public void OnFrameUpdate()
    {
        SimulationEngine engine = m_Engine!;
        m_Frame++;
        HandleKeys(engine);
        if (!PaintWithPointer(engine))
        {
            PourScene(engine);
        }

        engine.OnUpdate();
    }

    public NativeBuffer<short> GetTextureData() => m_Pixels!;

    /// <summary>Copies the frame's pixels into the texture the canvas view shows; it is uploaded before the draw.</summary>
    public void Render()
    {
        MemoryMarshal.AsBytes(m_Pixels!.AsSpan()).CopyTo(m_Texture!.RawData);
        m_Texture.Apply();
    }

    /// <summary>The demo's materials carry no visual effects, so there is nothing to spawn.</summary>
    public void RenderEffects(NativeBuffer<EffectCandidate> effects)
    {
    }

    protected override void OnDestroy()
    {
        m_Engine?.DeInitialize();
        m_Pixels?.Dispose();
    }

    private string HelpText()
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < m_Materials!.KeyMaterials.Count && i < s_NumberKeys.Length; i++)
        {
            text.Append(i + 1).Append(' ').Append(m_Materials.KeyMaterials[i].Name).Append("  ");
        }

        return text.Append("·  right button erases  ·  Space pause  ·  T thermal  ·  C clear").ToString();
    }

    private void HandleKeys(SimulationEngine engine)
    {
        Input input = m_Host!.Input;
        IReadOnlyList<MaterialSettings> materials = m_Materials!.KeyMaterials;
        for (int i = 0; i < materials.Count && i < s_NumberKeys.Length; i++)
        {
            if (input.GetKeyDown(s_NumberKeys[i]))
            {
                m_Selected = materials[i];
            }
        }

        if (input.GetKeyDown(Key.Space))
        {
            engine.ToggleSimulation();
        }

        if (input.GetKeyDown(Key.T))
        {
            engine.Mode = engine.Mode == VisualMode.Normal ? VisualMode.Thermal : VisualMode.Normal;
        }

        if (input.GetKeyDown(Key.C))
        {
            engine.ClearAll();
        }
    }

    /// <summary>Strokes from the last cell under the held button to the current one; false when not painting.</summary>
    private bool PaintWithPointer(SimulationEngine engine)
    {
        m_Painting &= m_Host!.Input.GetMouseButton(m_PaintButton);
        if (!m_Painting || !engine.IsBrushReady || !m_Canvas!.GetPositionInGrid(m_Host.Input.MousePosition, null, out Int2 cell))
        {
            return m_Painting;
        }

        MaterialSettings material = m_PaintButton == MouseButton.Right ? m_Materials!.Empty : m_Selected!;
        engine.Brush(m_LastCell ?? cell, cell, material, m_LastCell.HasValue);
        m_LastCell = cell;
        return true;
    }

    /// <summary>The scene painted by code: a stone bowl, wood over a torch, and sand and water pouring in turn.</summary>
    private void PourScene(SimulationEngine engine)
    {
        DemoMaterialSource materials = m_Materials!;
        Int2 size = m_Canvas!.Size;
        int w = size.x;
        int h = size.y;
        switch (m_Frame)
        {
            case 1:
                engine.Brush(new Int2(w / 8, h / 3), new Int2(w * 3 / 8, h / 8), materials.Wall, false);
                return;
            case 2:
                engine.Brush(new Int2(w * 3 / 8, h / 8), new Int2(w * 5 / 8, h / 8), materials.Wall, false);
                return;
            case 3:
                engine.Brush(new Int2(w * 5 / 8, h / 8), new Int2(w * 7 / 8, h / 3), materials.Wall, false);
                return;
            case 4:
                engine.Brush(new Int2(w * 3 / 5, (h / 8) + 4), new Int2(w * 3 / 5, (h / 8) + 4), materials.Torch, false);
                return;
            case 5:
                engine.Brush(new Int2((w * 3 / 5) - 8, (h / 8) + 16), new Int2((w * 3 / 5) + 8, (h / 8) + 16), materials.Wood, false);
                return;
        }

        // Pour until the canvas has plenty to show, then let it settle and burn.
        if (m_Frame < 1800)
        {
            bool sand = (m_Frame & 1) == 0;
            int x = sand ? w / 3 : w / 2;
            engine.Brush(new Int2(x, h - 6), new Int2(x + 1, h - 6), sand ? materials.Sand : materials.Water, false);
        }
    }
}
