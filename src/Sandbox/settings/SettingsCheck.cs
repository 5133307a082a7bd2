using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text.Json.Serialization;
using Varnel.Engine.Diagnostics;

namespace Helvane.Settings;

/// <summary>
/// A settings asset that checks its own authored values when it is loaded. Each asset type states its own rules, so
/// a new type adds its checks by implementing this.
/// </summary>
public interface IValidatedSettings
{
    /// <summary>
    /// Brings every authored value into its valid range, reporting each change through <paramref name="check"/>.
    /// </summary>
    /// <returns>False when the asset cannot be used at all; it is then left out of its collection.</returns>
    bool Validate(SettingsCheck check);
}

/// <summary>
/// Checks one loaded settings asset: every value brought into range or replaced is reported in one warning that
/// names the file and the field, in words a content author understands.
/// </summary>
/// <remarks>Main thread only, while the settings tree loads.</remarks>
public sealed class SettingsCheck
{
    /// <param name="source">The asset's file as the content author knows it, for example "Settings/Bombs/Bomb.json".</param>
    public SettingsCheck(string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(source);
        Source = source;
    }

    /// <summary>The asset's file.</summary>
    public string Source { get; }

    /// <summary>How many warnings were given.</summary>
    public int WarningCount { get; private set; }

    /// <summary>Runs the generic checks and then the asset's own rules; false when the asset is to be left out.</summary>
    public static bool Run(object asset, string source)
    {
        var check = new SettingsCheck(source);
        check.ReplaceNulls(asset, string.Empty);
        return asset is not IValidatedSettings validated || validated.Validate(check);
    }

    /// <summary>Says, in one warning naming the file and <paramref name="field"/>, what is wrong and what is done instead.</summary>
    public void Warn(string field, string sentence)
    {
        WarningCount++;
        Log.Warning($"{Source}: {field} {sentence}");
    }

    /// <summary><paramref name="value"/> clamped to <paramref name="min"/>..<paramref name="max"/>, with a warning when it changes.</summary>
    public int Clamp(string field, int value, int min, int max)
    {
        int clamped = Math.Clamp(value, min, max);
        if (clamped != value)
        {
            Warn(field, FormattableString.Invariant($"is {value}, but it must be from {min} to {max}; {clamped} is used."));
        }

        return clamped;
    }

    /// <summary>
    /// <paramref name="value"/> clamped to <paramref name="min"/>..<paramref name="max"/>; a value that is not a number
    /// at all becomes <paramref name="fallback"/>. A warning is given when it changes.
    /// </summary>
    public float Clamp(string field, float value, float min, float max, float fallback)
    {
        float clamped = float.IsNaN(value) ? fallback : Math.Clamp(value, min, max);
        if (clamped != value)
        {
            Warn(field, $"is {Format(value)}, but it must be from {Format(min)} to {Format(max)}; {Format(clamped)} is used.");
        }

        return clamped;
    }

    /// <summary><paramref name="value"/> clamped to <paramref name="min"/>..<paramref name="max"/>, with a warning when it changes.</summary>
    public TimeSpan Clamp(string field, TimeSpan value, TimeSpan min, TimeSpan max)
    {
        TimeSpan clamped = value < min ? min : value > max ? max : value;
        if (clamped != value)
        {
            Warn(field, $"is {value.ToString("c", CultureInfo.InvariantCulture)}, but it must be from {min.ToString("c", CultureInfo.InvariantCulture)} to {max.ToString("c", CultureInfo.InvariantCulture)}; {clamped.ToString("c", CultureInfo.InvariantCulture)} is used.");
        }

        return clamped;
    }

    /// <summary>The point economy of a tool with every count at least 0.</summary>
    public void CheckPoints(string field, ToolPointSettings points)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.MaxCount = Clamp(field + ".MaxCount", points.MaxCount, 0, int.MaxValue);
        points.InitCount = Clamp(field + ".InitCount", points.InitCount, 0, int.MaxValue);
        points.FreeAddCount = Clamp(field + ".FreeAddCount", points.FreeAddCount, 0, int.MaxValue);
        points.AdsAddCount = Clamp(field + ".AdsAddCount", points.AdsAddCount, 0, int.MaxValue);
    }

    private static string Format(float value) => value.ToString("G6", CultureInfo.InvariantCulture);

    /// <summary>
    /// Replaces an explicit null in any authored member with the member's default, and drops null entries of arrays,
    /// so that no part of the game meets a missing record or list; nested records are checked the same way.
    /// </summary>
    private void ReplaceNulls(object target, string prefix)
    {
        object? defaults = null;
        foreach (PropertyInfo property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!IsAuthored(property))
            {
                continue;
            }

            string field = prefix + property.Name;
            object? value = property.GetValue(target);
            if (value is null)
            {
                defaults ??= Activator.CreateInstance(target.GetType());
                object? replacement = property.GetValue(defaults);
                property.SetValue(target, replacement);
                Warn(field, replacement is Array { Length: 0 } ? "is null; it is read as an empty list." : "is null; its default is used.");
            }
            else if (value is Array array && !property.PropertyType.GetElementType()!.IsValueType)
            {
                property.SetValue(target, WithoutNulls(field, array));
            }
            else if (IsNestedRecord(property.PropertyType))
            {
                ReplaceNulls(value, field + ".");
            }
        }
    }

    private Array WithoutNulls(string field, Array array)
    {
        Type element = array.GetType().GetElementType()!;
        var kept = new ArrayList();
        foreach (object? entry in array)
        {
            if (entry is not null)
            {
                kept.Add(entry);
                if (IsNestedRecord(element))
                {
                    ReplaceNulls(entry, FormattableString.Invariant($"{field}[{kept.Count - 1}]."));
                }
            }
        }

        if (kept.Count == array.Length)
        {
            return array;
        }

        Warn(field, FormattableString.Invariant($"holds {array.Length - kept.Count} null entries; they are left out."));
        return kept.ToArray(element);
    }

    private static bool IsAuthored(PropertyInfo property) =>
        property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0
        && property.GetSetMethod() is not null
        && property.GetCustomAttribute<JsonIgnoreAttribute>() is null
        && !property.PropertyType.IsValueType;

    // Plain records of the settings layer (tool points, phase changes), not assets, references or strings.
    private static bool IsNestedRecord(Type type) =>
        type.IsClass && type.Assembly == typeof(SettingsCheck).Assembly && type.Namespace == typeof(SettingsCheck).Namespace
        && !typeof(SettingsAsset).IsAssignableFrom(type) && !typeof(SettingsIDBase).IsAssignableFrom(type)
        && type.GetConstructor(Type.EmptyTypes) is not null;
}
