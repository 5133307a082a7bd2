using Helvane.Settings;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Game;
using Varnel.Simulation;

namespace Varnel.Tools;

/// <summary>Holds one tool per kind, routes touch input to the current one and steps it once per frame.</summary>
/// <remarks>A scene component; main thread only. Tools step only after a canvas was set up.</remarks>
public sealed class ToolManager : IInitializable<ISceneContext>, IUpdateable
{
    private readonly Dictionary<ToolType, Tool> m_Tools = [];
    private Tool? m_CurrentTool;
    private bool m_HasCanvas;

    /// <summary>The tool that receives input and frame steps.</summary>
    public Tool? CurrentTool => m_CurrentTool;

    public bool HasCanvas => m_HasCanvas;

    public void Initialize(ISceneContext context)
    {
        m_Tools.Clear();
        m_Tools[ToolType.Material] = new MaterialTool();
        m_Tools[ToolType.Bomb] = new BombTool();
        m_CurrentTool = m_Tools[ToolType.Material];
        foreach (Tool tool in m_Tools.Values)
        {
            tool.Initialize(context);
        }

        m_HasCanvas = false;
    }

    public void DeInitialize()
    {
    }

    public void OnUpdate()
    {
        if (m_HasCanvas)
        {
            m_CurrentTool?.Update();
        }
    }

    public void TouchInput(Vec2 screenPos, Camera? eventCamera, bool dragging, bool drawing) =>
        m_CurrentTool?.TouchInput(screenPos, eventCamera, dragging, drawing);

    public void SetTool(IToolSettings toolSettings)
    {
        if (!m_Tools.TryGetValue(toolSettings.ToolType, out Tool? tool))
        {
            return;
        }

        m_CurrentTool = tool;
        tool.SetTool(toolSettings);
    }

    public void SetupCanvas(CanvasSetup canvasSetup)
    {
        m_HasCanvas = true;
        foreach (Tool tool in m_Tools.Values)
        {
            tool.SetupCanvas(canvasSetup);
        }
    }
}
