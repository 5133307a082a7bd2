using System.Text.Json.Serialization;
using Varnel.Engine.Assets;

namespace Helvane.Settings;

/// <summary>The template of every screen, and the map from screen class to template that the screen holder uses.</summary>
/// <remarks>
/// Screens are found by their class name, so this asset needs no reference to the screen classes themselves.
/// The debug screen has a template but no entry: it is opened by the debug keys, not by the screen holder.
/// </remarks>
public sealed class ScreenSettings : SettingsAsset, ISettingsObject
{
    private readonly Dictionary<string, AssetReference> m_ScreensData = new(StringComparer.Ordinal);

    public AssetReference DebugScreen { get; set; } = AssetReference.None;

    public AssetReference KeyServiceScreen { get; set; } = AssetReference.None;

    public AssetReference LoadingScreen { get; set; } = AssetReference.None;

    public AssetReference SimulationScreen { get; set; } = AssetReference.None;

    public AssetReference MainMenuScreen { get; set; } = AssetReference.None;

    public AssetReference ExitScreen { get; set; } = AssetReference.None;

    public AssetReference MaterialMenuScreen { get; set; } = AssetReference.None;

    public AssetReference RateUsScreen { get; set; } = AssetReference.None;

    public AssetReference OptionsScreen { get; set; } = AssetReference.None;

    public AssetReference SaveSlotsScreen { get; set; } = AssetReference.None;

    public AssetReference SaveDialogScreen { get; set; } = AssetReference.None;

    public AssetReference RestoreDialogScreen { get; set; } = AssetReference.None;

    /// <summary>Screen class names and their templates, built by <see cref="Initialize"/>.</summary>
    [JsonIgnore]
    public IReadOnlyDictionary<string, AssetReference> ScreensData => m_ScreensData;

    /// <inheritdoc />
    public void Initialize()
    {
        m_ScreensData.Clear();
        m_ScreensData["ServiceKeyView"] = KeyServiceScreen;
        m_ScreensData["LoadingScreen"] = LoadingScreen;
        m_ScreensData["SimulationScreen"] = SimulationScreen;
        m_ScreensData["MainMenuScreen"] = MainMenuScreen;
        m_ScreensData["ExitScreen"] = ExitScreen;
        m_ScreensData["MaterialMenuScreen"] = MaterialMenuScreen;
        m_ScreensData["RateUsScreen"] = RateUsScreen;
        m_ScreensData["OptionsScreen"] = OptionsScreen;
        m_ScreensData["SaveSlotsScreen"] = SaveSlotsScreen;
        m_ScreensData["SaveDialogScreen"] = SaveDialogScreen;
        m_ScreensData["RestoreDialogScreen"] = RestoreDialogScreen;
    }

    /// <summary>The template of the screen class <paramref name="screen"/>, or null when it has none.</summary>
    public AssetReference? GetScreenAsset(Type screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return m_ScreensData.GetValueOrDefault(screen.Name);
    }
}
