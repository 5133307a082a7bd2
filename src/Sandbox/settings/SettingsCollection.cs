using System.Text.Json;
using System.Text.Json.Serialization;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Framework.Core;

namespace Helvane.Settings;

/// <summary>
/// A settings asset whose children are further settings assets, found by name under the collection's resource path
/// ("{path}/{name}"). Children are built when the collection is initialised: depth first, each child collection
/// initialised as it is built and entered into the settings locator afterwards.
/// </summary>
/// <typeparam name="TKey">The key children are filed under: the name itself (text) or the name read as a number.</typeparam>
/// <remarks>Main thread only; read-only once the tree has been built.</remarks>
public abstract class SettingsCollection<TKey> : SettingsAsset, ISettingsCollection, ILocatorSettings, ISettingsDataProvider<TKey>
    where TKey : notnull
{
    private static readonly JsonSerializerOptions s_CloneOptions = JsonAssetProvider.CreateOptions();

    [JsonInclude]
    [JsonPropertyName("m_SettingsNames")]
    private List<string> m_SettingsNames = [];

    [JsonInclude]
    [JsonPropertyName("m_SettingsDataIds")]
    private List<SettingDataId> m_SettingsDataIds = [];

    private readonly Dictionary<TKey, object?> m_Settings = [];
    private Type? m_ChildType;
    private bool m_CanAddChild;
    private int m_SettingsGroup;
    private string m_Path = string.Empty;
    private DependencyLocator<ILocatorSettings>? m_Locator;
    private IKeyConvertor<TKey>? m_KeyConvertor;

    /// <summary>This collection's resource path; empty until initialised.</summary>
    [JsonIgnore]
    public string ResourcePath => m_Path;

    /// <summary>The type of the children; null until they have been built.</summary>
    [JsonIgnore]
    public Type? ChildType => m_ChildType;

    /// <summary>True once the children have been built.</summary>
    [JsonIgnore]
    public virtual bool CanAddChild => m_CanAddChild;

    /// <summary>Whether the children are the separate files of one folder rather than files named in the list.</summary>
    [JsonIgnore]
    public virtual bool AsSingleAsset => false;

    /// <summary>The group being loaded (0 = the default variants).</summary>
    [JsonIgnore]
    protected int SettingsGroup => m_SettingsGroup;

    /// <summary>The settings locator this collection was initialised with.</summary>
    [JsonIgnore]
    protected DependencyLocator<ILocatorSettings>? Locator => m_Locator;

    // Initialise picks the convertor afresh; children filed before that (built in code) pick it on first use.
    private IKeyConvertor<TKey> KeyConvertor => m_KeyConvertor ??= CreateKeyConvertor();

    /// <summary>The child named by the <paramref name="index"/>-th name.</summary>
    public object? this[int index] => GetChild(m_SettingsNames[index]);

    /// <inheritdoc />
    public virtual void Initialize(string parentName, int groupId, DependencyLocator<ILocatorSettings> locator)
    {
        ArgumentNullException.ThrowIfNull(locator);
        m_Path = parentName;
        m_SettingsGroup = groupId;
        m_Locator = locator;
        m_KeyConvertor = CreateKeyConvertor();
        AlignDataIds();
        OnInitialize();
        foreach (object? child in m_Settings.Values)
        {
            if (child is ILocatorSettings entry)
            {
                locator.Register(entry);
            }
        }
    }

    /// <inheritdoc />
    public virtual IReadOnlyList<string> GetChildren() => m_SettingsNames;

    /// <inheritdoc />
    public virtual object? GetChild(string wantedName)
    {
        if (TryGetKey(wantedName, out TKey? key) && m_Settings.TryGetValue(key, out object? child))
        {
            return child;
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Missing settings child: {1} in {0}", GetType().Name, wantedName));
        return null;
    }

    /// <inheritdoc />
    public virtual void ValidateData()
    {
        OnValidateData();
        foreach (object? child in m_Settings.Values)
        {
            if (child is ISettingsCollection collection)
            {
                collection.ValidateData();
            }
        }
    }

    /// <inheritdoc />
    public virtual IReadOnlyDictionary<TKey, object?> GetSettings() => m_Settings;

    /// <inheritdoc />
    public virtual void SetSettings(IReadOnlyDictionary<TKey, object?> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (KeyValuePair<TKey, object?> entry in settings)
        {
            m_Settings.TryAdd(entry.Key, entry.Value);
        }
    }

    /// <summary>Number of authored child entries.</summary>
    public virtual int GetChildCount() => m_SettingsDataIds.Count;

    /// <summary>Loads (or, when allowed, creates) the child <paramref name="settingName"/> and initialises it.</summary>
    public TChild? ConstructSettings<TChild>(string settingName, bool createNewIfNotExists) where TChild : class, new()
    {
        TChild? child = SettingLoader<TChild>(settingName, null, m_SettingsGroup, false, createNewIfNotExists);
        InitSettingsChild(child);
        return child;
    }

    /// <summary>Builds the children; the typed collections load theirs here, the root builds its fixed set.</summary>
    protected virtual void OnInitialize()
    {
    }

    /// <summary>Checks this collection's own authored data; nothing by default.</summary>
    protected virtual void OnValidateData()
    {
    }

    /// <summary>Picks how names become keys: the name for text keys, the decimal number for integer keys.</summary>
    protected virtual IKeyConvertor<TKey> CreateKeyConvertor() =>
        new ConvertString() as IKeyConvertor<TKey>
        ?? new ConvertInt() as IKeyConvertor<TKey>
        ?? throw new NotSupportedException($"{GetType().Name}: settings collections key their children by text or by whole number, not by {typeof(TKey).Name}.");

    /// <summary>Builds the children of type <typeparamref name="TChild"/> from the list or, for single-asset collections, the folder.</summary>
    protected void BuildChildren<TChild>() where TChild : class, new()
    {
        m_ChildType = typeof(TChild);
        m_CanAddChild = true;
        if (!AsSingleAsset)
        {
            foreach (string name in m_SettingsNames.ToArray())
            {
                InitSettingsChild(SettingLoader<TChild>(name, null, m_SettingsGroup, false, false));
            }

            return;
        }

        IReadOnlyList<TChild> loaded = SettingsManagerBase.Resources.LoadAll<TChild>(m_Path);
        foreach (string name in m_SettingsNames)
        {
            if (TryGetKey(name, out TKey? key))
            {
                m_Settings.TryAdd(key, null);
            }
        }

        foreach (TChild asset in loaded)
        {
            string name = (asset as INamedAsset)?.Name ?? string.Empty;
            InitSettingsChild(SettingLoader(name, asset, 0, false, false));
        }

        foreach (string name in m_SettingsNames)
        {
            if (TryGetKey(name, out TKey? key) && m_Settings.GetValueOrDefault(key) is null)
            {
                Log.Error($"{m_Path}{JsonAssetProvider.Extension} lists '{name}', but {m_Path}/{name}{JsonAssetProvider.Extension} is missing or could not be read (see above); it is left out.");
            }
        }
    }

    /// <summary>
    /// Leaves a loaded child out, as if its file were missing, for a rule that only the collection can check (two
    /// children with one id, say); the caller says why.
    /// </summary>
    protected void LeaveOut(string name)
    {
        if (TryGetKey(name, out TKey? key) && m_Settings.ContainsKey(key))
        {
            m_Settings[key] = null;
        }
    }

    /// <summary>
    /// Finds, loads or creates one child and files it under its key. A name not yet listed is appended to the list.
    /// </summary>
    protected TChild? SettingLoader<TChild>(string settingName, TChild? settingSubAsset, int settingGroup, bool addSettingGroup, bool createNew)
        where TChild : class, new()
    {
        if (!TryGetKey(settingName, out TKey? key))
        {
            Log.Error($"{GetType().Name} at '{m_Path}': the child '{settingName}' is left out because its name is not a valid key.");
            return null;
        }

        string fileName = ChooseFileName(settingName, settingGroup, addSettingGroup);
        string childPath = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", m_Path, fileName);
        TChild? child = settingSubAsset ?? SettingsManagerBase.Resources.Load<TChild>(childPath, logMissing: !createNew);
        if (child is not null && !SettingsCheck.Run(child, childPath + JsonAssetProvider.Extension))
        {
            Log.Warning($"{childPath}{JsonAssetProvider.Extension} cannot be used as it is and is left out.");
            child = null;
        }

        if (child is null && createNew)
        {
            child = settingGroup == 0 ? new TChild() : CreateCloneSetting<TChild>(settingName);
            if (child is INamedAsset named)
            {
                named.Name = fileName;
            }

            Log.Warning($"Settings asset '{childPath}' was not found; using an empty {typeof(TChild).Name}.");
            SettingsManagerBase.NoteCreatedEmpty(childPath);
        }

        m_Settings[key] = child;
        return child;
    }

    /// <summary>Initialises a freshly built child: collections build their own children, settings objects their data.</summary>
    /// <exception cref="InvalidOperationException">A single-asset collection was given a child collection.</exception>
    protected void InitSettingsChild(object? child)
    {
        if (child is ISettingsCollection collection)
        {
            if (AsSingleAsset)
            {
                throw new InvalidOperationException("SingleAssetCollection can't have sub collections!!! Set AsSingleAsset on " + Name + " collection to false!!!");
            }

            string childName = (child as INamedAsset)?.Name ?? string.Empty;
            collection.Initialize($"{m_Path}/{childName}", m_SettingsGroup, m_Locator!);
        }

        if (child is ISettingsObject settingsObject)
        {
            settingsObject.Initialize();
        }
    }

    /// <summary>Files an asset built in code under its name, as if it had been loaded.</summary>
    protected void AddChild(string name, object asset)
    {
        if (!m_SettingsNames.Contains(name))
        {
            ListName(name);
        }

        m_Settings[KeyConvertor.GetKey(name)] = asset;
    }

    private string ChooseFileName(string settingName, int settingGroup, bool addSettingGroup)
    {
        int index = m_SettingsNames.IndexOf(settingName);
        if (index < 0)
        {
            ListName(settingName);
            return settingName;
        }

        if (settingGroup < 1)
        {
            return settingName;
        }

        List<int> groups = m_SettingsDataIds[index].SettingGroups;
        if (addSettingGroup && !groups.Contains(settingGroup))
        {
            groups.Add(settingGroup);
        }

        return groups.Contains(settingGroup) ? $"{settingName}-{settingGroup}" : settingName;
    }

    // The names and their data ids run parallel, so a new name always gets its entry in both lists.
    private void ListName(string name)
    {
        m_SettingsNames.Add(name);
        m_SettingsDataIds.Add(new SettingDataId { NameId = name });
    }

    private TChild CreateCloneSetting<TChild>(string settingName) where TChild : class, new()
    {
        TChild? original = SettingsManagerBase.Resources.Load<TChild>($"{m_Path}/{settingName}", logMissing: false);
        if (original is null)
        {
            return new TChild();
        }

        try
        {
            return JsonSerializer.Deserialize<TChild>(JsonSerializer.SerializeToUtf8Bytes(original, s_CloneOptions), s_CloneOptions) ?? new TChild();
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException)
        {
            Log.Warning($"Settings asset '{m_Path}/{settingName}' could not be copied for a new group ({exception.Message}); using an empty one.");
            return new TChild();
        }
    }

    private bool TryGetKey(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TKey? key)
    {
        try
        {
            key = KeyConvertor.GetKey(name);
            return key is not null;
        }
        catch (FormatException)
        {
            key = default;
            return false;
        }
    }

    // The authored data ids run parallel to the names; rebuild them in name order so that hand-written files may omit
    // them. A name listed twice would file one child twice, so only its first entry is kept.
    private void AlignDataIds()
    {
        m_SettingsNames = [.. m_SettingsNames.Distinct(StringComparer.Ordinal)];
        var byName = new Dictionary<string, SettingDataId>(StringComparer.Ordinal);
        foreach (SettingDataId entry in m_SettingsDataIds)
        {
            byName.TryAdd(entry.NameId, entry);
        }

        m_SettingsDataIds = [.. m_SettingsNames.Select(name => byName.GetValueOrDefault(name) ?? new SettingDataId { NameId = name })];
    }
}
