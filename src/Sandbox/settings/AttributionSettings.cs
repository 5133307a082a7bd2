namespace Helvane.Settings;

/// <summary>Identifiers the install-attribution service reports with. Neither is a secret; both may stay empty.</summary>
public sealed class AttributionSettings : SettingsAsset
{
    /// <summary>The attribution service's developer key for this app.</summary>
    public string AppKey { get; set; } = string.Empty;

    /// <summary>The application's identifier in the other mobile platform's store.</summary>
    public string AppleId { get; set; } = string.Empty;
}
