namespace Helvane.Settings;

/// <summary>
/// The game's settings root. Builds exactly eight children, in this order, and keeps each in a process-wide slot:
/// general settings, screens, materials, attribution, particle effects, bombs, audio ("Music") and notifications.
/// A child whose asset is missing is created empty with its code defaults.
/// </summary>
/// <remarks>Main thread only; the slots are set while the tree loads and read-only afterwards.</remarks>
public sealed class SettingsManager : SettingsManagerBase
{
    public static GeneralSettings? GeneralSettings { get; private set; }

    public static ScreenSettings? ScreenSettings { get; private set; }

    public static MaterialSettingsCollection? Materials { get; private set; }

    public static AttributionSettings? AttributionSettings { get; private set; }

    public static ParticleSettingsCollection? Particles { get; private set; }

    public static BombSettingsCollection? Bombs { get; private set; }

    public static AudioSystemSettings? AudioSettings { get; private set; }

    public static NotificationsSettings? NotificationsSettings { get; private set; }

    /// <summary>Loads the tree (once) and returns its root; the game calls it with group 0 and no reload.</summary>
    public static SettingsManager? Load(int settingsGroup = 0, bool forceReload = false) =>
        LoadSetting<SettingsManager>(settingsGroup, forceReload);

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        GeneralSettings = ConstructSettings<GeneralSettings>("GeneralSettings", true);
        ScreenSettings = ConstructSettings<ScreenSettings>("ScreenSettings", true);
        Materials = ConstructSettings<MaterialSettingsCollection>("Materials", true);
        AttributionSettings = ConstructSettings<AttributionSettings>(nameof(Helvane.Settings.AttributionSettings), true);
        Particles = ConstructSettings<ParticleSettingsCollection>("Particles", true);
        Bombs = ConstructSettings<BombSettingsCollection>("Bombs", true);
        AudioSettings = ConstructSettings<AudioSystemSettings>("Music", true);
        NotificationsSettings = ConstructSettings<NotificationsSettings>("Notifications", true);
    }
}
