namespace Helvane.Settings;

/// <summary>A collection with one <typeparamref name="TSettings"/> child per value of <typeparamref name="TEnum"/>, named after it.</summary>
public abstract class EnumSettingsCollection<TEnum, TSettings> : SettingsCollection<string>
    where TEnum : struct, Enum
    where TSettings : class, new()
{
    /// <summary>The child named after <paramref name="value"/>, or null.</summary>
    public TSettings? this[TEnum value] => GetChild(value.ToString()) as TSettings;

    /// <summary>The enumeration's names, which are the expected child names.</summary>
    public IReadOnlyList<string> GetNames() => Enum.GetNames<TEnum>();

    /// <inheritdoc />
    protected override void OnInitialize() => BuildChildren<TSettings>();
}
