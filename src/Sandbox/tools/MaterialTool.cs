using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Audio;
using Varnel.Engine.Mathematics;
using Varnel.Engine.UI;
using Varnel.Game;
using Varnel.Interactions;
using Varnel.Simulation;

namespace Varnel.Tools;

/// <summary>
/// Paints the current material: while the finger is down, every frame strokes the segment from the previous to the
/// latest pointer cell, spending one point per stroke, and keeps a touch effect on the finger and the material's
/// painting sound alive.
/// </summary>
/// <remarks>Main thread only. At most one stroke is staged in the engine at a time; a frame whose stroke cannot be staged spends nothing.</remarks>
public sealed class MaterialTool : Tool
{
    private const int FarCell = 1 << 20;

    private MaterialSettings? m_Settings;
    private CanvasSetup? m_CanvasSetup;
    private int m_TouchEffectID = -1;
    private AudioAction? m_TouchSoundAction;
    private Vec2 m_OldPosition;
    private Vec2 m_Position;
    private Camera? m_EventCamera;
    private bool m_Drawing;
    private bool m_Dragging;
    private ParticleEffectSettings? m_TouchEffect;
    private ToolPoints? m_Points;
    private bool m_SegmentStroked = true;

    // Required collaborators: found once in Initialize, which fails naming any that is missing.
    private ISimulationEngine m_SimulationEngine = null!;
    private ParticleEffects m_ParticleEffects = null!;
    private AudioManager m_AudioManager = null!;
    private User m_User = null!;

    /// <summary>The material being painted, or null when the current tool settings are not a material.</summary>
    public MaterialSettings? Material => m_Settings;

    /// <summary>True while a touch effect follows the finger.</summary>
    public bool HasTouchEffect => m_TouchEffectID >= 0;

    /// <summary>The painting sound while the finger paints, or null.</summary>
    public AudioAction? TouchSound => m_TouchSoundAction;

    public override void Initialize(ISceneContext context)
    {
        m_SimulationEngine = context.ComponentLocator.Require<ISimulationEngine>(this);
        m_ParticleEffects = context.ComponentLocator.Require<ParticleEffects>(this);
        m_User = context.SandboxGameContext.ComponentLocator.Require<User>(this);
        m_AudioManager = context.SandboxGameContext.ComponentLocator.Require<AudioManager>(this);
        m_TouchSoundAction = null;
        m_TouchEffectID = -1;
    }

    public override void SetupCanvas(CanvasSetup setup) => m_CanvasSetup = setup;

    public override void SetTool(IToolSettings toolSettings)
    {
        m_Settings = toolSettings as MaterialSettings;
        m_TouchEffect = SettingsManager.GeneralSettings?.TouchEffect.GetSettings();
        m_Points = m_Settings == null ? null : m_User.Data.ToolsData.GetPoints(m_Settings.MaterialId);
        if (m_Settings is { HasTouchEffectOverride: true })
        {
            m_TouchEffect = m_Settings.TouchEffectOverride.GetSettings() ?? m_TouchEffect;
        }
    }

    public override void TouchInput(Vec2 screenPos, Camera? eventCamera, bool dragging, bool drawing)
    {
        // Several pointer events can arrive between two frame steps (a drag begins and moves in one frame); the stroke
        // then starts where the last stroked segment ended, so that no part of the finger's path is skipped.
        if (m_SegmentStroked)
        {
            m_OldPosition = m_Position;
        }

        m_SegmentStroked = false;
        m_Position = screenPos;
        m_EventCamera = eventCamera;
        m_Drawing = drawing;
        m_Dragging = dragging;
        if (dragging && drawing)
        {
            return;
        }

        // A press, drag end or release starts the next stroke where the finger is; the lift is a saving point.
        m_OldPosition = screenPos;
        m_User.RequestSave();
    }

    public override void Update()
    {
        if (!m_Drawing || !HasPoints())
        {
            EndEffect();
            return;
        }

        if (m_CanvasSetup == null
            || !m_CanvasSetup.GetPositionInGrid(m_OldPosition, m_EventCamera, out Int2 start)
            || !m_CanvasSetup.GetPositionInGrid(m_Position, m_EventCamera, out Int2 end))
        {
            return;
        }

        start = Bounded(start);
        end = Bounded(end);
        bool excludeStart = false;
        if (m_Dragging)
        {
            float dx = start.X - end.X;
            float dy = start.Y - end.Y;
            excludeStart = (dx * dx) + (dy * dy) > 0.99f;
        }

        UpdateEffect(m_Position, m_EventCamera);
        BrushNew(start, end, excludeStart);
    }

    /// <summary>True when the current material may paint: unlimited, or with points left.</summary>
    public bool HasPoints()
    {
        if (m_Settings == null)
        {
            return false;
        }

        if (m_Settings.ToolPointSettings.Unlimited)
        {
            return true;
        }

        // The entry may have been created after the tool was selected (first top-up), so look it up again when missing.
        m_Points ??= m_User.Data.ToolsData.GetPoints(m_Settings.MaterialId);
        return m_Points is { Count: > 0 };
    }

    /// <summary>Keeps a far-off pointer cell (a huge jump between frames) in a range where the stroke's arithmetic cannot overflow.</summary>
    private static Int2 Bounded(Int2 cell) =>
        new(Math.Clamp(cell.X, -FarCell, FarCell), Math.Clamp(cell.Y, -FarCell, FarCell));

    private void BrushNew(Int2 start, Int2 end, bool excludeStart)
    {
        if (m_Settings == null || !m_SimulationEngine.IsBrushReady)
        {
            return;
        }

        if (m_TouchSoundAction?.IsPlaying() == true)
        {
            m_TouchSoundAction.KeepAlive();
        }

        if (!ToolPoints())
        {
            return;
        }

        m_SimulationEngine.Brush(start, end, m_Settings, excludeStart);
        m_SegmentStroked = true;
    }

    private bool ToolPoints()
    {
        if (!HasPoints() || m_Settings == null)
        {
            return false;
        }

        m_User.Data.ToolsData.ToolPointDecrease(m_Settings.MaterialId);
        m_User.IncreaseVersion();
        return true;
    }

    /// <remarks>
    /// Called while no touch effect runs. A running painting sound is kept: when the effect cannot be made (no effect
    /// authored, its pool not filled yet) this runs every frame, and restarting the sound each time would stutter.
    /// </remarks>
    private void CreateEffect(Vec2 screenPos, Camera? eventCamera)
    {
        ReturnTouchEffect();
        if (m_TouchSoundAction == null && m_Settings != null)
        {
            m_TouchSoundAction = m_AudioManager.PlayAction(m_Settings.TouchSoundId);
        }

        if (m_CanvasSetup == null || m_TouchEffect == null || m_Settings == null)
        {
            return;
        }

        Vec3 position = m_CanvasSetup.GetPosition(screenPos, eventCamera);
        m_TouchEffectID = m_ParticleEffects.GetEffect(
            m_TouchEffect.EffectId, position, m_Settings.HasEffectColorOverride, m_Settings.EffectColorOverride);
    }

    private void UpdateEffect(Vec2 screenPos, Camera? eventCamera)
    {
        if (m_TouchEffectID < 0)
        {
            CreateEffect(screenPos, eventCamera);
        }

        if (m_TouchEffectID >= 0 && m_CanvasSetup != null)
        {
            m_ParticleEffects.SetPosition(m_TouchEffectID, m_CanvasSetup.GetPosition(screenPos, eventCamera));
        }
    }

    private void EndEffect()
    {
        ReturnTouchEffect();
        if (m_TouchSoundAction != null)
        {
            m_TouchSoundAction.Stop();
            m_TouchSoundAction = null;
        }
    }

    private void ReturnTouchEffect()
    {
        if (m_TouchEffectID >= 0)
        {
            m_ParticleEffects.ReturnEffect(m_TouchEffectID);
            m_TouchEffectID = -1;
        }
    }
}
