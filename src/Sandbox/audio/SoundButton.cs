using Varnel.Engine.Graphics;
using Varnel.Engine.UI;
using Varnel.Screens;

namespace Varnel.Audio;

/// <summary>A small button that switches the music on and off, its picture showing whether music is muted.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class SoundButton : GuiWidget
{
    // Required collaborator: found once in OnInitialize, which fails naming it when it is missing.
    private SoundService m_SoundService = null!;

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
        ShowState(m_SoundService.ToggleMusic());
    }

    protected override void OnInitialize()
    {
        Button?.OnClick.AddListener(ToggleSound);
        m_SoundService = SceneContext!.SandboxGameContext.ComponentLocator.Require<SoundService>(this);
    }

    protected override void OnShow() => ShowState(m_SoundService.GetMusicMuteState());

    private void ShowState(bool muted)
    {
        if (Image != null)
        {
            Image.Sprite = muted ? MuteSprite : PlaySprite;
        }
    }
}
