/*
 * Tests the tool search at two levels. ToolSearchTests calls Filter and Fold directly on names
 * read from the localization files; Filter returns indexes into the list of names, with the best
 * match first. MaterialSearchTests opens the real menu in a running game, sends text and keys
 * through the input backend, and checks which buttons show, what gets picked and who holds the
 * keyboard. Typed input takes effect only when a frame runs, so its helpers run frames before a
 * test looks at the menu.
 */
using System.Text.Json;
using Varnel.Engine.Platform;
using Varnel.Gui;
using Varnel.Play;
using Varnel.Tests.Game;

namespace Varnel.Tests.Play;

/// <summary>Matching typed text against the shipped tool names, in every shipped language.</summary>
public sealed class ToolSearchTests
{
    /// <summary>Language, what is typed, the term of the best match (null: nothing matches), a term that must match too (or null).</summary>
    public static TheoryData<string, string, string?, string?> Cases => new()
    {
        { "en", "lav", "Material_Lava", "Bomb_LavaBomb" },
        { "en", "LAVA", "Material_Lava", "Bomb_LavaBomb" },
        { "en", "  Molten   metal ", "Material_MoltenMetal", null },
        { "en", "bomb", "Bomb_Bomb", "Bomb_IceBomb" },
        { "de", "geschm", "Material_MoltenGlass", "Material_MoltenMetal" },
        { "de", "GESCHMOLZENES M", "Material_MoltenMetal", null },
        { "de", "ol", "Material_Oil", null },
        { "de", "kuhl", "Material_Cooler", null },
        { "de", "schiess", "Material_Gunpowder", null },
        { "es", "polvora", "Material_Gunpowder", null },
        { "es", "VOLCÁN", "Material_Volcano", null },
        { "es", "carbon", "Material_Coal", "Material_BurningCoal" },
        { "es", "lava", "Material_Lava", "Bomb_LavaBomb" },
        { "en", "xyzzy", null, null },
        { "de", "lavx", null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Typed_text_finds_tools_by_name_ignoring_case_accents_and_spacing(string language, string query, string? best, string? alsoMatches)
    {
        (List<string> terms, List<string> names) = ToolNames(language);

        // Terms and names share their indexes, so a position found among the names also identifies
        // the term.
        List<int> found = ToolSearch.Filter(query, names);

        if (best is null)
        {
            Assert.Empty(found);
            return;
        }

        Assert.NotEmpty(found);
        Assert.Equal(best, terms[found[0]]);
        if (alsoMatches is not null)
        {
            Assert.Contains(alsoMatches, found.Select(i => terms[i]));
        }

        // Both sides are folded before the ordinal comparison. "  Molten   metal " becomes "molten
        // metal", so case and extra spaces cannot decide a match.
        Assert.All(found, i => Assert.Contains(ToolSearch.Fold(query), ToolSearch.Fold(names[i]), StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_query_keeps_every_name_in_its_order()
    {
        string[] names = ["Sand", "Water", "Ökö"];
        // A query of blanks alone counts as empty and returns the indexes in their given order,
        // unranked.
        Assert.Equal([0, 1, 2], ToolSearch.Filter("  ", names));
        // One string exercises the folding steps together: ends trimmed, blanks and tabs merged
        // into one space, letters lowered, accents dropped and ß written as ss.
        Assert.Equal("oko strasse", ToolSearch.Fold(" Ökö \t STRAßE "));
    }

    private static (List<string> Terms, List<string> Names) ToolNames(string language)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "Localization", language + ".json");
        Dictionary<string, string> all = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
        // Only keys for materials and bombs are tools; other interface texts in the file would
        // give false matches. Both returned lists are built from this one list, which keeps their
        // indexes in step.
        List<KeyValuePair<string, string>> tools = [.. all.Where(p => p.Key.StartsWith("Material_", StringComparison.Ordinal) || p.Key.StartsWith("Bomb_", StringComparison.Ordinal))];
        return ([.. tools.Select(p => p.Key)], [.. tools.Select(p => p.Value)]);
    }
}

/// <summary>The search field of the real material menu: typing filters, Enter picks, Escape clears then closes.</summary>
public sealed class MaterialSearchTests : IDisposable
{
    private readonly PlayHarness m_Play = new();

    public void Dispose() => m_Play.Dispose();

    [Fact]
    public void Typing_filters_the_buttons_in_the_language_shown_and_says_when_nothing_matches()
    {
        MaterialMenuScreen menu = m_Play.OpenMenu();
        int all = menu.Buttons.Count;
        Assert.Equal(all, menu.Matches.Count);
        // The search has the focus as soon as the menu opens, so the typing below needs no click
        // first.
        Assert.True(Search(menu).HasFocus);
        Assert.True(m_Play.Host.Input.IsTyping);

        // With nothing typed no button carries the first-match mark, although every button counts
        // as a match.
        Assert.All(menu.Buttons, b => Assert.False(b.FirstMatch!.ActiveSelf));

        Type("lav");
        Assert.Equal("Material_Lava", menu.Matches[0].Settings!.ToolName);
        // Buttons that do not match stay in the list and are only switched off, so visibility has
        // to agree with Matches for each one.
        Assert.All(menu.Buttons, b => Assert.Equal(menu.Matches.Contains(b), b.SceneObject.ActiveSelf));
        // The button Enter would pick is marked.
        Assert.Equal([menu.Matches[0]], menu.Buttons.Where(b => b.FirstMatch!.ActiveSelf));
        Assert.Contains("lav", Search(menu).Label!.Text, StringComparison.Ordinal);

        // Typing adds to what is there: the query is now "lavxq", which matches nothing.
        Type("xq");
        Assert.Empty(menu.Matches);
        Assert.True(menu.NoMatch!.ActiveSelf);

        // Backspace takes the typing back one character at a time.
        Tap(Key.Backspace);
        Tap(Key.Backspace);
        Assert.Equal("lav", Search(menu).Text);

        // Held, Backspace repeats after a short pause.
        Type("xyz");
        m_Play.Backend.Input.SetKey(Key.Backspace, true);
        // Twenty frames are about a third of a second, shorter than the 0.45 s pause, so only the
        // z has gone from "lavxyz".
        m_Play.Frames(20);
        Assert.Equal("lavxy", Search(menu).Text);
        m_Play.Frames(15);
        m_Play.Backend.Input.SetKey(Key.Backspace, false);
        m_Play.Frames(1);
        // Down at 0 s, repeats from 0.45 s every 0.05 s: three more letters in 0.58 s.
        Assert.Equal("la", Search(menu).Text);
        Type("v");
        Assert.Equal("lav", Search(menu).Text);
        Assert.False(menu.NoMatch.ActiveSelf);

        // The next visit starts unfiltered and matches in the language now shown.
        Tap(Key.Escape);
        // The first Escape only cleared "lav"; it takes this second one to close the menu.
        Tap(Key.Escape);
        Assert.True(m_Play.Game.RunUntil(() => m_Play.Game.TopScreen is Varnel.Play.SimulationScreen));
        m_Play.Host.Localizer.SetLanguage("Deutsch");
        menu = m_Play.OpenMenu();
        Assert.Equal(all, menu.Matches.Count);
        Type("GESCHM");
        // The terms are sorted before comparing, so this checks which tools match and not how they
        // rank.
        Assert.Equal(["Material_MoltenGlass", "Material_MoltenMetal"], menu.Matches.Select(b => b.Settings!.ToolName).Order());
    }

    [Fact]
    public void Enter_picks_the_first_match_and_closes_the_menu()
    {
        MaterialMenuScreen menu = m_Play.OpenMenu();
        Type("wat");
        Assert.Equal("Material_Water", menu.Matches[0].Settings!.ToolName);

        Tap(Key.Enter);
        Assert.True(m_Play.Game.RunUntil(() => m_Play.Game.TopScreen is Varnel.Play.SimulationScreen), "Enter did not close the menu");
        // The choice has to arrive in two places, the canvas that draws with it and the menu
        // button that displays it.
        Assert.Equal(PlayHarness.Material("Water").ToolID, m_Play.Canvas.GetCurrentMaterial()!.ToolID);
        Assert.Equal(PlayHarness.Material("Water").ToolID, m_Play.Screen.MaterialMenuButton!.ToolSettings!.ToolID);
        Assert.False(m_Play.Host.Input.IsTyping, "the search kept the keyboard after the menu closed");
    }

    [Fact]
    public void Escape_clears_the_filter_first_and_closes_the_menu_second()
    {
        MaterialMenuScreen menu = m_Play.OpenMenu();
        Type("lav");
        // Makes sure the filter really hid something; otherwise the equal counts after Escape
        // would prove nothing.
        Assert.NotEqual(menu.Buttons.Count, menu.Matches.Count);

        Tap(Key.Escape);
        // A few extra frames give a menu that was wrongly closing the time to leave the top of the
        // stack.
        m_Play.Frames(5);
        Assert.Same(menu, m_Play.Game.TopScreen);
        Assert.Equal(string.Empty, Search(menu).Text);
        Assert.Equal(menu.Buttons.Count, menu.Matches.Count);
        Assert.All(menu.Buttons, b => Assert.True(b.SceneObject.ActiveSelf));

        Tap(Key.Escape);
        Assert.True(m_Play.Game.RunUntil(() => m_Play.Game.TopScreen is Varnel.Play.SimulationScreen), "the second Escape did not close the menu");
    }

    [Fact]
    public void Play_keys_typed_into_the_search_only_type()
    {
        // State and mode are noted before the menu opens, to be compared after it has closed.
        bool running = m_Play.Engine.GetSimulationState();
        var mode = m_Play.Engine.Mode;
        MaterialMenuScreen menu = m_Play.OpenMenu();

        // A "t", a space and a "1" as the keyboard sends them: the key goes down and its character is typed.
        foreach ((Key key, string text) in new[] { (Key.T, "t"), (Key.Space, " "), (Key.D1, "1") })
        {
            // The text is handed over before the key, so the character is already waiting when Tap
            // runs the game.
            m_Play.Backend.Input.TypeText(text);
            Tap(key);
        }

        // The space is kept as typed in the field's text; folding applies to matching only.
        Assert.Equal("t 1", Search(menu).Text);
        Tap(Key.Escape);
        Tap(Key.Escape);
        Assert.True(m_Play.Game.RunUntil(() => m_Play.Game.TopScreen is Varnel.Play.SimulationScreen));
        // Back on the play screen, two frames run before the comparison so that a key press that
        // leaked through would have taken effect.
        m_Play.Frames(2);
        Assert.Equal(mode, m_Play.Engine.Mode);
        Assert.Equal(running, m_Play.Engine.GetSimulationState());
    }

    private static SearchField Search(MaterialMenuScreen menu) => menu.Search!;

    private void Type(string text)
    {
        m_Play.Backend.Input.TypeText(text);
        // Without this frame the field would not yet have taken in the text when the caller checks
        // it.
        m_Play.Frames(1);
    }

    private void Tap(Key key) => m_Play.Game.Key(key);
}
