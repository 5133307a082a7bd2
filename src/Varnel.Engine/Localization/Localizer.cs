using System.Text.Json;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Storage;
using Varnel.Engine.UI;

namespace Varnel.Engine.Localization;

/// <summary>
/// Turns term ids into texts of the current language. Languages are JSON files "&lt;code&gt;.json" (for example
/// content/Localization/en.json), each a flat object of term → text; the term "LanguageName" names the language in
/// the language list (the file's code when absent). A term missing from the current language falls back to the
/// default language, then to the term id itself, with one warning per term.
/// </summary>
/// <remarks>Main thread only. The chosen language is remembered in the preference store when one is given.</remarks>
public sealed class Localizer
{
    /// <summary>The term that names a language in the language list.</summary>
    public const string LanguageNameTerm = "LanguageName";
    /// <summary>The preference-store key that remembers the chosen language code.</summary>
    public const string PreferenceKey = "Localization.Language";

    private readonly List<Language> m_Languages = [];
    private readonly HashSet<string> m_Warned = new(StringComparer.Ordinal);
    private readonly FontLibrary? m_Fonts;
    private readonly PreferenceStore? m_Preferences;
    private Language? m_Current;

    /// <summary>Creates an empty localizer; <paramref name="fonts"/> learns the characters of every language loaded.</summary>
    public Localizer(FontLibrary? fonts = null, PreferenceStore? preferences = null)
    {
        m_Fonts = fonts;
        m_Preferences = preferences;
    }

    /// <summary>The code of the language used when nothing else is chosen (and for missing terms).</summary>
    public string DefaultLanguageCode { get; set; } = "en";

    /// <summary>Language names in list order: the default language first, then the others by code.</summary>
    public IReadOnlyList<string> Languages => m_Languages.ConvertAll(static language => language.Name);

    /// <summary>The current language's name; empty when no language is loaded.</summary>
    public string CurrentLanguage => m_Current?.Name ?? string.Empty;

    /// <summary>The current language's file code ("en"); empty when none is loaded.</summary>
    public string CurrentLanguageCode => m_Current?.Code ?? string.Empty;

    /// <summary>Raised after the current language changed.</summary>
    public event Action? LanguageChanged;

    /// <summary>Loads every "*.json" language file of a directory; bad files are reported and skipped.</summary>
    public void LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
        {
            Log.Error($"Localization folder is missing: {directory}");
            return;
        }

        foreach (string file in Directory.EnumerateFiles(directory, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                AddLanguage(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
            }
            catch (IOException exception)
            {
                Log.Error($"Localization file {file} could not be read: {exception.Message}");
            }
        }

        ChooseStartLanguage();
    }

    /// <summary>Adds (or replaces) a language from the JSON text of its file; false (and an error) when it is malformed.</summary>
    public bool AddLanguage(string code, string json)
    {
        Dictionary<string, string>? terms = Parse(code, json);
        if (terms == null)
        {
            return false;
        }

        string name = terms.TryGetValue(LanguageNameTerm, out string? display) && display.Length > 0 ? display : code;
        m_Languages.RemoveAll(language => language.Code == code);
        var added = new Language(code, name, terms);
        m_Languages.Add(added);
        m_Languages.Sort((a, b) => a.Code == DefaultLanguageCode ? -1 : b.Code == DefaultLanguageCode ? 1 : string.CompareOrdinal(a.Code, b.Code));
        foreach (string text in terms.Values)
        {
            m_Fonts?.AddCodepoints(text);
        }

        if (m_Current?.Code == code)
        {
            m_Current = added;
        }

        return true;
    }

    /// <summary>Whether a language with this name is loaded.</summary>
    public bool HasLanguage(string name) => m_Languages.Exists(language => language.Name == name);

    /// <summary>True when a language with the file code <paramref name="code"/> ("en") is loaded.</summary>
    public bool HasLanguageCode(string code) => m_Languages.Exists(language => language.Code == code);

    /// <summary>Makes the language called <paramref name="name"/> current; false when there is none.</summary>
    public bool SetLanguage(string name)
    {
        Language? language = m_Languages.Find(l => l.Name == name);
        if (language == null)
        {
            return false;
        }

        if (language != m_Current)
        {
            m_Current = language;
            m_Preferences?.SetString(PreferenceKey, language.Code);
            LanguageChanged?.Invoke();
        }

        return true;
    }

    /// <summary>The text of a term in the current language (see the class remarks for fallbacks).</summary>
    public string GetText(string term)
    {
        if (TryGetText(term, out string text))
        {
            return text;
        }

        if (m_Warned.Add(term))
        {
            Log.Warning($"Missing localization term: {term}");
        }

        return term;
    }

    /// <summary>The text of a term in the current or the default language; false (and the term itself) when neither has it.</summary>
    public bool TryGetText(string term, out string text)
    {
        if (m_Current != null && m_Current.Terms.TryGetValue(term, out string? own))
        {
            text = own;
            return true;
        }

        Language? fallback = FindByCode(DefaultLanguageCode);
        if (fallback != null && fallback.Terms.TryGetValue(term, out string? standard))
        {
            text = standard;
            return true;
        }

        text = term;
        return false;
    }

    private static Dictionary<string, string>? Parse(string code, string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"Localization file {code}.json must hold one object of term → text");
                return null;
            }

            var terms = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.String)
                {
                    Log.Error($"Localization term {property.Name} in {code}.json is not a text; it was skipped");
                    continue;
                }

                terms[property.Name] = property.Value.GetString()!;
            }

            return terms;
        }
        catch (JsonException exception)
        {
            Log.Error($"Localization file {code}.json is not valid JSON: {exception.Message}");
            return null;
        }
    }

    private void ChooseStartLanguage()
    {
        string remembered = m_Preferences?.GetString(PreferenceKey) ?? string.Empty;
        Language? start = FindByCode(remembered)
            ?? FindByCode(DefaultLanguageCode)
            ?? (m_Languages.Count > 0 ? m_Languages[0] : null);
        if (start != null && start != m_Current)
        {
            m_Current = start;
            LanguageChanged?.Invoke();
        }
    }

    private Language? FindByCode(string code) => m_Languages.Find(language => language.Code == code);

    private sealed record Language(string Code, string Name, Dictionary<string, string> Terms);
}
