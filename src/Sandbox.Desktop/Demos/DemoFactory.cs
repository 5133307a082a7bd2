using Varnel.Engine.Runtime;

namespace Varnel.Desktop.Demos;

/// <summary>Builds the scene named on the command line into the host's active scene.</summary>
public static class DemoFactory
{
    public static void Build(string name, EngineHost host)
    {
        switch (name)
        {
            case DemoNames.BackendCheck:
                BackendCheckScene.Build(host);
                break;
            case DemoNames.AudioCheck:
                AudioCheckScene.Build(host);
                break;
            default:
                SandboxDemoScene.Build(host);
                break;
        }
    }
}
