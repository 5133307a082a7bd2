using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Varnel.Engine.Assets;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Framework.Core;

namespace Helvane.Settings;

/// <summary>
/// The root of the settings tree: loads the asset at <see cref="SETTINGS_PATH"/>, creates the settings locator and
/// builds the tree under the resource path "Settings".
/// </summary>
/// <remarks>
/// <para>
/// Main thread only. The game loads the tree once, before any component exists; afterwards it is read-only.
/// </para>
/// <para>
/// The static members reach one live tree: the tree of the engine running on the calling thread, which the engine
/// carries for its run, so that two engines in one process (two whole-game tests, say) never see each other's tree.
/// A thread where no engine runs (a tool, a benchmark, a unit test of the tree) has a tree of its own.
/// </para>
/// </remarks>
public abstract class SettingsManagerBase : StringSettingsCollection
{
    /// <summary>The resource path of the root asset.</summary>
    public const string SETTINGS_PATH = "SettingsManager";

    /// <summary>The resource path the root initialises its children under.</summary>
    public const string ROOT_PATH = "Settings";

    private static readonly EngineLocal<LiveTree> s_Live = new(static () => new LiveTree());

    private readonly List<WeakReference<SettingsIDBase>> m_SettingReferences = [];
    private readonly ConditionalWeakTable<SettingsIDBase, object> m_KnownReferences = [];
    private DependencyLocator<ILocatorSettings>? m_Locator;

    /// <summary>The setting groups the tree knows.</summary>
    public SettingsGroups SettingsGroups { get; set; } = new();

    /// <summary>Where settings assets are read from; the running engine's asset store unless the game or a test sets another.</summary>
    /// <exception cref="InvalidOperationException">Read where none was set and no engine with a store runs.</exception>
    public static IResourceStore Resources
    {
        get => Live.Resources ?? EngineHost.CurrentAssets;
        set => Live.Resources = value;
    }

    /// <summary>
    /// Resource paths of the children that had no loadable asset and were created empty while the tree loaded, so
    /// that the game can refuse to start without content it cannot do without.
    /// </summary>
    public static IReadOnlyList<string> CreatedEmpty => Live.CreatedEmpty;

    /// <summary>The loaded root, or null before loading.</summary>
    public static SettingsManagerBase? Instance => Live.Instance;

    /// <summary>True once a tree has been loaded completely.</summary>
    public static bool IsInitialized => Live.Initialized;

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
        LiveTree live = Live;
        if (live.Instance is not null && !forceReload)
        {
            return live.Instance as TRoot;
        }

        if (live.Instance is not null)
        {
            live.Instance.InvalidateSettingIdsCaches();
            live.Instance.m_Locator = null;
            live.Instance = null;
            live.Initialized = false;
            live.Locator = null;
            Resources.Forget(SETTINGS_PATH);
            Resources.Forget(ROOT_PATH);
        }

        live.CreatedEmpty.Clear();
        TRoot? root = Resources.Load<TRoot>(SETTINGS_PATH, logMissing: false);
        if (root is null)
        {
            Log.Error("SettingsManager asset doesn't exist! Creating new!");
            root = new TRoot { Name = SETTINGS_PATH };
        }

        root.SettingsGroups.EnsureDefaultGroup();
        var locator = new DependencyLocator<ILocatorSettings>(registerDependenciesSelf: true);
        root.m_Locator = locator;
        live.Locator = locator;

        // Remembered before its children are built, so that references resolved while building register with it.
        live.Instance = root;
        root.Initialize(ROOT_PATH, settingsGroup, locator);
        live.Initialized = true;
        return root;
    }

    /// <summary>The collection of type <typeparamref name="TCollection"/> in the settings locator, or null.</summary>
    public static TCollection? Get<TCollection>() where TCollection : class => Live.Locator?.Get<TCollection>();

    /// <summary>As <see cref="Get{TCollection}()"/>; returns whether one was found.</summary>
    public static bool Get<TCollection>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TCollection? collection)
        where TCollection : class
    {
        collection = Get<TCollection>();
        return collection is not null;
    }

    /// <summary>Notes that the child at <paramref name="resourcePath"/> was created empty (see <see cref="CreatedEmpty"/>).</summary>
    internal static void NoteCreatedEmpty(string resourcePath) => Live.CreatedEmpty.Add(resourcePath);

    /// <summary>Remembers a name reference (weakly, once) so that a forced reload can reset it.</summary>
    public static void RegisterSettingsID(SettingsIDBase settingId)
    {
        ArgumentNullException.ThrowIfNull(settingId);
        SettingsManagerBase? root = Live.Instance;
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

    /// <summary>The tree the static members reach: the calling thread's engine's, or the thread's own where none runs.</summary>
    private static LiveTree Live => s_Live.Value;

    /// <summary>One live settings tree: where it reads from and what has been loaded.</summary>
    private sealed class LiveTree
    {
        public IResourceStore? Resources { get; set; }

        public DependencyLocator<ILocatorSettings>? Locator { get; set; }

        public SettingsManagerBase? Instance { get; set; }

        public bool Initialized { get; set; }

        public List<string> CreatedEmpty { get; } = [];
    }
}
