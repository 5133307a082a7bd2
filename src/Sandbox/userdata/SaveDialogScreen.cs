using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Screens;

namespace Varnel.SaveSlots;

/// <summary>A prompt with a yes and a no button. The caller reads <see cref="Result"/> once it has closed.</summary>
/// <remarks>
/// Main thread only. Enter answers yes while the prompt is the screen in front; closing it any other way (close
/// button, back key) reads as "no".
/// </remarks>
public abstract class QuestionScreen : ScreenView, IFrameUpdate
{
    public Button? YesButton { get; set; }

    public Button? NoButton { get; set; }

    /// <summary>True when the player answered yes; false for every other way of closing.</summary>
    public bool Result { get; private set; }

    protected override void OnInitialize()
    {
        YesButton?.OnClick.AddListener(() => Answer(true));
        NoButton?.OnClick.AddListener(() => Answer(false));
    }

    protected override void OnShow() => Result = false;

    /// <inheritdoc />
    public void OnFrameUpdate()
    {
        if (ScreenHolder?.TopScreen == this && EngineHost.Current?.Input.GetKeyDown(Key.Enter) == true)
        {
            Answer(true);
        }
    }

    private void Answer(bool yes)
    {
        Result = yes;
        CloseClick();
    }
}

/// <summary>The prompt before leaving the play screen: save the creation or not.</summary>
public sealed class SaveDialogScreen : QuestionScreen;
