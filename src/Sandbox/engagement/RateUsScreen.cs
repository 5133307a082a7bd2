using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.UI;
using Varnel.Screens;

namespace Varnel.Engagement;

/// <summary>
/// The rate-us prompt: five stars to choose from, a rate button that appears once a star is chosen, and a later
/// button. <see cref="LastCloseState"/> tells the rate-us command how the prompt was left.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class RateUsScreen : ScreenView<RateUsScreen>
{
    /// <summary>How the prompt was left.</summary>
    public enum CloseState
    {
        RateUsLater = 0,
        RateUsClicked = 1,
    }

    private int m_Stars;

    public CloseState LastCloseState { get; private set; } = CloseState.RateUsLater;

    /// <summary>The stars chosen, 0 to 5.</summary>
    public int Stars => m_Stars;

    public Button? RateButton { get; set; }

    public Button? LaterButton { get; set; }

    /// <summary>Star1Button … Star5Button.</summary>
    public Button?[] StarButtons { get; } = new Button?[5];

    /// <summary>The star pictures, in order.</summary>
    public Image?[] StarImages { get; } = new Image?[5];

    public Sprite? EnabledStar { get; set; }

    public Sprite? DisabledStar { get; set; }

    public RgbaF EnabledColor { get; set; } = RgbaF.White;

    public RgbaF DisabledColor { get; set; } = RgbaF.White;

    /// <summary>Chooses <paramref name="stars"/> stars (clamped to 0..5): the stars up to it light up, and the rate button shows once one is chosen.</summary>
    public void SetStar(int stars)
    {
        m_Stars = Math.Clamp(stars, 0, StarImages.Length);
        for (int i = 0; i < StarImages.Length; i++)
        {
            if (StarImages[i] is not { } image)
            {
                continue;
            }

            bool lit = i < m_Stars;
            image.Sprite = lit ? EnabledStar : DisabledStar;
            image.Color = lit ? EnabledColor : DisabledColor;
        }

        if (m_Stars > 0)
        {
            RateButton?.SceneObject.SetActive(true);
        }
    }

    public void RateButtonClick()
    {
        LastCloseState = CloseState.RateUsClicked;
        CloseClick();
    }

    public void LaterButtonClick()
    {
        LastCloseState = CloseState.RateUsLater;
        CloseClick();
    }

    /// <summary>The back key puts the rating off; the holder then closes the prompt.</summary>
    public override void NavigationBackClicked() => LastCloseState = CloseState.RateUsLater;

    protected override void OnInitialize()
    {
        RateButton?.OnClick.AddListener(RateButtonClick);
        LaterButton?.OnClick.AddListener(LaterButtonClick);
        for (int i = 0; i < StarButtons.Length; i++)
        {
            int stars = i + 1;
            StarButtons[i]?.OnClick.AddListener(() => SetStar(stars));
        }
    }

    protected override void OnShow()
    {
        RateButton?.SceneObject.SetActive(false);
        SetStar(0);
    }
}
