using Helvane.Settings;
using Varnel.Engine.UI;
using Varnel.Game;
using Varnel.Simulation;

namespace Varnel.Tools;

/// <summary>A canvas tool: turns pointer events and frame steps into edits of the simulation.</summary>
/// <remarks>Owned by the <see cref="ToolManager"/>; main thread only.</remarks>
public abstract class Tool
{
    /// <summary>Fetches the services the tool needs from the scene and game contexts.</summary>
    public abstract void Initialize(ISceneContext context);

    /// <summary>Remembers the canvas geometry.</summary>
    public abstract void SetupCanvas(CanvasSetup setup);

    /// <summary>Once per frame while a canvas is set up.</summary>
    public abstract void Update();

    /// <summary>Makes <paramref name="toolSettings"/> the tool's current one.</summary>
    public abstract void SetTool(IToolSettings toolSettings);

    /// <summary>One pointer event at <paramref name="screenPos"/> as seen by <paramref name="eventCamera"/>.</summary>
    public abstract void TouchInput(Vec2 screenPos, Camera? eventCamera, bool dragging, bool drawing);
}
