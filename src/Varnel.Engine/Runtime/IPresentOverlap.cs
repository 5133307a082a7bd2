namespace Varnel.Engine.Runtime;

/// <summary>
/// Work a frame may hand to another thread while the window presents the frame: the frame loop starts it once the
/// frame is drawn and waits for it as soon as the frame has been shown, so no other step of any frame sees it
/// running. Presenting is where a software renderer rasterises the frame, the frame cap waits until the frame is due,
/// and a GPU driver waits for the display; work that needs neither the window nor the drawn frame can use that time.
/// </summary>
/// <remarks>Both calls come from the main thread; <see cref="OnPresentEnd"/> follows every <see cref="OnPresentStart"/>.</remarks>
public interface IPresentOverlap
{
    /// <summary>Starts the work; the frame has been drawn and is about to be presented.</summary>
    void OnPresentStart();

    /// <summary>Waits until the work is done; the frame has been presented (or presenting failed).</summary>
    void OnPresentEnd();
}
