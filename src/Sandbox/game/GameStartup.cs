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
/// Main thread only; call once per engine, after <c>DataDirectory.Root</c> has been set. The game then runs as the
/// engine runs frames.
/// </remarks>
public static class GameStartup
{
    public const string InitSceneName = "InitScene";
    public const string MainSceneName = "MainScene";

    /// <summary>The folder of the language files inside the content folder.</summary>
    public const string LocalizationFolder = "Localization";

    /// <summary>Starts the game; returns its root.</summary>
    /// <param name="host">The running engine.</param>
    /// <param name="store">The asset store over the game's content; becomes the shared store.</param>
    /// <exception cref="ContentMissingException">Content the game cannot run without is missing; nothing has started.</exception>
    public static SandboxGame Boot(EngineHost host, AssetStore store)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(store);
        AssetStore.Shared = store;
        host.AttachAssetStore(store);
        ScreenTemplates.Register(host.Templates);
        Debugging.DebugTemplates.Register(host.Templates);
        Play.PlayScreenTemplates.RegisterAll(host.Templates);
        SaveSlots.SaveSlotTemplates.Register(host.Templates);
        Recovery.RestoreDialogScreen.Register(host.Templates);
        Audio.AudioTemplates.Register(host.Templates);
        string languages = Path.Combine(store.Content.RootPath, LocalizationFolder);
        host.Localizer.LoadDirectory(languages);
        Helvane.Settings.SettingsManager.Load(0, false);
        RequiredContent.Check(host.Localizer, languages);
        host.Backend.Window.SetTitle("Sandbox");
        host.Loop.ClearColor = new Engine.Mathematics.Rgba8(20, 24, 33, 255);
        host.Scenes.Register(InitSceneName, _ => InitScene.Build());
        host.Scenes.Register(MainSceneName, _ => MainScene.Build());
        host.Scenes.LoadScene(InitSceneName, LoadSceneMode.Single);
        return host.Scenes.KeptScene.RootObjects.Select(root => root.GetComponent<SandboxGame>()).LastOrDefault(game => game != null)
            ?? throw new InvalidOperationException("The first scene did not create the game root");
    }
}
