namespace Varnel.Desktop.Demos;

/// <summary>A scene the executable shows until the game's own screens take over. Main thread only.</summary>
public interface IDemoScene : IDisposable
{
    /// <summary>Reads input and advances the scene by one frame of <paramref name="deltaSeconds"/>.</summary>
    void Update(float deltaSeconds);

    /// <summary>Draws the scene between the backend's BeginFrame and EndFrame.</summary>
    void Draw();
}
