using Varnel.Engine.UI;
using Varnel.Screens;

namespace Varnel.Play;

/// <summary>A stepper: two buttons that move a value between a minimum and a maximum, and a text that shows it.</summary>
/// <remarks>Main thread only. The value's meaning and storage belong to the derived widgets.</remarks>
public abstract class SizeSwitchWidget : GuiWidget
{
    public Button? LeftButton { get; set; }

    public Button? RightButton { get; set; }

    public TextDisplay? CurrentValueText { get; set; }

    /// <summary>A bar whose fill follows the value, standing for the stepper's frame-per-value picture.</summary>
    public Image? Sprites { get; set; }

    public int MinValue { get; protected set; }

    public int MaxValue { get; protected set; }

    public int CurrentValue { get; protected set; }

    public void SetSmallerValue()
    {
        if (MinValue < CurrentValue)
        {
            CurrentValue--;
            SetVisual();
            OnValueChanged();
        }
    }

    public void SetBiggerValue()
    {
        if (CurrentValue < MaxValue)
        {
            CurrentValue++;
            SetVisual();
            OnValueChanged();
        }
    }

    public void SetVisual()
    {
        PlayText.SetNumber(CurrentValueText, CurrentValue);

        if (Sprites != null)
        {
            Sprites.FillAmount = MaxValue > 0 ? (float)CurrentValue / MaxValue : 0f;
        }
    }

    protected override void OnInitialize()
    {
        LeftButton?.OnClick.AddListener(SetSmallerValue);
        RightButton?.OnClick.AddListener(SetBiggerValue);
    }

    protected override void OnShow() => SetVisual();

    /// <summary>Called after a button moved the value; the derived widgets store and apply it here.</summary>
    protected virtual void OnValueChanged()
    {
    }
}
