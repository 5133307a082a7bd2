using Varnel.Framework.Core;

namespace Helvane.Settings;

/// <summary>Anything that is entered into the settings locator: every settings collection of the tree.</summary>
public interface ILocatorSettings
{
}

/// <summary>A node of the settings tree that holds named children and builds them when it is initialised.</summary>
/// <remarks>Main thread only. The tree is built once at start-up and read-only afterwards.</remarks>
public interface ISettingsCollection
{
    /// <summary>Builds the children, depth first, under the resource path <paramref name="parentName"/>.</summary>
    void Initialize(string parentName, int groupId, DependencyLocator<ILocatorSettings> locator);

    /// <summary>Child names in list order.</summary>
    IReadOnlyList<string> GetChildren();

    /// <summary>The child with that name; null (and an error line) when the collection has no such name.</summary>
    object? GetChild(string wantedName);

    /// <summary>Checks the authored data of this collection and of every child collection (an authoring aid).</summary>
    void ValidateData();
}

/// <summary>Raw access to a collection's run-time map, for authoring tools; the running game does not call it.</summary>
public interface ISettingsDataProvider<TKey> where TKey : notnull
{
    /// <summary>The run-time map from key to child asset (null for a listed name without an asset).</summary>
    IReadOnlyDictionary<TKey, object?> GetSettings();

    /// <summary>Adds every entry whose key is not present yet; existing entries are kept.</summary>
    void SetSettings(IReadOnlyDictionary<TKey, object?> settings);
}

/// <summary>A loaded settings asset that builds run-time data from its authored fields.</summary>
public interface ISettingsObject
{
    /// <summary>Called once after the asset has been loaded into the tree.</summary>
    void Initialize();
}

/// <summary>Turns a child's name into the key a collection files it under.</summary>
public interface IKeyConvertor<TKey>
{
    TKey GetKey(string value);
}

/// <summary>The key is the name itself.</summary>
public sealed class ConvertString : IKeyConvertor<string>
{
    public string GetKey(string value) => value;
}

/// <summary>The key is the name read as a decimal integer.</summary>
public sealed class ConvertInt : IKeyConvertor<int>
{
    /// <exception cref="FormatException">The name is not a whole decimal number.</exception>
    public int GetKey(string value) =>
        int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int key)
            ? key
            : throw new FormatException($"The settings child name '{value}' is not a whole decimal number.");
}
