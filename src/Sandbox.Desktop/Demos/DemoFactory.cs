using Varnel.Engine.Runtime;

namespace Varnel.Desktop.Demos;

/// <summary>Builds the check scene named on the command line into the host's active scene.</summary>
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
                throw new ArgumentOutOfRangeException(nameof(name), name, "Not a check scene");
        }
    }
}
