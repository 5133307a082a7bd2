using Varnel.Engine.Graphics;
using Varnel.Engine.UI;
using Varnel.Screens;

namespace Varnel.Audio;

/// <summary>A small button that switches the music on and off, its picture showing whether music is muted.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SoundButton : GuiWidget
{
    private SoundService? m_SoundService;

    public Button? Button { get; set; }

    /// <summary>The image whose picture shows the state.</summary>
    public Image? Image { get; set; }

    /// <summary>Shown while music is muted.</summary>
    public Sprite? MuteSprite { get; set; }

    /// <summary>Shown while music plays.</summary>
    public Sprite? PlaySprite { get; set; }

    /// <summary>Flips the music switch and shows its new state.</summary>
    public void ToggleSound()
    {
        if (m_SoundService != null)
        {
            ShowState(m_SoundService.ToggleMusic());
        }
    }

    protected override void OnInitialize()
    {
        Button?.OnClick.AddListener(ToggleSound);
        m_SoundService = SceneContext?.SandboxGameContext.ComponentLocator.Get<SoundService>();
    }

    protected override void OnShow() => ShowState(m_SoundService?.GetMusicMuteState() ?? false);

    private void ShowState(bool muted)
    {
        if (Image != null)
        {
            Image.Sprite = muted ? MuteSprite : PlaySprite;
        }
    }
}
