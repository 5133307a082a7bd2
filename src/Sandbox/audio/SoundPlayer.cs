using Helvane.Settings;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Audio;

/// <summary>When a <see cref="SoundPlayer"/> plays its sound.</summary>
public enum PlayOnAction
{
    /// <summary>Only when <see cref="SoundPlayer.Play"/> is called from outside.</summary>
    CustomEvent = 0,

    /// <summary>When the pointer goes down on the element.</summary>
    ClickDown = 1,

    /// <summary>When the element is clicked (the pointer released on it).</summary>
    ClickUp = 2,
}

/// <summary>
/// Plays one authored sound action for an element: on pointer down, on click, or when asked. A button that cannot be
/// used (not interactable) stays silent, so a greyed-out control does not click.
/// </summary>
/// <remarks>A scene component; main thread only.</remarks>
public sealed class SoundPlayer : Component, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>The controller to play through; the manager's main controller when none.</summary>
    public AudioController? ParentController { get; set; }

    /// <summary>The sound to play.</summary>
    public AudioActionSettingsId Action { get; set; } = new();

    /// <summary>Which pointer event plays the sound.</summary>
    public PlayOnAction PlayOnEvent { get; set; } = PlayOnAction.ClickDown;

    /// <summary>Plays the action now.</summary>
    public void Play()
    {
        if (ParentController != null)
        {
            ParentController.PlaySong(Action);
        }
        else
        {
            AudioManager.Instance?.PlayAction(Action);
        }
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        if (PlayOnEvent == PlayOnAction.ClickDown && IsUsable())
        {
            Play();
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (PlayOnEvent == PlayOnAction.ClickUp && IsUsable())
        {
            Play();
        }
    }

    private bool IsUsable() => GetComponent<Selectable>() is not { Interactable: false };
}
