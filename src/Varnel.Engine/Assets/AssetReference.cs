namespace Varnel.Engine.Assets;

/// <summary>
/// A reference to a loadable asset by its address (for example "Textures/ThermalPalette.png").
/// An empty address means "no asset".
/// </summary>
public sealed record AssetReference(string Address)
{
    public static AssetReference None { get; } = new(string.Empty);

    public bool IsValid => !string.IsNullOrWhiteSpace(Address);

    public override string ToString() => IsValid ? Address : "(none)";
}
