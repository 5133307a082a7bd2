using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Runtime;
using Varnel.Engine.UI;
using Varnel.Game;
using Varnel.Interactions;
using Varnel.Simulation;

namespace Varnel.Tools;

/// <summary>
/// Drops the current bomb where the finger touches the canvas: at most one per drop time-out while pointer events keep
/// arriving, one point per drop.
/// </summary>
/// <remarks>Main thread only. The cool-down restarts before the point check, so a refused drop also waits.</remarks>
public sealed class BombTool : Tool
{
    private readonly Func<float> m_DeltaTime;
    private BombSettings? m_Settings;
    private CanvasSetup? m_CanvasSetup;
    private Vec2 m_Position;
    private Camera? m_EventCamera;
    private float m_TimeOut;

    // Required collaborators: found once in Initialize, which fails naming any that is missing.
    private BombEngine m_BombEngine = null!;
    private User m_User = null!;

    /// <param name="deltaTime">The frame's scaled time in seconds; the running engine's when null.</param>
    public BombTool(Func<float>? deltaTime = null)
    {
        m_DeltaTime = deltaTime ?? (static () => EngineHost.Current?.Time.DeltaTime ?? 0f);
    }

    public BombSettings? Bomb => m_Settings;

    /// <summary>Seconds until the next drop is allowed.</summary>
    public float TimeOut => m_TimeOut;

    public override void Initialize(ISceneContext context)
    {
        m_BombEngine = context.ComponentLocator.Require<BombEngine>(this);
        m_User = context.SandboxGameContext.ComponentLocator.Require<User>(this);
    }

    public override void SetupCanvas(CanvasSetup setup) => m_CanvasSetup = setup;

    public override void SetTool(IToolSettings toolSettings)
    {
        m_Settings = toolSettings as BombSettings;
        m_TimeOut = 0f;
    }

    public override void Update()
    {
        if (m_TimeOut >= 0f)
        {
            m_TimeOut -= m_DeltaTime();
        }
    }

    public override void TouchInput(Vec2 screenPos, Camera? eventCamera, bool dragging, bool drawing)
    {
        m_EventCamera = eventCamera;
        m_Position = screenPos;
        if (m_TimeOut > 0f)
        {
            return;
        }

        if (!drawing)
        {
            m_User.RequestSave();
            return;
        }

        if (m_Settings == null)
        {
            return;
        }

        m_TimeOut = m_Settings.DropTimeOut;
        if (m_CanvasSetup == null || !m_BombEngine.CanSpawn(m_Settings.BombId))
        {
            // A bomb kind whose template is still loading cannot fall yet; the player keeps the point.
            return;
        }

        if (!ToolPoints())
        {
            return;
        }

        Vec3 world = m_CanvasSetup.GetPosition(m_Position, m_EventCamera);
        m_BombEngine.SpawnBomb(m_Settings.BombId, new Vec2(world.X, world.Y));
    }

    /// <summary>Spends one point of the bomb, or nothing when it is unlimited; false when it has none left.</summary>
    private bool ToolPoints()
    {
        if (m_Settings == null)
        {
            return false;
        }

        if (m_Settings.ToolPointSetting.Unlimited)
        {
            return true;
        }

        if (!m_User.Data.ToolsData.HasToolEnough(m_Settings.ToolID))
        {
            return false;
        }

        m_User.Data.ToolsData.ToolPointDecrease(m_Settings.ToolID);
        m_User.IncreaseVersion();
        return true;
    }
}
