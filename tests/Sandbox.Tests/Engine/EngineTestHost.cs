using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Tests.Engine;

/// <summary>A headless engine with a temporary data directory, and helpers to build UI and drive the pointer.</summary>
internal sealed class EngineTestHost : IDisposable
{
    private readonly string m_DataDirectory;

    public EngineTestHost(int width = 1280, int height = 720, bool audioDevice = false)
    {
        m_DataDirectory = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(width, height);
        Backend.Audio.IsReady = audioDevice;
        Host = new EngineHost(Backend, m_DataDirectory);
    }

    public HeadlessBackend Backend { get; }

    public EngineHost Host { get; }

    public string DataDirectory => m_DataDirectory;

    /// <summary>A canvas where one canvas unit is one pixel, so screen points equal world points.</summary>
    public Canvas CreateCanvas(int sortOrder = 0, string name = "Canvas")
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.SortOrder = sortOrder;
        canvas.Camera = new SceneObject(name + " Camera").AddComponent<Camera>();
        return canvas;
    }

    /// <summary>An object under <paramref name="parent"/> with its bottom-left corner at (x, y) in the parent's bottom-left frame.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var box = new SceneObject(name, parent);
        RectTransform rect = box.Transform;
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.Zero;
        rect.Pivot = Vec2.Zero;
        rect.SizeDelta = new Vec2(width, height);
        rect.AnchoredPosition = new Vec2(x, y);
        return box;
    }

    /// <summary>
    /// xunit installs its own synchronisation context around each test method, after the class constructor made the
    /// host; routines started straight from a test body need the frame loop's context back.
    /// </summary>
    public void UseFrameContext() => SynchronizationContext.SetSynchronizationContext(Host.SynchronizationContext);

    /// <summary>The result of a task the frames already finished; fails the test when it is still running.</summary>
    public static T Completed<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the task has not finished");
        return task.GetAwaiter().GetResult();
    }

    public void MoveMouse(Vec2 position)
    {
        Backend.Input.SetMousePosition(position);
        Host.RunFrame();
    }

    public void PressMouse(Vec2 position)
    {
        Backend.Input.SetMousePosition(position);
        Backend.Input.SetMouseButton(MouseButton.Left, true);
        Host.RunFrame();
    }

    public void ReleaseMouse(Vec2 position)
    {
        Backend.Input.SetMousePosition(position);
        Backend.Input.SetMouseButton(MouseButton.Left, false);
        Host.RunFrame();
    }

    public void Dispose()
    {
        Host.Dispose();
        Backend.Dispose();
        if (Directory.Exists(m_DataDirectory))
        {
            Directory.Delete(m_DataDirectory, recursive: true);
        }
    }
}

/// <summary>Base of tests that work on one pixel-unit canvas of a fresh headless engine.</summary>
public abstract class CanvasTest : IDisposable
{
    private protected CanvasTest()
    {
        Engine = new EngineTestHost();
        Canvas = Engine.CreateCanvas();
    }

    private protected EngineTestHost Engine { get; }

    private protected Canvas Canvas { get; }

    public void Dispose()
    {
        Engine.Dispose();
        GC.SuppressFinalize(this);
    }
}
