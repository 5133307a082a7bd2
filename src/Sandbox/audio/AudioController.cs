using Helvane.Settings;
using Varnel.Engine.Scenes;

namespace Varnel.Audio;

/// <summary>A place that sounds play from: sources played through it are placed under its object while they play.</summary>
/// <remarks>A scene component; main thread only.</remarks>
public sealed class AudioController : Component
{
    /// <summary>Plays an action with its source under this controller.</summary>
    /// <returns>The handle; one that never plays when there is no audio manager.</returns>
    public AudioAction PlaySong(AudioActionSettingsId songId) =>
        AudioManager.Instance?.PlayAction(this, songId) ?? new AudioAction();
}

/// <summary>
/// Reports where the listener should be: every frame it offers its position to the audio manager with its priority,
/// and the highest priority reported so far wins.
/// </summary>
/// <remarks>A scene component; main thread only.</remarks>
public sealed class MainAudioControllerParent : Component, IFrameUpdate
{
    /// <summary>Authored priority; a higher one takes the listener over.</summary>
    public int Priority { get; set; }

    /// <inheritdoc />
    public void OnFrameUpdate() => AudioManager.Instance?.SetMainAudioControllerPosition(Priority, Transform.Position);
}
