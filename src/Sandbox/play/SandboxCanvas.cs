using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Collections;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.UI;
using Varnel.Interactions;
using Varnel.Screens;
using Varnel.Simulation;
using Varnel.Tools;

namespace Varnel.Play;

/// <summary>
/// The play screen's drawing surface: builds and starts the simulation when it is initialised, shows its RGB565
/// texture with point filtering, turns pointer events into touch input for the tools, and shows the effect spawns.
/// </summary>
/// <remarks>
/// Main thread only. Owns the texture, its pixel buffer and the <see cref="CanvasSetup"/>, which it shares with the
/// engine, the tools and the bomb engine. The grid keeps its size for the engine's lifetime; when the window changes
/// size the screen-to-grid mapping is refitted so that the grid keeps covering the image.
/// </remarks>
public sealed class SandboxCanvas : GuiWidget, ISimulationRenderer, IMaterialSetup,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Image? m_Image;
    private Texture2D? m_Texture;
    private NativeBuffer<short>? m_Pixels;
    private ISimulationEngine? m_SimulationEngine;
    private MaterialSettingsCollection? m_MaterialSettings;
    private CanvasSetup? m_CanvasSetup;
    private User? m_User;
    private ParticleEffects? m_ParticleEffects;
    private BombEngine? m_BombEngine;
    private ToolManager? m_ToolManager;
    private IToolSettings? m_Material;
    private float m_FittedScreenHeight;
    private Vec2 m_FittedRect;

    /// <summary>The image the texture is shown on (set by the screen's template).</summary>
    public Image? Image { get => m_Image; set => m_Image = value; }

    public CanvasSetup? CanvasSetup => m_CanvasSetup;

    public bool IsSimulationCreated => m_Texture != null;

    protected override void OnInitialize() => CreateSimulation();

    protected override void OnShow()
    {
        if (m_CanvasSetup == null || m_SimulationEngine == null)
        {
            return;
        }

        FitGrid();
        SetBrushSetup();
        m_SimulationEngine.SetRunning(true);
    }

    protected override void OnHide() => m_SimulationEngine?.SetRunning(false);

    protected override void OnDeInitialize()
    {
        m_SimulationEngine?.DeInitialize();
        m_Pixels?.Dispose();
        m_Pixels = null;
    }

    public ParticleGridSave Save()
    {
        ParticleGridSave save = RequireEngine().Save();
        save.ThermalView = RequireEngine().Mode == VisualMode.Thermal;
        return save;
    }

    public void Load(ParticleGridSave particles)
    {
        ISimulationEngine engine = RequireEngine();
        engine.Load(particles);
        engine.Mode = particles.ThermalView ? VisualMode.Thermal : VisualMode.Normal;
    }

    public Texture2D? GetTexture() => m_Texture;

    public void Render()
    {
        if (m_Texture == null || m_Pixels == null)
        {
            return;
        }

        m_Pixels.AsSpan().CopyTo(m_Texture.GetRawTextureData<short>());
        m_Texture.Apply();
        if (m_CanvasSetup != null && (m_CanvasSetup.RectTransform.ScreenHeight != m_FittedScreenHeight || m_CanvasSetup.RectTransform.Size != m_FittedRect))
        {
            FitGrid();
        }
    }

    public NativeBuffer<short> GetTextureData() =>
        m_Pixels ?? throw new InvalidOperationException("The canvas has no texture before its simulation is created");

    public void RenderEffects(NativeBuffer<EffectCandidate> effects)
    {
        if (m_ParticleEffects == null || m_CanvasSetup == null)
        {
            return;
        }

        ReadOnlySpan<EffectCandidate> spawns = effects.AsSpan();
        for (int i = 0; i < spawns.Length; i++)
        {
            EffectCandidate spawn = spawns[i];
            if (spawn.EffectId != 0)
            {
                m_ParticleEffects.EmitParticleEffects(spawn.EffectId, m_CanvasSetup.GetGridToPosition(spawn.Xpos, spawn.Ypos));
            }
        }
    }

    public void SetMaterial(IToolSettings materialSettings)
    {
        m_Material = materialSettings;
        m_ToolManager?.SetTool(materialSettings);
    }

    /// <summary>Pauses or resumes the simulation; true when it is now paused.</summary>
    public bool TogglePause() => !RequireEngine().ToggleSimulation();

    public void SetSimulation(bool simulate) => m_SimulationEngine?.SetSimulation(simulate);

    public bool GetSimulationState() => m_SimulationEngine?.GetSimulationState() ?? false;

    /// <summary>Empties the canvas at the next frame and returns to the natural colours.</summary>
    public void NewCanvas()
    {
        ISimulationEngine engine = RequireEngine();
        engine.ClearAll();
        engine.Mode = VisualMode.Normal;
    }

    /// <summary>Selects the empty material, so that painting erases.</summary>
    public void ClearBrush()
    {
        if (m_MaterialSettings?.ZeroMaterial.GetSettings() is { } empty)
        {
            m_ToolManager?.SetTool(empty);
        }
    }

    public IToolSettings? GetCurrentMaterial() => m_Material;

    public void VisibleEffects(bool visible) => m_BombEngine?.Visible(visible);

    public void ClearEffects() => m_BombEngine?.Clear();

    public void OnPointerDown(PointerEventData eventData) => Touch(eventData, dragging: false, drawing: true);

    public void OnBeginDrag(PointerEventData eventData) => Touch(eventData, dragging: true, drawing: true);

    public void OnDrag(PointerEventData eventData) => Touch(eventData, dragging: true, drawing: true);

    public void OnEndDrag(PointerEventData eventData) => Touch(eventData, dragging: true, drawing: false);

    public void OnPointerUp(PointerEventData eventData) => Touch(eventData, dragging: false, drawing: false);

    private void Touch(PointerEventData eventData, bool dragging, bool drawing) =>
        m_ToolManager?.TouchInput(eventData.Position, eventData.PressEventCamera, dragging, drawing);

    private void CreateSimulation()
    {
        if (m_Image == null || SceneContext == null)
        {
            throw new InvalidOperationException("The sandbox canvas needs its image and a scene context before it is initialised");
        }

        var canvasSetup = new CanvasSetup(new RectCanvasRectangle(m_Image.Transform));
        canvasSetup.Initialize();
        Int2 size = canvasSetup.Size;
        if (size.x < 3 || size.y < 3)
        {
            // A window too small to hold a grid still gets a playable minimum rather than a failed start.
            canvasSetup.Size = new Int2(Math.Max(3, size.x), Math.Max(3, size.y));
        }

        m_CanvasSetup = canvasSetup;
        m_Texture = new Texture2D(canvasSetup.Size.x, canvasSetup.Size.y, TextureFormat.Rgb565) { Name = "SimulationCanvas", PointFilter = true };
        m_Pixels = new NativeBuffer<short>(canvasSetup.Size.x * canvasSetup.Size.y);
        m_Image.Sprite = Sprite.Create(m_Texture, new Rect(0, 0, m_Texture.Width, m_Texture.Height), new Vec2(0.5f, 0.5f), 1f, "SimulationCanvas");
        RememberFit();

        var locator = SceneContext.ComponentLocator;
        m_BombEngine = locator.Get<BombEngine>();
        ISimulationEngineFeature[] features = m_BombEngine != null ? [m_BombEngine] : [];
        m_SimulationEngine = locator.Get<ISimulationEngine>()
            ?? throw new InvalidOperationException("The scene has no simulation engine");
        m_SimulationEngine.Initialize(canvasSetup, this, features);
        m_User = SceneContext.SandboxGameContext.ComponentLocator.Get<User>();
        m_ParticleEffects = locator.Get<ParticleEffects>();
        m_MaterialSettings = SettingsManager.Materials;
        m_SimulationEngine.StartSimulation();
        m_ToolManager = locator.Get<ToolManager>();
        m_ToolManager?.SetupCanvas(canvasSetup);
    }

    /// <summary>Gives <paramref name="engine"/>'s brush the player's size and intensity, clamped to the authored ranges.</summary>
    public static void ApplyBrushOptions(ISimulationEngine engine, Options options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        GeneralSettings general = SettingsManager.GeneralSettings ?? new GeneralSettings();
        byte[] table = general.IntensityTable is { Length: > 0 } authored ? authored : [0];
        Int2 range = general.BrushSizeRange;
        int size = Math.Clamp(options.BrushSize, Math.Min(range.x, range.y), Math.Max(range.x, range.y));
        byte intensity = table[Math.Clamp(options.Intensity, 0, table.Length - 1)];
        engine.SetBrushOptions(size, intensity);
    }

    /// <summary>Applies the player's brush options to this canvas's engine.</summary>
    private void SetBrushSetup() => ApplyBrushOptions(RequireEngine(), m_User?.Data.ToolsData.Options ?? new Options());

    /// <summary>Measures the screen again; the grid keeps its size, so the mapping is scaled to keep it over the image.</summary>
    private void FitGrid()
    {
        if (m_CanvasSetup == null)
        {
            return;
        }

        Int2 grid = m_CanvasSetup.Size;
        m_CanvasSetup.Initialize();
        Vec2 rect = m_CanvasSetup.RectTransform.Size;
        if (m_CanvasSetup.Size != grid && rect.Y > 0f)
        {
            m_CanvasSetup.Size = grid;
            m_CanvasSetup.NormalizedHeightAspect = grid.y * m_CanvasSetup.Density / rect.Y;
        }

        RememberFit();
    }

    private void RememberFit()
    {
        if (m_CanvasSetup != null)
        {
            m_FittedScreenHeight = m_CanvasSetup.RectTransform.ScreenHeight;
            m_FittedRect = m_CanvasSetup.RectTransform.Size;
        }
    }

    private ISimulationEngine RequireEngine() =>
        m_SimulationEngine ?? throw new InvalidOperationException("The canvas has no simulation before it is initialised");
}
