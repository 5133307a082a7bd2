using Helvane.Settings;
using Varnel.Engine.Assets;
using Varnel.Engine.Collections;
using Varnel.Engine.Jobs;
using Varnel.Engine.Mathematics;
using Varnel.Framework.Core;
using Varnel.Interactions;

namespace Varnel.Simulation;

/// <summary>
/// The particle simulation: owns the grid and its tables and advances them once per frame — pending clear, pending
/// stroke, effect search, then (while playing) the engine features, movement, temperature, life and emission, and
/// finally drawing into the canvas texture.
/// </summary>
/// <remarks>
/// Every member runs on the main thread. Worker jobs are scheduled one at a time and joined before the engine goes on,
/// except the effect search, which runs from one frame's effect step to the next and owns its buffers meanwhile.
/// Grids and tables live from <see cref="Initialize"/> to <see cref="DeInitialize"/>.
/// </remarks>
public sealed partial class SimulationEngine : ISimulationEngine, IGravityListener, IUpdateable
{
    public const uint RandomSeed = 0x0A3B14D3;
    public const float MinFrameTime = 0.001f;
    public const float MaxFrameTime = 0.1f;
    public const float GravityDistance = 100000f;

    /// <summary>The longest side a canvas may have: neighbour offsets are 16-bit and the effect lattice keeps the size in 16 bits.</summary>
    public const int MaxSide = short.MaxValue - 1;

    /// <summary>The brush radius in cells a new engine paints with, until the player's options are applied.</summary>
    public const int DefaultBrushSize = 2;

    /// <summary>The noise threshold a new engine thins strokes with, until the player's options are applied.</summary>
    public const byte DefaultNoiseThreshold = 150;

    private readonly MaterialSettingsCollection m_Materials;
    private readonly IAssetLoader m_Assets;
    private readonly AssetReference m_ThermalPaletteReference;
    private readonly JobSystem m_Jobs;
    private readonly Func<float> m_FrameTime;

    private ISimulationRenderer? m_SimulationRenderer;
    private bool m_Initialized;
    private bool m_DeInitializing;
    private bool m_Running;
    private Int4 m_Bounds;
    private Int2 m_SizeCanvas;
    private Float2 m_CenterOfMass;
    private Float2 m_CenterOfGravity;
    private Float2 m_GravityDir;
    private SimulationBuffers? m_Buffers;
    // The centre of gravity the visiting order in the buffers was sorted for; null while the order is unsorted.
    private Float2? m_SortedCenter;

    // The materials whose turn past the rotation table this engine has reported, by id; pinned, since the movement
    // workers set them through a pointer.
    private readonly int[] m_AnglePairsReported = GC.AllocateArray<int>(SimulationBuffers.MaterialSlots, pinned: true);
    private Particle m_ZeroParticle;
    private Particle m_UnbreakableParticle;
    private bool m_Simulate;
    private bool m_StartClearJob;
    private bool m_StartBrushJob;
    private BrushJob m_BrushJob;
    private XorShiftRandom m_Random;
    private readonly int m_NoiseMapSize = SimulationBuffers.NoiseMapSize;
    private int m_BrushSize = DefaultBrushSize;
    private byte m_NoiseThreshold = DefaultNoiseThreshold;
    private float m_ThermalVisibility;
    private ISimulationEngineFeature[] m_EngineFeatures = [];
    private VisualMode m_Mode = VisualMode.Normal;
    private CanvasSetup? m_CanvasSetup;
    private FrameTimings m_Timings;
    private FrameTimingsReport? m_TimingsReport;

    /// <param name="materials">The material table's source.</param>
    /// <param name="assets">Loads material colour textures and the thermal palette.</param>
    /// <param name="thermalPalette">The thermal palette strip (4096 RGBA pixels).</param>
    /// <param name="jobs">Runs the worker jobs; the shared worker-thread scheduler when null.</param>
    /// <param name="frameTime">The frame's duration in seconds, read once per <see cref="OnUpdate"/>.</param>
    /// <param name="team">
    /// Shares the large passes among its members; when null, the process-wide team if the jobs run on worker threads,
    /// and none (every pass as one job) if they run inline.
    /// </param>
    public SimulationEngine(
        MaterialSettingsCollection materials,
        IAssetLoader assets,
        AssetReference thermalPalette,
        JobSystem? jobs = null,
        Func<float>? frameTime = null,
        WorkerTeam? team = null)
    {
        m_Materials = materials;
        m_Assets = assets;
        m_ThermalPaletteReference = thermalPalette;
        m_Jobs = jobs ?? JobSystem.Shared;
        m_FrameTime = frameTime ?? (() => 1f / 60f);
        m_Team = team ?? (m_Jobs.Mode == JobExecutionMode.WorkerThreads ? WorkerTeam.Shared : null);
    }

    public bool IsBrushReady => !m_StartBrushJob;

    public bool IsInitialized => m_Initialized;

    /// <summary>The radius in cells the next strokes paint with.</summary>
    public int BrushSize => m_BrushSize;

    /// <summary>The noise threshold that thins the next strokes of non-solid materials.</summary>
    public byte NoiseThreshold => m_NoiseThreshold;

    public bool IsRunning => m_Running;

    /// <summary>Grid size in cells, (0, 0) before initialisation.</summary>
    public Int2 Size => m_SizeCanvas;

    /// <summary>Unit gravity direction in grid cells (x right, y up).</summary>
    public Float2 GravityDirection => m_GravityDir;

    /// <summary>Current lower bound of the thermal scale; 1 right after a mode change, fading toward 0.</summary>
    public float ThermalVisibility => m_ThermalVisibility;

    /// <summary>The cells, for read-only inspection between frames (tests, tools).</summary>
    public Grid2D<Particle> Grid => Buffers.Grid;

    /// <summary>How long each step of the last frame took.</summary>
    public FrameTimings LastFrameTimings => m_Timings;

    /// <summary>When set, each frame's step times are added to this profile's "sim …" phases.</summary>
    public Varnel.Engine.Runtime.FrameProfile? Profile
    {
        init => m_TimingsReport = value is null ? null : new FrameTimingsReport(value);
    }

    public VisualMode Mode
    {
        get => m_Mode;
        set
        {
            SettlePasses();
            m_ThermalVisibility = 1f;
            m_Mode = value;
        }
    }

    public void Initialize(CanvasSetup canvas, ISimulationRenderer sandboxCanvas, ISimulationEngineFeature[] simulationEngineFeatures)
    {
        if (m_Initialized)
        {
            DeInitialize();
        }

        m_CanvasSetup = canvas;
        Int2 size = canvas.Size;
        ValidateSize(size);
        int w = size.X;
        int h = size.Y;
        m_SimulationRenderer = sandboxCanvas;
        m_SizeCanvas = size;
        m_Bounds = new Int4(0, 0, w, h);

        m_Random = new XorShiftRandom(RandomSeed);
        m_CenterOfMass = new Float2(w * 0.5f, h * 0.5f);
        m_CenterOfGravity = m_CenterOfMass + new Float2(0f, -GravityDistance);
        m_GravityDir = Normalize(m_CenterOfGravity - m_CenterOfMass);

        MaterialPlan plan = PlanMaterialTables();
        AllocateBuffers(plan);
        try
        {
            InitMaterialSettings(plan);
            InitBaseMaterials();
            InitThermalPalette();
            FillNoiseMap(Buffers.NoiseMap, m_NoiseMapSize);
            InitMaterialTemperatureChanges();
            InitEffectSampling();
            m_EngineFeatures = simulationEngineFeatures;
            BorderRing.Write(Buffers.Grid, m_UnbreakableParticle);
            InitSharing();
            foreach (ISimulationEngineFeature feature in m_EngineFeatures)
            {
                feature.Initialize(this, m_CanvasSetup);
            }
        }
        catch
        {
            // A failed start leaves the engine uninitialised with nothing allocated.
            ReleaseBuffers();
            throw;
        }

        m_Initialized = true;
        m_Simulate = false;
        StartPassThread();
    }

    public void DeInitialize()
    {
        if (!m_Initialized || m_DeInitializing)
        {
            return;
        }

        // The features may still collide and explode from their DeInitialize, so the engine stays initialised until
        // they have all returned; the second flag keeps a nested call from tearing down twice.
        m_DeInitializing = true;
        try
        {
            RunStagedBrush();
            foreach (ISimulationEngineFeature feature in m_EngineFeatures)
            {
                feature.DeInitialize();
            }
        }
        finally
        {
            m_DeInitializing = false;
            m_Initialized = false;
        }

        m_Simulate = false;
        ReleaseBuffers();
    }

    /// <summary>The per-frame hook: one frame with the clamped frame time while initialised and running.</summary>
    public void OnUpdate()
    {
        if (m_Initialized && m_Running)
        {
            Update(Math.Clamp(m_FrameTime(), MinFrameTime, MaxFrameTime));
        }
    }

    /// <summary>
    /// One frame with an already clamped frame time. With <see cref="PresentingHost"/> set, the frame's passes
    /// (movement, temperature, life and emission, drawing) are left pending and run while the host presents the frame.
    /// </summary>
    public void Update(float time)
    {
        SettlePasses();
        if (!m_Initialized)
        {
            return;
        }

        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        m_Timings = default;
        ChooseFrameMembers();
        if (m_PassThread is null)
        {
            // Passes left for the present wake the team when they start.
            WakeTeamForFrame();
        }

        if (m_StartClearJob)
        {
            ClearJob();
            m_StartClearJob = false;
        }

        RunStagedBrush();
        m_Timings.Edits = FrameTimings.Since(ref mark);
        ProcessEffects(time);
        m_Timings.Effects = FrameTimings.Since(ref mark);
        if (m_Simulate)
        {
            foreach (ISimulationEngineFeature feature in m_EngineFeatures)
            {
                feature.OnSimulate(time);
            }

            m_Timings.Features = FrameTimings.Since(ref mark);
        }

        if (!DeferPasses(time, m_Simulate))
        {
            RunPasses(time, m_Simulate);
            m_TimingsReport?.Add(m_Timings);
        }
    }

    public void StartSimulation()
    {
        RunStagedBrush();
        SortWhenStale();
        m_Simulate = true;
    }

    public void SetRunning(bool running) => m_Running = running;

    public bool ToggleSimulation()
    {
        m_Simulate = !m_Simulate;
        return m_Simulate;
    }

    public void SetSimulation(bool simulate) => m_Simulate = simulate;

    public bool GetSimulationState() => m_Simulate;

    public void GravityChange(Vec3 gravity)
    {
        SettlePasses();
        float inverseLength = 1f / MathF.Sqrt((gravity.X * gravity.X) + (gravity.Y * gravity.Y));
        var direction = new Float2(gravity.X * inverseLength, gravity.Y * inverseLength);
        m_CenterOfGravity = m_CenterOfMass + (direction * GravityDistance);
        m_GravityDir = Normalize(m_CenterOfGravity - m_CenterOfMass);
        if (m_Initialized)
        {
            SortWhenStale();
        }
    }

    /// <summary>The frame's passes over the grid, in their fixed order, and the sharing choice's record of them.</summary>
    private void RunPasses(float time, bool simulate)
    {
        long mark = System.Diagnostics.Stopwatch.GetTimestamp();
        PictureDrawing picture = BeginPicture(time);
        bool drawn = false;
        if (simulate)
        {
            RunMovement(CreateMovementJob(time));
            m_Timings.Movement = FrameTimings.Since(ref mark);
            // The temperature pass draws each run it has visited, where its cells are; that is the frame's picture
            // unless the life pass changes cells after it, and then the picture is drawn once more afterwards.
            TemperatureJob temperature = CreateTemperatureJob(time) with { Picture = picture };
            RunTemperature(temperature);
            m_Timings.Temperature = FrameTimings.Since(ref mark);
            LifeAndEmittingJob life = CreateLifeJob(time);
            drawn = !RunLife(life);
            m_Timings.Life = FrameTimings.Since(ref mark);
        }

        FinishPicture(picture, drawn);
        m_Timings.Render = FrameTimings.Since(ref mark);
        RecordSharing(simulate);
    }

    /// <summary>
    /// Sorts the visiting order unless it is already sorted for this very centre of gravity: the screens set the
    /// same gravity again whenever the play screen is covered or uncovered, and a sort of a large grid takes tens of
    /// milliseconds for an identical order (and would throw away the movement schedule built for it).
    /// </summary>
    private void SortWhenStale()
    {
        if (m_SortedCenter is not { } sorted
            || BitConverter.SingleToInt32Bits(sorted.X) != BitConverter.SingleToInt32Bits(m_CenterOfGravity.X)
            || BitConverter.SingleToInt32Bits(sorted.Y) != BitConverter.SingleToInt32Bits(m_CenterOfGravity.Y))
        {
            Sort();
        }
    }

    /// <summary>Recomputes the order in which the movement step visits cells: farthest along gravity first.</summary>
    private void Sort()
    {
        InvalidateMovementSchedule();
        SimulationBuffers buffers = Buffers;
        JobHandle distances = m_Jobs.Schedule(new ParticleDistanceJob
        {
            Sorts = buffers.ParticlesSorts,
            Size = m_SizeCanvas,
            CenterOfGravity = m_CenterOfGravity,
        });
        JobHandle sorted = m_Jobs.Schedule(new ParticleQuickSortJob { Sorts = buffers.ParticlesSorts }, distances);
        m_Jobs.Schedule(new ParticleOrderCopyJob { Sorts = buffers.ParticlesSorts, Order = buffers.ParticleOrder }, sorted).Complete();
        m_SortedCenter = m_CenterOfGravity;
    }

    private static Float2 Normalize(Float2 v)
    {
        float inverseLength = 1f / MathF.Sqrt((v.X * v.X) + (v.Y * v.Y));
        return new Float2(v.X * inverseLength, v.Y * inverseLength);
    }

    private static void ValidateSize(Int2 size)
    {
        if (size.X < 1 || size.Y < 1 || size.X > MaxSide || size.Y > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "A canvas must be between 1 and 32766 cells on each side.");
        }
    }

    /// <summary>Allocates the grids and tables for the canvas size and the material set, all or none.</summary>
    private void AllocateBuffers(MaterialPlan plan)
    {
        int samples = GetEffectSamplesCount(EffectLattice(m_SizeCanvas));
        m_SortedCenter = null;
        m_Buffers = new SimulationBuffers(m_SizeCanvas, samples, plan.Angles.Count, MaterialChangeWidth());
    }

    /// <summary>Finishes pending passes and joins the effect search, then releases every grid and table and the sharing state.</summary>
    private void ReleaseBuffers()
    {
        m_AfterPasses.Clear();
        SettlePasses();
        StopPassThread();
        CompleteEffectsProcessing();
        m_Buffers?.Dispose();
        m_Buffers = null;
        m_SortedCenter = null;
    }

    /// <summary>
    /// The grids and tables; only while initialised. Whoever reaches for them outside the frame's own passes gets
    /// them with those passes done, so a pending or running pass is settled first.
    /// </summary>
    internal SimulationBuffers Buffers
    {
        get
        {
            if (m_PassesPending && !OnPassThread)
            {
                SettlePasses();
            }

            return AllocatedBuffers;
        }
    }

    /// <summary>The grids and tables as they are, pending passes or not: for building a job that runs after them.</summary>
    private SimulationBuffers AllocatedBuffers => m_Buffers ?? throw NotInitialized();

    private static InvalidOperationException NotInitialized() => new("The simulation engine is not initialised.");
}
