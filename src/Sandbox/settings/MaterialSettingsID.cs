namespace Helvane.Settings;

/// <summary>A reference to a material by its name in the material collection.</summary>
public sealed class MaterialSettingsID : SettingsID<MaterialSettings>
{
    public MaterialSettingsID()
    {
    }

    public MaterialSettingsID(MaterialSettings target)
        : base(target, target.Name)
    {
    }

    /// <summary>Where named references look their material up; the settings tree sets it when it loads.</summary>
    public static Func<string, MaterialSettings?>? Resolver { get; set; }

    protected override MaterialSettings? Resolve(string name) =>
        string.IsNullOrEmpty(name) ? null : Resolver?.Invoke(name);
}
