namespace Helvane.Settings;

/// <summary>A collection whose children are keyed by their names.</summary>
public abstract class StringSettingsCollection : SettingsCollection<string>
{
}

/// <summary>A collection of <typeparamref name="TSettings"/> children keyed by name.</summary>
public abstract class StringSettingsCollection<TSettings> : StringSettingsCollection where TSettings : class, new()
{
    /// <summary>The child named <paramref name="id"/> when it is a <typeparamref name="TSettings"/>; otherwise null.</summary>
    public new TSettings? GetChild(string id) => base.GetChild(id) as TSettings;

    /// <inheritdoc />
    protected override void OnInitialize() => BuildChildren<TSettings>();
}
