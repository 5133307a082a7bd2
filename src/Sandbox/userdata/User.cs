using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;

namespace Helvane.User.DataModules;

/// <summary>
/// Owns the player's user data: loads the three modules when the game starts, and writes them to
/// "SandboxUserDataModules.dat" on <see cref="Save"/>, at deferred saving points once something changed
/// (<see cref="ChangeSave"/>), and when its scene object is destroyed at the end of the run.
/// </summary>
/// <remarks>
/// The first game component, made by <see cref="CreateUser()"/> on a scene object named "User" that survives scene
/// changes; it starts first so that it loads before any other component starts. The last save belongs to the
/// object's own destruction rather than to the game manager's teardown, so it runs after every other game component
/// has been torn down, and even when one of them fails. Main thread only.
/// A stored file that cannot be read, unpacked or parsed is never overwritten: it is moved aside with a UTC time
/// stamp, a warning says where, and the game goes on with fresh data.
/// </remarks>
public sealed class User : Component, IStarteable, IUpdateable
{
    /// <summary>The storage id of the user data file.</summary>
    public const string USER_DATA_KEY = "SandboxUserDataModules";

    /// <summary>The name of the scene object that carries the user.</summary>
    public const string ObjectName = "User";

    private readonly LocalStorage m_Storage;
    private readonly IUserDataSettings m_Settings;
    private readonly TimeProvider m_Time;
    private int m_Version;
    private bool m_Loaded;
    private bool m_SavingBlocked;

    /// <summary>A user that is not on a scene object: it saves only when asked to.</summary>
    /// <param name="storage">Where the user data file lives.</param>
    /// <param name="settings">The authored values the user data needs (the save-slot limit).</param>
    /// <param name="time">The clock that stamps a file that had to be moved aside.</param>
    public User(LocalStorage storage, IUserDataSettings settings, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(settings);
        m_Storage = storage;
        m_Settings = settings;
        m_Time = time ?? TimeProvider.System;
    }

    /// <summary>
    /// Creates the scene object "User" with the user component over the game's data directory and general
    /// settings, keeps it across scene changes and returns the component.
    /// </summary>
    public static User CreateUser() => CreateUser(
        new LocalStorage(DataDirectory.Root), new GeneralUserDataSettings(SettingsManager.GeneralSettings ?? new GeneralSettings()));

    /// <summary><see cref="CreateUser()"/> over the given storage and settings.</summary>
    public static User CreateUser(LocalStorage storage, IUserDataSettings settings, TimeProvider? time = null)
    {
        var user = new User(storage, settings, time);
        var host = new SceneObject(ObjectName);
        host.AddComponent(user);
        EngineHost.Current?.Scenes.KeepAcrossLoads(host);
        return user;
    }

    /// <summary>Typed access to the modules; in their defaults until <see cref="Load"/> has run.</summary>
    public UserData Data { get; } = new();

    /// <summary>What this run has seen; not persisted.</summary>
    public SessionData SessionData { get; } = new();

    /// <summary>The provider of the loaded modules; null before <see cref="Load"/>.</summary>
    public IDataModuleProvider? DataModuleProvider { get; private set; }

    /// <summary>The module envelopes as they are written to the file.</summary>
    public UserDataManager DataModules { get; private set; } = new();

    /// <summary>True when changes were counted since the last save.</summary>
    public bool HasUnsavedChanges => m_Version > 0;

    /// <summary>Loads the user data; the first starteable of the game, so everyone else starts with it loaded.</summary>
    public void OnStart() => Load();

    /// <summary>The user has nothing to do per frame; it takes part in the game's update pass first.</summary>
    public void OnUpdate()
    {
    }

    /// <summary>Reads the user data file (or starts fresh when there is none) and makes the modules available.</summary>
    public void Load()
    {
        UserDataManager manager = ReadStoredModules();
        DataModules = manager;
        DataModuleProvider = manager;
        Data.Initialize(manager, m_Settings.SaveSlotsLimit);
        m_Version = 0;
        m_Loaded = true;
    }

    /// <summary>Writes every module to the user data file now.</summary>
    public void Save()
    {
        if (!m_Loaded || m_SavingBlocked)
        {
            // Writing before the stored file was read, or over a file that could not be moved aside, would destroy it.
            Log.Warning("The user data was not saved: " + (m_Loaded ? "the unreadable user data file is kept." : "it has not been loaded yet."));
            return;
        }

        m_Version = 0;
        try
        {
            DataModules.Save();
            m_Storage.Save(USER_DATA_KEY, DataModules);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The previous file is intact (writes replace it only when complete); the next deferred save tries again.
            m_Version = 1;
            Log.Error("The user data could not be saved: " + exception.Message);
        }
    }

    /// <summary>Saves only when changes were counted since the last save.</summary>
    public void ChangeSave()
    {
        if (m_Version > 0)
        {
            Save();
        }
    }

    /// <summary>Counts one unsaved change for the next <see cref="ChangeSave"/>.</summary>
    public void IncreaseVersion() => m_Version++;

    /// <summary>Writes the user data a last time, so that changes not yet saved survive the end of the run.</summary>
    protected override void OnDestroy()
    {
        if (m_Loaded)
        {
            Save();
        }
    }

    private UserDataManager ReadStoredModules()
    {
        try
        {
            UserDataManager stored = m_Storage.Load<UserDataManager>(USER_DATA_KEY) ?? new UserDataManager();
            stored.Load();
            return stored;
        }
        catch (Exception exception)
        {
            SetStoredFileAside(exception);
            var fresh = new UserDataManager();
            fresh.Load();
            return fresh;
        }
    }

    private void SetStoredFileAside(Exception reason)
    {
        string file = m_Storage.GetFilePathFromId(USER_DATA_KEY);
        try
        {
            string? aside = m_Storage.MoveAside(USER_DATA_KEY, m_Time.GetUtcNow());
            Log.Warning($"The user data file {file} could not be read ({reason.Message}). "
                + (aside is null ? string.Empty : $"It was moved to {aside}. ")
                + "The game starts with fresh user data.");
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            m_SavingBlocked = true;
            Log.Error($"The user data file {file} could not be read ({reason.Message}) nor moved aside ({exception.Message}). "
                + "The game starts with fresh user data and will not save it in this run, so the file is kept.");
        }
    }
}
