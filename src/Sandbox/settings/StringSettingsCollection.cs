using Varnel.Engine.Diagnostics;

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

    /// <summary>Leaves out, with a warning naming both files, every child whose id an earlier child already has.</summary>
    protected void LeaveOutRepeatedIds<TId>(Func<TSettings, TId> idOf, string field)
        where TId : notnull
    {
        ArgumentNullException.ThrowIfNull(idOf);
        var owners = new Dictionary<TId, string>();
        foreach (string name in GetChildren().ToArray())
        {
            if (GetSettings().GetValueOrDefault(name) is not TSettings child)
            {
                continue;
            }

            TId id = idOf(child);
            if (owners.TryGetValue(id, out string? first))
            {
                Log.Warning($"{ResourcePath}/{name}.json: {field} {id} is already used by {ResourcePath}/{first}.json; '{name}' is left out.");
                LeaveOut(name);
            }
            else
            {
                owners.Add(id, name);
            }
        }
    }
}
