namespace Helvane.Settings;

/// <summary>A collection whose children are keyed by their names read as decimal numbers ("12" → 12).</summary>
public abstract class IntSettingsCollection : SettingsCollection<int>
{
    /// <summary>Every key, in the order the children were filed.</summary>
    public IReadOnlyList<int> GetChildrenInt() => [.. GetSettings().Keys];
}

/// <summary>A collection of <typeparamref name="TSettings"/> children keyed by number.</summary>
public abstract class IntSettingsCollection<TSettings> : IntSettingsCollection where TSettings : class, new()
{
    /// <summary>The child filed under <paramref name="key"/>; null, with the missing-child error, when there is none.</summary>
    public TSettings? GetChild(int key) =>
        base.GetChild(key.ToString(System.Globalization.CultureInfo.InvariantCulture)) as TSettings;

    /// <inheritdoc />
    protected override void OnInitialize() => BuildChildren<TSettings>();
}
