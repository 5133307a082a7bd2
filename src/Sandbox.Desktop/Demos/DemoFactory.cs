using Varnel.Engine.Platform;

namespace Varnel.Desktop.Demos;

/// <summary>Builds the scene named on the command line.</summary>
public static class DemoFactory
{
    public static IDemoScene Create(string name, IPlatformBackend backend) => name switch
    {
        DemoNames.BackendCheck => new BackendCheckScene(backend),
        _ => new BackendCheckScene(backend),
    };
}
