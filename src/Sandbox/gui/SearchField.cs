using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;
using Varnel.Play;
using Varnel.Screens;

namespace Varnel.Gui;

/// <summary>
/// A one-line text field that takes the keyboard while it is shown: typed characters go into it, Backspace takes the
/// last one back and Enter submits. While it has the focus, keyboard shortcuts elsewhere stay quiet. Empty, it shows
/// a hint in a dimmer colour.
/// </summary>
/// <remarks>Main thread only. The text changes only on typing, so a frame without typing allocates nothing.</remarks>
public sealed class SearchField : GuiWidget, IFrameUpdate
{
    /// <summary>The longest text the field takes; longer typing is dropped.</summary>
    public const int MaxLength = 40;

    /// <summary>How long Backspace is held before it starts to repeat, and the pause between repeats, in seconds.</summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;

    private static readonly RgbaF s_HintColor = new(0.94f, 0.95f, 0.98f, 0.45f);

    private string m_Text = string.Empty;
    private bool m_Focused;
    private float m_BackspaceHeld;

    /// <summary>The label the typed text (or the hint) is shown on.</summary>
    public TextDisplay? Label { get; set; }

    /// <summary>The localisation term of the hint shown while the field is empty.</summary>
    public string HintTerm { get; set; } = string.Empty;

    /// <summary>The text typed so far.</summary>
    public string Text => m_Text;

    /// <summary>True while the field takes the typed characters.</summary>
    public bool HasFocus => m_Focused;

    /// <summary>Raised with the new text whenever it changes.</summary>
    public event Action<string>? TextChanged;

    /// <summary>Raised when Enter is pressed in the field.</summary>
    public event Action? Submitted;

    /// <summary>Empties the field.</summary>
    public void Clear() => SetText(string.Empty);

    /// <summary>Replaces the text (cut to <see cref="MaxLength"/>) and tells the listeners when it changed.</summary>
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string next = text.Length > MaxLength ? text[..MaxLength] : text;
        if (next == m_Text)
        {
            return;
        }

        m_Text = next;
        Refresh();
        TextChanged?.Invoke(m_Text);
    }

    /// <inheritdoc />
    public void OnFrameUpdate()
    {
        if (!m_Focused || EngineHost.Current is not { } host)
        {
            return;
        }

        Input input = host.Input;
        ReadOnlySpan<char> typed = input.TypedText;
        if (typed.Length > 0)
        {
            SetText(string.Concat(m_Text, typed));
        }

        if (Backspace(input, host.Time.UnscaledDeltaTime) && m_Text.Length > 0)
        {
            // A surrogate pair goes as one character.
            int cut = m_Text.Length >= 2 && char.IsLowSurrogate(m_Text[^1]) ? 2 : 1;
            SetText(m_Text[..^cut]);
        }

        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            Submitted?.Invoke();
        }
    }

    protected override void OnShow()
    {
        m_Focused = true;
        if (EngineHost.Current is { } host)
        {
            host.Input.TextFocus = this;
        }

        Refresh();
    }

    protected override void OnHide()
    {
        m_Focused = false;
        if (EngineHost.Current is { } host && ReferenceEquals(host.Input.TextFocus, this))
        {
            host.Input.TextFocus = null;
        }
    }

    protected override void OnDeInitialize() => OnHide();

    /// <summary>True in the frame Backspace goes down and, while it is held, once per repeat after a first pause.</summary>
    private bool Backspace(Input input, float deltaTime)
    {
        if (input.GetKeyDown(Key.Backspace))
        {
            m_BackspaceHeld = 0f;
            return true;
        }

        if (!input.GetKey(Key.Backspace))
        {
            m_BackspaceHeld = 0f;
            return false;
        }

        float before = m_BackspaceHeld;
        m_BackspaceHeld += deltaTime;
        return m_BackspaceHeld >= RepeatDelay
            && (before < RepeatDelay || (int)((m_BackspaceHeld - RepeatDelay) / RepeatInterval) > (int)((before - RepeatDelay) / RepeatInterval));
    }

    private void Refresh()
    {
        if (Label is null)
        {
            return;
        }

        bool empty = m_Text.Length == 0;
        Label.Color = empty ? s_HintColor : PlayUi.TextColor;
        if (empty)
        {
            PlayText.SetTerm(Label, HintTerm);
        }
        else
        {
            PlayText.SetText(Label, m_Text + "|");
        }
    }
}
