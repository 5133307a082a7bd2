namespace Helvane.Settings;

/// <summary>
/// The game's settings root. Builds exactly eight children, in this order, and keeps each in a slot with a static
/// read accessor: general settings, screens, materials, attribution, particle effects, bombs, audio ("Music") and
/// notifications. A child whose asset is missing is created empty with its code defaults.
/// </summary>
/// <remarks>
/// Main thread only; the slots are set while the tree loads and read-only afterwards. The accessors read the live
/// tree of the calling thread's engine (see <see cref="SettingsManagerBase"/>), null before it has loaded.
/// </remarks>
public sealed class SettingsManager : SettingsManagerBase
{
    private GeneralSettings? m_GeneralSettings;
    private ScreenSettings? m_ScreenSettings;
    private MaterialSettingsCollection? m_Materials;
    private AttributionSettings? m_AttributionSettings;
    private ParticleSettingsCollection? m_Particles;
    private BombSettingsCollection? m_Bombs;
    private AudioSystemSettings? m_AudioSettings;
    private NotificationsSettings? m_NotificationsSettings;

    public static GeneralSettings? GeneralSettings => Root?.m_GeneralSettings;

    public static ScreenSettings? ScreenSettings => Root?.m_ScreenSettings;

    public static MaterialSettingsCollection? Materials => Root?.m_Materials;

    public static AttributionSettings? AttributionSettings => Root?.m_AttributionSettings;

    public static ParticleSettingsCollection? Particles => Root?.m_Particles;

    public static BombSettingsCollection? Bombs => Root?.m_Bombs;

    public static AudioSystemSettings? AudioSettings => Root?.m_AudioSettings;

    public static NotificationsSettings? NotificationsSettings => Root?.m_NotificationsSettings;

    private static SettingsManager? Root => Instance as SettingsManager;

    /// <summary>Loads the tree (once) and returns its root; the game calls it with group 0 and no reload.</summary>
    public static SettingsManager? Load(int settingsGroup = 0, bool forceReload = false) =>
        LoadSetting<SettingsManager>(settingsGroup, forceReload);

    /// <inheritdoc />
    protected override void OnInitialize()
    {
        m_GeneralSettings = ConstructSettings<GeneralSettings>("GeneralSettings", true);
        m_ScreenSettings = ConstructSettings<ScreenSettings>("ScreenSettings", true);
        m_Materials = ConstructSettings<MaterialSettingsCollection>("Materials", true);
        m_AttributionSettings = ConstructSettings<AttributionSettings>(nameof(Helvane.Settings.AttributionSettings), true);
        m_Particles = ConstructSettings<ParticleSettingsCollection>("Particles", true);
        m_Bombs = ConstructSettings<BombSettingsCollection>("Bombs", true);
        m_AudioSettings = ConstructSettings<AudioSystemSettings>("Music", true);
        m_NotificationsSettings = ConstructSettings<NotificationsSettings>("Notifications", true);
    }
}
