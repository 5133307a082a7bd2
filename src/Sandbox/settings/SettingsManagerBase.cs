using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Framework.Core;

namespace Helvane.Settings;

/// <summary>
/// The root of the settings tree: loads the asset at <see cref="SETTINGS_PATH"/>, creates the settings locator and
/// builds the tree under the resource path "Settings". One tree is live per process.
/// </summary>
/// <remarks>
/// Main thread only. The game loads the tree once, before any component exists; afterwards it is read-only.
/// </remarks>
public abstract class SettingsManagerBase : StringSettingsCollection
{
    /// <summary>The resource path of the root asset.</summary>
    public const string SETTINGS_PATH = "SettingsManager";

    /// <summary>The resource path the root initialises its children under.</summary>
    public const string ROOT_PATH = "Settings";

    private static IResourceStore? s_Resources;
    private static DependencyLocator<ILocatorSettings>? s_LocatorInstance;
    private static SettingsManagerBase? s_Instance;
    private static bool s_Initialized;

    private static readonly List<string> s_CreatedEmpty = [];

    private readonly List<WeakReference<SettingsIDBase>> m_SettingReferences = [];
    private readonly ConditionalWeakTable<SettingsIDBase, object> m_KnownReferences = [];
    private DependencyLocator<ILocatorSettings>? m_Locator;

    /// <summary>The setting groups the tree knows.</summary>
    public SettingsGroups SettingsGroups { get; set; } = new();

    /// <summary>Where settings assets are read from; the shared asset store unless the game or a test sets another.</summary>
    public static IResourceStore Resources
    {
        get => s_Resources ?? AssetStore.Shared;
        set => s_Resources = value;
    }

    /// <summary>
    /// Resource paths of the children that had no loadable asset and were created empty while the tree loaded, so
    /// that the game can refuse to start without content it cannot do without.
    /// </summary>
    public static IReadOnlyList<string> CreatedEmpty => s_CreatedEmpty;

    /// <summary>The loaded root, or null before loading.</summary>
    public static SettingsManagerBase? Instance => s_Instance;

    /// <summary>True once a tree has been loaded completely.</summary>
    public static bool IsInitialized => s_Initialized;

    /// <summary>The settings locator of this root; null before it has been loaded.</summary>
    [JsonIgnore]
    public DependencyLocator<ILocatorSettings>? SettingsLocator => m_Locator;

    /// <summary>
    /// Returns the loaded root, loading it first when there is none or when <paramref name="forceReload"/> asks for a
    /// fresh tree (which also makes every remembered name reference resolve again).
    /// </summary>
    /// <typeparam name="TRoot">The program's one concrete root class, created empty when the root asset is missing.</typeparam>
    public static TRoot? LoadSetting<TRoot>(int settingsGroup, bool forceReload) where TRoot : SettingsManagerBase, new()
    {
        if (s_Instance is not null && !forceReload)
        {
            return s_Instance as TRoot;
        }

        if (s_Instance is not null)
        {
            s_Instance.InvalidateSettingIdsCaches();
            s_Instance.m_Locator = null;
            s_Instance = null;
            s_Initialized = false;
            s_LocatorInstance = null;
            Resources.Forget(SETTINGS_PATH);
            Resources.Forget(ROOT_PATH);
        }

        s_CreatedEmpty.Clear();
        TRoot? root = Resources.Load<TRoot>(SETTINGS_PATH, logMissing: false);
        if (root is null)
        {
            Log.Error("SettingsManager asset doesn't exist! Creating new!");
            root = new TRoot { Name = SETTINGS_PATH };
        }

        root.SettingsGroups.EnsureDefaultGroup();
        var locator = new DependencyLocator<ILocatorSettings>(registerDependenciesSelf: true);
        root.m_Locator = locator;
        s_LocatorInstance = locator;

        // Remembered before its children are built, so that references resolved while building register with it.
        s_Instance = root;
        root.Initialize(ROOT_PATH, settingsGroup, locator);
        s_Initialized = true;
        return root;
    }

    /// <summary>The collection of type <typeparamref name="TCollection"/> in the settings locator, or null.</summary>
    public static TCollection? Get<TCollection>() where TCollection : class => s_LocatorInstance?.Get<TCollection>();

    /// <summary>As <see cref="Get{TCollection}()"/>; returns whether one was found.</summary>
    public static bool Get<TCollection>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TCollection? collection)
        where TCollection : class
    {
        collection = Get<TCollection>();
        return collection is not null;
    }

    /// <summary>Notes that the child at <paramref name="resourcePath"/> was created empty (see <see cref="CreatedEmpty"/>).</summary>
    internal static void NoteCreatedEmpty(string resourcePath) => s_CreatedEmpty.Add(resourcePath);

    /// <summary>Remembers a name reference (weakly, once) so that a forced reload can reset it.</summary>
    public static void RegisterSettingsID(SettingsIDBase settingId)
    {
        ArgumentNullException.ThrowIfNull(settingId);
        SettingsManagerBase? root = s_Instance;
        if (root is null || root.m_KnownReferences.TryGetValue(settingId, out _))
        {
            return;
        }

        root.m_KnownReferences.Add(settingId, root);
        root.m_SettingReferences.Add(new WeakReference<SettingsIDBase>(settingId));
    }

    /// <summary>Resets every remembered reference that is still alive and drops the ones that are gone, newest first.</summary>
    protected void InvalidateSettingIdsCaches()
    {
        for (int i = m_SettingReferences.Count - 1; i >= 0; i--)
        {
            if (m_SettingReferences[i].TryGetTarget(out SettingsIDBase? reference))
            {
                reference.InvalidateCache();
            }
            else
            {
                m_SettingReferences.RemoveAt(i);
            }
        }
    }
}
