using Varnel.Engine.Diagnostics;

namespace Helvane.User.DataModules;

/// <summary>Loads and saves a fixed list of module loaders and hands out the loaded modules by type.</summary>
/// <remarks>Main thread only.</remarks>
public abstract class DataManager : IDataModuleProvider
{
    private readonly Dictionary<Type, DataModule> m_DataModules = [];

    /// <summary>The loaders, in load and save order; filled by <see cref="Initialize"/>.</summary>
    protected DataModuleLoader[] Loaders { get; set; } = [];

    /// <summary>Fills the loader list.</summary>
    public abstract void Initialize();

    /// <summary>Loads every module in loader order.</summary>
    /// <exception cref="DataModuleException">A module's stored version cannot be loaded.</exception>
    public void Load()
    {
        Initialize();
        m_DataModules.Clear();
        foreach (DataModuleLoader loader in Loaders)
        {
            DataModule module = loader.Load();
            m_DataModules[module.GetType()] = module;
        }
    }

    /// <summary>
    /// Loads every module in loader order without failing: a module that cannot be read starts in its defaults, and
    /// everything that was dropped or reset is noted in <paramref name="problems"/>.
    /// </summary>
    public void Load(ICollection<string> problems)
    {
        Initialize();
        m_DataModules.Clear();
        foreach (DataModuleLoader loader in Loaders)
        {
            DataModule module = loader.LoadOrDefaults(problems);
            m_DataModules[module.GetType()] = module;
        }
    }

    /// <summary>Brings every loaded module's values into range (see <see cref="DataModule.Validate"/>).</summary>
    public void Validate(StoredValueCheck check)
    {
        foreach (DataModule module in m_DataModules.Values)
        {
            module.Validate(check);
        }
    }

    /// <summary>Refreshes every envelope from its live module.</summary>
    public void Save()
    {
        foreach (DataModuleLoader loader in Loaders)
        {
            loader.Save();
        }
    }

    /// <inheritdoc />
    public TDataType? Get<TDataType>()
        where TDataType : DataModule
    {
        if (m_DataModules.TryGetValue(typeof(TDataType), out DataModule? module))
        {
            return (TDataType)module;
        }

        Log.Error("Missing data of type: " + typeof(TDataType).FullName);
        return null;
    }
}
