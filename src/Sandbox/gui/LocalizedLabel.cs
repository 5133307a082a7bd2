using Varnel.Engine.Localization;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;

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

    /// <summary>Writes the term's text in the current language.</summary>
    public void Refresh()
    {
        if (m_Localizer != null && m_Term.Length > 0)
        {
            (GetComponent<TextHelper>() ?? SceneObject.AddComponent<TextHelper>()).SetText(m_Localizer.GetText(m_Term));
        }
    }

    protected override void OnCreate()
    {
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
