using Varnel.Engine.Assets;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Screens;

namespace Varnel.Game;

/// <summary>
/// Starts the game on a running engine: connects the content, registers the screen templates, loads the languages,
/// defines the two scenes and opens the first one, which creates the <see cref="SandboxGame"/> root.
/// </summary>
/// <remarks>
/// Main thread only. The engine carries everything the run is made of: the content (its asset store), the settings
/// tree loaded from that content, and its data directory, which it was started on. The game then runs as the engine
/// runs frames; a second engine, even in the same process, runs a game of its own.
/// </remarks>
public static class GameStartup
{
    public const string InitSceneName = "InitScene";
    public const string MainSceneName = "MainScene";

    /// <summary>The folder of the language files inside the content folder.</summary>
    public const string LocalizationFolder = "Localization";

    /// <summary>Starts the game; returns its root.</summary>
    /// <param name="host">The running engine.</param>
    /// <param name="store">The asset store over the game's content; becomes the engine's store.</param>
    /// <exception cref="ContentMissingException">Content the game cannot run without is missing; nothing has started.</exception>
    /// <exception cref="InvalidOperationException">The engine loads from another store already.</exception>
    public static SandboxGame Boot(EngineHost host, AssetStore store)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(store);
        host.AttachAssetStore(store);
        ScreenTemplates.Register(host.Templates);
        Debugging.DebugTemplates.Register(host.Templates);
        Play.PlayScreenTemplates.RegisterAll(host.Templates);
        SaveSlots.SaveSlotTemplates.Register(host.Templates);
        Recovery.RestoreDialogScreen.Register(host.Templates);
        Audio.AudioTemplates.Register(host.Templates);
        string languages = Path.Combine(store.Content.RootPath, LocalizationFolder);
        host.Localizer.LoadDirectory(languages);
        LoadSettings(store);
        RequiredContent.Check(host.Localizer, languages);
        host.Backend.Window.SetTitle("Sandbox");
        host.Loop.ClearColor = new Engine.Mathematics.Rgba8(20, 24, 33, 255);
        host.Scenes.Register(InitSceneName, _ => InitScene.Build());
        host.Scenes.Register(MainSceneName, _ => MainScene.Build());
        host.Scenes.LoadScene(InitSceneName, LoadSceneMode.Single);
        return host.Scenes.KeptScene.RootObjects.Select(root => root.GetComponent<SandboxGame>()).LastOrDefault(game => game != null)
            ?? throw new InvalidOperationException("The first scene did not create the game root");
    }

    // A tree that was loaded on this engine before the start (a test that tunes a setting first) is kept when it was
    // read from the same content; one read from anywhere else is replaced by the content's own.
    private static void LoadSettings(AssetStore store)
    {
        bool sameContent = ReferenceEquals(Helvane.Settings.SettingsManagerBase.Resources, store);
        Helvane.Settings.SettingsManagerBase.Resources = store;
        Helvane.Settings.SettingsManager.Load(0, forceReload: !sameContent && Helvane.Settings.SettingsManagerBase.IsInitialized);
    }
}
