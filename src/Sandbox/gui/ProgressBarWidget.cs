using Varnel.Engine.Graphics;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Framework.Core;
using Varnel.Screens;

namespace Varnel.Gui;

/// <summary>
/// A progress bar: fills an image, resizes a bar, or swaps pictures, continuously or in discrete steps. It is also the
/// receiver of the loading job queue's progress while the loading screen is open.
/// </summary>
/// <remarks>
/// Main thread only. Setting <see cref="FillAmount"/>, <see cref="MinWidth"/> or <see cref="MaxWidth"/> redraws; the
/// other settings take effect at the next redraw. Fewer than two steps means continuous: one step has no
/// in-between to round to.
/// </remarks>
public sealed class ProgressBarWidget : GuiWidget, IProgressInfo, IFrameUpdate
{
    private float m_MinWidth;
    private float m_MaxWidth = 100f;
    private float m_FillAmount = 1f;
    private bool m_Started;
    private Vec2 m_LastSize;

    /// <summary>How progress is drawn.</summary>
    public enum Type
    {
        Filled = 0,
        Resize = 1,
        Sprites = 2,
    }

    /// <summary>The width rule of <see cref="Type.Resize"/>.</summary>
    public enum FillSizing
    {
        /// <summary>The fill amount times the width of the bar's parent.</summary>
        Parent = 0,

        /// <summary>From <see cref="MinWidth"/> at 0 to <see cref="MaxWidth"/> at 1.</summary>
        Fixed = 1,
    }

    public Type BarType { get; set; } = Type.Filled;

    /// <summary>The image filled (<see cref="Type.Filled"/>) or whose picture is swapped (<see cref="Type.Sprites"/>).</summary>
    public Image? TargetImage { get; set; }

    /// <summary>The pictures of <see cref="Type.Sprites"/>, from the first step on.</summary>
    public Sprite[]? Sprites { get; set; }

    /// <summary>The bar resized by <see cref="Type.Resize"/>.</summary>
    public RectTransform? TargetTransform { get; set; }

    public FillSizing Sizing { get; set; } = FillSizing.Parent;

    /// <summary>Number of discrete steps; fewer than two means continuous.</summary>
    public int Steps { get; set; }

    public float MinWidth
    {
        get => m_MinWidth;
        set
        {
            m_MinWidth = value;
            UpdateBarFill();
        }
    }

    public float MaxWidth
    {
        get => m_MaxWidth;
        set
        {
            m_MaxWidth = value;
            UpdateBarFill();
        }
    }

    /// <summary>The progress, clamped to 0..1; redraws only when the clamped value changes.</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (clamped == m_FillAmount)
            {
                return;
            }

            m_FillAmount = clamped;
            UpdateBarFill();
        }
    }

    /// <summary>The step the fill amount is nearest to; writing moves the fill to that step (0 when continuous).</summary>
    public int CurrentStep
    {
        get => IsStepped ? (int)Math.Round(m_FillAmount * (Steps - 1), MidpointRounding.ToEven) : 0;
        set
        {
            if (IsStepped)
            {
                FillAmount = Math.Clamp(value, 0, Steps) / (float)(Steps - 1);
            }
        }
    }

    /// <summary>How many times the bar was redrawn with a target present.</summary>
    public int RedrawCount { get; private set; }

    private bool IsStepped => Steps > 1;

    public void OnProgressChange(float progress) => FillAmount = progress;

    /// <summary>One step (or a tenth when continuous) more.</summary>
    public void AddFill() => MoveFill(+1);

    /// <summary>One step (or a tenth when continuous) less.</summary>
    public void RemoveFill() => MoveFill(-1);

    /// <summary>Draws the fill amount into the target of the bar's type.</summary>
    public void UpdateBarFill()
    {
        if (!IsActiveAndEnabled || !HasTarget())
        {
            return;
        }

        float value = m_FillAmount;
        if (IsStepped)
        {
            value = (float)(Math.Round(value * (Steps - 1), MidpointRounding.ToEven) / (Steps - 1));
        }

        RedrawCount++;
        switch (BarType)
        {
            case Type.Sprites:
                ShowSprite(value);
                break;
            case Type.Resize:
                float width = Sizing == FillSizing.Fixed
                    ? m_MinWidth + (value * (m_MaxWidth - m_MinWidth))
                    : value * (TargetTransform!.ParentTransform?.Size.X ?? 0f);
                TargetTransform!.SetSizeWithCurrentAnchors(0, width);
                break;
            default:
                TargetImage!.FillAmount = value;
                break;
        }
    }

    /// <summary>Starts a parent-sized bar at its pivot, and redraws whenever the bar's rectangle changes size.</summary>
    public void OnFrameUpdate()
    {
        if (!m_Started)
        {
            m_Started = true;
            PrepareParentSizedBar();
            UpdateBarFill();
        }

        Vec2 size = Transform.Size;
        if (size != m_LastSize)
        {
            m_LastSize = size;
            UpdateBarFill();
        }
    }

    protected override void OnShow() => UpdateBarFill();

    private bool HasTarget() => BarType switch
    {
        Type.Filled => TargetImage != null,
        Type.Resize => TargetTransform != null,
        Type.Sprites => Sprites is { Length: > 0 } && TargetImage != null,
        _ => false,
    };

    private void ShowSprite(float value)
    {
        Sprite[] sprites = Sprites!;
        int index = (int)Math.Round(value * sprites.Length, MidpointRounding.ToEven);
        Image image = TargetImage!;
        var color = image.Color;
        if (index - 1 < 0)
        {
            image.Sprite = null;
            color.A = 0f;
        }
        else
        {
            image.Sprite = sprites[Math.Min(index - 1, sprites.Length - 1)];
            color.A = 1f;
        }

        image.Color = color;
    }

    private void MoveFill(int direction)
    {
        if (IsStepped)
        {
            CurrentStep += direction;
        }
        else
        {
            FillAmount += direction * 0.1f;
        }
    }

    private void PrepareParentSizedBar()
    {
        if (BarType != Type.Resize || Sizing != FillSizing.Parent || TargetTransform == null)
        {
            return;
        }

        RectTransform bar = TargetTransform;
        float height = bar.Size.Y;
        bar.AnchorMin = bar.Pivot;
        bar.AnchorMax = bar.Pivot;
        bar.SetSizeWithCurrentAnchors(1, height);
    }
}
