using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Collections;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Scenes;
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
/// Main thread only. Owns the texture and the <see cref="CanvasSetup"/>, which it shares with the engine, the tools and
/// the bomb engine; the engine's render jobs draw straight into the texture's pixel memory, which the upload reads. The
/// grid keeps its size for the engine's lifetime; when the window changes size the screen-to-grid mapping is refitted
/// in the frame update so that the grid keeps covering the image.
/// </remarks>
public sealed class SandboxCanvas : GuiWidget, ISimulationRenderer, IMaterialSetup, IFrameUpdate,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The smallest grid side: a border ring around at least one cell.</summary>
    private const int MinGridSide = 3;

    private Image? m_Image;
    private Texture2D? m_Texture;
    private MaterialSettingsCollection? m_MaterialSettings;
    private CanvasSetup? m_CanvasSetup;

    // Required collaborators: found once when the canvas is initialised, which fails naming any that is missing.
    private ISimulationEngine m_SimulationEngine = null!;
    private User m_User = null!;
    private ParticleEffects m_ParticleEffects = null!;
    private BombEngine m_BombEngine = null!;
    private ToolManager m_ToolManager = null!;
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
        if (m_CanvasSetup == null)
        {
            return;
        }

        FitGrid();
        SetBrushSetup();
        m_SimulationEngine.SetRunning(true);
    }

    protected override void OnHide() => m_SimulationEngine.SetRunning(false);

    protected override void OnDeInitialize()
    {
        m_SimulationEngine.DeInitialize();
        ReleaseTexture(m_Texture);
        m_Texture = null;
    }

    /// <summary>Refits the screen-to-grid mapping when the window has changed the canvas rectangle since the last fit.</summary>
    public void OnFrameUpdate()
    {
        if (m_CanvasSetup != null && (m_CanvasSetup.RectTransform.ScreenHeight != m_FittedScreenHeight || m_CanvasSetup.RectTransform.Size != m_FittedRect))
        {
            FitGrid();
        }
    }

    public ParticleGridSave Save()
    {
        ParticleGridSave save = m_SimulationEngine.Save();
        save.ThermalView = IsThermal;
        return save;
    }

    /// <summary>
    /// A copy of the grid's raw state with its size and view, from which <see cref="ParticleGridSave.FromState"/> makes
    /// the same snapshot as <see cref="Save"/>, on any thread.
    /// </summary>
    public (byte[] State, Int2 Size, bool Thermal) CaptureState()
    {
        ISimulationEngine engine = m_SimulationEngine;
        var state = new byte[engine.StateByteLength];
        engine.CaptureState(state);
        return (state, engine.Size, IsThermal);
    }

    private bool IsThermal => m_SimulationEngine.Mode == VisualMode.Thermal;

    /// <summary>
    /// Restores a snapshot and its visual mode. A creation saved in another window size comes back whole: the grid
    /// takes the snapshot's size and the view is fitted to it, as after a window resize.
    /// </summary>
    public void Load(ParticleGridSave particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        if (m_CanvasSetup != null)
        {
            ApplyDetail(m_CanvasSetup);
        }

        Int2 size = particles.CanvasSize;
        if (size.X >= MinGridSide && size.Y >= MinGridSide)
        {
            SetGridSize(size);
        }

        ISimulationEngine engine = m_SimulationEngine;
        engine.Load(particles);
        engine.Mode = particles.ThermalView ? VisualMode.Thermal : VisualMode.Normal;
    }

    public Texture2D? GetTexture() => m_Texture;

    /// <summary>Builds ahead what the grid's first played frame would otherwise build (see <see cref="ISimulationEngine.PrepareMovementSchedule"/>).</summary>
    public void PrepareFirstFrame()
    {
        if (m_CanvasSetup != null)
        {
            m_SimulationEngine.PrepareMovementSchedule();
        }
    }

    /// <summary>The render job has drawn into the texture's pixels; marks them for the upload before the next draw.</summary>
    public void Render() => m_Texture?.Apply();

    /// <summary>The texture's own pixel memory, which the engine's render jobs write and the upload reads.</summary>
    public NativeBuffer<short> GetTextureData() =>
        m_Texture?.GetPixelBuffer<short>() ?? throw new InvalidOperationException("The canvas has no texture before its simulation is created");

    public void RenderEffects(NativeBuffer<EffectCandidate> effects)
    {
        if (m_CanvasSetup == null)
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
        m_ToolManager.SetTool(materialSettings);
    }

    /// <summary>Pauses or resumes the simulation; true when it is now paused.</summary>
    public bool TogglePause() => !m_SimulationEngine.ToggleSimulation();

    public void SetSimulation(bool simulate) => m_SimulationEngine.SetSimulation(simulate);

    public bool GetSimulationState() => m_SimulationEngine.GetSimulationState();

    /// <summary>
    /// Empties the canvas at the next frame and returns to the natural colours; a grid that took a loaded creation's
    /// size goes back to the size the window gives.
    /// </summary>
    public void NewCanvas()
    {
        if (m_CanvasSetup != null)
        {
            ApplyDetail(m_CanvasSetup);
            SetGridSize(MeasureGrid(m_CanvasSetup));
        }

        ISimulationEngine engine = m_SimulationEngine;
        engine.ClearAll();
        engine.Mode = VisualMode.Normal;
    }

    /// <summary>Selects the empty material, so that painting erases.</summary>
    public void ClearBrush()
    {
        if (m_MaterialSettings?.ZeroMaterial.GetSettings() is { } empty)
        {
            m_ToolManager.SetTool(empty);
        }
    }

    /// <summary>Gives the brush the tool in hand back after <see cref="ClearBrush"/>.</summary>
    public void RestoreBrush()
    {
        if (m_Material != null)
        {
            m_ToolManager.SetTool(m_Material);
        }
    }

    public IToolSettings? GetCurrentMaterial() => m_Material;

            /// <summary>Pauses or resumes the falling bombs' sounds.</summary>
    public void PauseEffects(bool paused) => m_BombEngine.Pause(paused);

    public void OnPointerDown(PointerEventData eventData) => Touch(eventData, dragging: false, drawing: true);

    public void OnBeginDrag(PointerEventData eventData) => Touch(eventData, dragging: true, drawing: true);

    public void OnDrag(PointerEventData eventData) => Touch(eventData, dragging: true, drawing: true);

    public void OnEndDrag(PointerEventData eventData) => Touch(eventData, dragging: true, drawing: false);

    public void OnPointerUp(PointerEventData eventData) => Touch(eventData, dragging: false, drawing: false);

    /// <summary>Strokes the tool at a screen point as a pointer event would: press, drag, release.</summary>
    public void TouchAt(Vec2 screenPosition, Camera? eventCamera, bool dragging, bool drawing) =>
        m_ToolManager.TouchInput(screenPosition, eventCamera, dragging, drawing);

    private void Touch(PointerEventData eventData, bool dragging, bool drawing) =>
        TouchAt(eventData.Position, eventData.PressEventCamera, dragging, drawing);

    private void CreateSimulation()
    {
        if (m_Image == null || SceneContext == null)
        {
            throw new InvalidOperationException("The sandbox canvas needs its image and a scene context before it is initialised");
        }

        var canvasSetup = new CanvasSetup(new RectCanvasRectangle(m_Image.Transform));
        ApplyDetail(canvasSetup);
        canvasSetup.Size = MeasureGrid(canvasSetup);
        m_CanvasSetup = canvasSetup;
        var locator = SceneContext.ComponentLocator;
        m_BombEngine = locator.Require<BombEngine>(this);
        m_SimulationEngine = locator.Require<ISimulationEngine>(this);
        m_User = SceneContext.SandboxGameContext.ComponentLocator.Require<User>(this);
        m_ParticleEffects = locator.Require<ParticleEffects>(this);
        m_ToolManager = locator.Require<ToolManager>(this);

        // Blasts and effects belong to the canvas's picture: below the play screen's bars and every screen in front.
        m_BombEngine.DrawOver(SceneObject);
        m_ParticleEffects.DrawOver(SceneObject);
        m_MaterialSettings = SettingsManager.Materials;
        BuildGrid();
    }

    /// <summary>
    /// Makes the texture at the canvas setup's grid size and (re)initialises the engine on it, playing; the tools and
    /// bombs take the new geometry.
    /// </summary>
    private void BuildGrid()
    {
        CanvasSetup canvasSetup = m_CanvasSetup!;
        ISimulationEngine engine = m_SimulationEngine;
        Texture2D? previous = m_Texture;
        m_Texture = new Texture2D(canvasSetup.Size.X, canvasSetup.Size.Y, TextureFormat.Rgb565) { Name = "SimulationCanvas", PointFilter = true };
        m_Image!.Sprite = Sprite.Create(m_Texture, new Rect(0, 0, m_Texture.Width, m_Texture.Height), new Vec2(0.5f, 0.5f), 1f, "SimulationCanvas");
        ReleaseTexture(previous);
        RememberFit();
        engine.Initialize(canvasSetup, this, [m_BombEngine]);
        engine.StartSimulation();
        m_ToolManager.SetupCanvas(canvasSetup);
    }

    /// <summary>Frees a texture's GPU copy and its pixel memory.</summary>
    private static void ReleaseTexture(Texture2D? texture)
    {
        if (texture == null)
        {
            return;
        }

        Engine.Runtime.EngineHost.Current?.Textures.Release(texture);
        texture.Dispose();
    }

    /// <summary>Gives the grid <paramref name="size"/> (a fresh, empty grid when it changes) and fits the view to it.</summary>
    /// <remarks>The engine keeps whether it runs; the callers set the play state and the mode right after.</remarks>
    private void SetGridSize(Int2 size)
    {
        if (m_CanvasSetup == null)
        {
            return;
        }

        // Measuring the window rewrites the setup's size, so the grid's own size is read from its texture.
        Int2 current = m_Texture != null ? new Int2(m_Texture.Width, m_Texture.Height) : default;
        m_CanvasSetup.Size = size;
        if (current != size)
        {
            BuildGrid();
            // With the grid (as a creation of another size loads) rather than in the first frame that plays it.
            PrepareFirstFrame();
            SetBrushSetup();
        }

        FitGrid();
    }

    /// <summary>Takes the player's canvas detail for the creation about to start or load.</summary>
    private static void ApplyDetail(CanvasSetup canvasSetup) => canvasSetup.Density = CanvasDetail.Density(CanvasDetail.Get());

    /// <summary>The grid size the canvas rectangle gives now; a window too small for a grid still gets a playable minimum.</summary>
    private static Int2 MeasureGrid(CanvasSetup canvasSetup)
    {
        canvasSetup.Initialize();
        Int2 size = canvasSetup.Size;
        return new Int2(Math.Max(MinGridSide, size.X), Math.Max(MinGridSide, size.Y));
    }

    /// <summary>Gives <paramref name="engine"/>'s brush the player's size and intensity, clamped to the authored ranges.</summary>
    public static void ApplyBrushOptions(ISimulationEngine engine, Options options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        GeneralSettings general = SettingsManager.GeneralSettings ?? new GeneralSettings();
        byte[] table = general.IntensityTable is { Length: > 0 } authored ? authored : [0];
        Int2 range = general.BrushSizeRange;
        int size = Math.Clamp(options.BrushSize, Math.Min(range.X, range.Y), Math.Max(range.X, range.Y));
        byte intensity = table[Math.Clamp(options.Intensity, 0, table.Length - 1)];
        engine.SetBrushOptions(size, intensity);
    }

    /// <summary>Applies the player's brush options to this canvas's engine.</summary>
    private void SetBrushSetup() => ApplyBrushOptions(m_SimulationEngine, m_User.Data.ToolsData.Options);

    /// <summary>
    /// Measures the screen again; the grid keeps its size, so the mapping is scaled per axis to keep it stretched over
    /// the image, whose shape may have changed (a landscape window turned portrait): touches, strokes, bombs and
    /// effects then keep landing on the cells drawn under them.
    /// </summary>
    private void FitGrid()
    {
        if (m_CanvasSetup == null)
        {
            return;
        }

        Int2 grid = m_CanvasSetup.Size;
        m_CanvasSetup.Initialize();
        Vec2 rect = m_CanvasSetup.RectTransform.Size;
        if (m_CanvasSetup.Size != grid && rect.X > 0f && rect.Y > 0f)
        {
            m_CanvasSetup.Size = grid;
            m_CanvasSetup.NormalizedWidthAspect = grid.X * m_CanvasSetup.Density / rect.X;
            m_CanvasSetup.NormalizedHeightAspect = grid.Y * m_CanvasSetup.Density / rect.Y;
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
}
