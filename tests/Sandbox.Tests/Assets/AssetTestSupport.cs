using Varnel.Engine.Assets;

namespace Varnel.Tests.Assets;

/// <summary>Counting helpers over the shared log capture.</summary>
internal static class LogCaptureExtensions
{
    /// <summary>How many error lines contain <paramref name="text"/>.</summary>
    public static int Count(this LogCapture log, string text) =>
        log.Errors.Count(line => line.Contains(text, StringComparison.Ordinal));
}

/// <summary>Base of tests that write their own content folder; it is deleted after each test.</summary>
public abstract class ContentFolderTest : IDisposable
{
    protected TempContent Content { get; } = new();

    public void Dispose()
    {
        Content.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A content folder in the temp directory, deleted again at the end of the test.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "sandbox-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public TempContent With(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public TempContent With(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

public static class StorePump
{
    /// <summary>Pumps the store frame by frame until the task is done; returns how many pumps that took.</summary>
    public static int Until(AssetStore store, Task task) => Until(store.Update, task);

    /// <summary>Runs <paramref name="frame"/> until the task is done; returns how many frames that took.</summary>
    public static int Until(Action frame, Task task)
    {
        int frames = 0;
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (!task.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < deadline, "the load did not finish");
            Thread.Sleep(1);
            frame();
            frames++;
        }

        return frames;
    }

    /// <summary>The value of a task that must already have completed.</summary>
    public static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }
}
