namespace Varnel.Engine.Runtime;

/// <summary>
/// A service pumped once per frame by the frame loop (the asset store completes its loads this way), right before
/// routine continuations run, so that what it completes continues in the same frame.
/// </summary>
public interface IFrameService
{
    void OnFrame();
}
