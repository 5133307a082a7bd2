using Varnel.Engine.Localization;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Gui;

/// <summary>Keeps the text on its object in the current language: writes the term's text now and on every language change.</summary>
/// <remarks>Main thread only. Writes go through the object's <see cref="TextHelper"/>.</remarks>
public sealed class LocalizedLabel : Component
{
    private Localizer? m_Localizer;
    private string m_Term = string.Empty;

    /// <summary>The term id shown; setting it writes its text.</summary>
    public string Term
    {
        get => m_Term;
        set
        {
            m_Term = value ?? string.Empty;
            Refresh();
        }
    }

    /// <summary>The label on <paramref name="display"/>'s object, added when there is none.</summary>
    public static LocalizedLabel For(TextDisplay display)
    {
        ArgumentNullException.ThrowIfNull(display);
        return display.GetComponent<LocalizedLabel>() ?? display.SceneObject.AddComponent<LocalizedLabel>();
    }

    /// <summary>Writes the term's text in the current language (the term itself when no localiser runs).</summary>
    public void Refresh()
    {
        if (m_Term.Length > 0 && GetComponent<TextDisplay>() is { } display)
        {
            TextHelper.For(display).SetText(m_Localizer?.GetText(m_Term) ?? m_Term);
        }
    }

    protected override void OnCreate()
    {
        // A template's prototype lives in no scene and is never destroyed; it must not stay subscribed for good.
        if (SceneObject.Scene == null)
        {
            return;
        }

        m_Localizer = EngineHost.Current?.Localizer;
        if (m_Localizer != null)
        {
            m_Localizer.LanguageChanged += Refresh;
        }
    }

    protected override void OnDestroy()
    {
        if (m_Localizer != null)
        {
            m_Localizer.LanguageChanged -= Refresh;
        }
    }
}
