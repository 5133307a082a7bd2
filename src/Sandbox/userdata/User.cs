using Helvane.Settings;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Framework.Core;

namespace Helvane.User.DataModules;

/// <summary>
/// Owns the player's user data: loads the three modules when the game starts, and writes them to
/// "SandboxUserDataModules.dat" on <see cref="Save"/>, at deferred saving points once something changed
/// (<see cref="ChangeSave"/>, or <see cref="RequestSave"/> and <see cref="RequestSaveOfChange"/> where input is
/// handled), and when its scene object is destroyed at the end of the run.
/// </summary>
/// <remarks>
/// The first game component, made by <see cref="CreateUser(string)"/> on a scene object named "User" that survives scene
/// changes; it starts first so that it loads before any other component starts. The last save belongs to the
/// object's own destruction rather than to the game manager's teardown, so it runs after every other game component
/// has been torn down, and even when one of them fails. Main thread only.
/// Whenever loading cannot use everything the stored file holds (the file or a module is unreadable, a member is
/// unknown, a value is out of range), the file is moved aside byte for byte under a UTC time stamp before anything is
/// saved over it, a warning says what was dropped or changed and where the original went, and the game goes on with
/// what could be read. A save that fails is logged once, kept in memory and retried with a growing pause until it
/// succeeds, which is logged once as well; a failed save never throws into its caller.
/// A requested save is packed at the user's next update and written by a worker, so that no frame waits for the disk;
/// writes keep their order, each replaces the file whole, and a write on the main thread (a direct save, the last one
/// at the end of the run) first waits for the one in flight.
/// </remarks>
public sealed class User : Component, IStarteable, IUpdateable
{
    /// <summary>The storage id of the user data file.</summary>
    public const string USER_DATA_KEY = "SandboxUserDataModules";

    /// <summary>The name of the scene object that carries the user.</summary>
    public const string ObjectName = "User";

    /// <summary>The largest user data file that is read: far above what three small modules can take.</summary>
    public const long MaxUserDataBytes = 4L * 1024 * 1024;

    private static readonly TimeSpan s_FirstRetryPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan s_LongestRetryPause = TimeSpan.FromMinutes(1);

    private readonly LocalStorage m_Storage;
    private readonly IUserDataSettings m_Settings;
    private readonly TimeProvider m_Time;
    private int m_Version;
    private bool m_Loaded;
    private bool m_SavingBlocked;
    private bool m_SavePending;
    private int m_FailedSaves;
    private TimeSpan m_RetryPause;
    private long m_LastFailure;
    private bool m_SaveRequested;
    private readonly BackgroundFileWriter m_Writer;

    /// <summary>A user that is not on a scene object: it saves only when asked to.</summary>
    /// <param name="storage">Where the user data file lives.</param>
    /// <param name="settings">The authored values the user data needs (the save-slot limit and value ranges).</param>
    /// <param name="time">The clock that stamps a file that had to be moved aside and paces retries of failed saves.</param>
    public User(LocalStorage storage, IUserDataSettings settings, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(settings);
        m_Storage = storage;
        m_Settings = settings;
        m_Time = time ?? TimeProvider.System;
        m_Writer = new BackgroundFileWriter(bytes => storage.SaveBytes(USER_DATA_KEY, bytes));
    }

    /// <summary>
    /// Creates the scene object "User" with the user component over <paramref name="dataDirectory"/> (the running
    /// engine's) and the game's settings, keeps it across scene changes and returns the component.
    /// </summary>
    public static User CreateUser(string dataDirectory) => CreateUser(
        new LocalStorage(dataDirectory),
        new GeneralUserDataSettings(SettingsManager.GeneralSettings ?? new GeneralSettings(), SettingsManager.Materials, SettingsManager.Bombs));

    /// <summary><see cref="CreateUser(string)"/> over the given storage and settings.</summary>
    public static User CreateUser(LocalStorage storage, IUserDataSettings settings, TimeProvider? time = null)
    {
        var user = new User(storage, settings, time);
        var host = new SceneObject(ObjectName);
        host.AddComponent(user);
        EngineHost.Current?.Scenes.KeepAcrossLoads(host);
        return user;
    }

    /// <summary>The folder the user data file and the save-slot files live in.</summary>
    public LocalStorage Storage => m_Storage;

    /// <summary>Typed access to the modules; in their defaults until <see cref="Load"/> has run.</summary>
    public UserData Data { get; } = new();

    /// <summary>What this run has seen; not persisted.</summary>
    public SessionData SessionData { get; } = new();

    /// <summary>The provider of the loaded modules; null before <see cref="Load"/>.</summary>
    public IDataModuleProvider? DataModuleProvider { get; private set; }

    /// <summary>The module envelopes as they are written to the file.</summary>
    public UserDataManager DataModules { get; private set; } = new();

    /// <summary>True when changes were counted since the last save, or a save failed and waits to be retried.</summary>
    public bool HasUnsavedChanges => m_Version > 0 || m_SavePending;

    /// <summary>True while saving fails; the data waits in memory for the next attempt.</summary>
    public bool IsSaveFailing => m_FailedSaves > 0;

    /// <summary>How many attempts to save have failed in a row; 0 once a save worked.</summary>
    public int FailedSaveCount => m_FailedSaves;

    /// <summary>Loads the user data; the first starteable of the game, so everyone else starts with it loaded.</summary>
    public void OnStart() => Load();

    /// <summary>
    /// Takes in how the last worker write went, hands a requested save to the worker, and retries a failed save once
    /// its pause is over, so that pending data reaches the disk when it can.
    /// </summary>
    public void OnUpdate()
    {
        if (m_Writer.TakeOutcome(out Exception? failure))
        {
            NoteOutcome(failure);
        }

        if (m_SaveRequested)
        {
            m_SaveRequested = false;
            if (HasUnsavedChanges && MayWrite())
            {
                WriteInBackground();
            }

            return;
        }

        if (m_SavePending && !m_SavingBlocked && RetryPauseOver())
        {
            Write();
        }
    }

    /// <summary>Reads the user data file (or starts fresh when there is none) and makes the modules available.</summary>
    public void Load()
    {
        int stale = m_Storage.RemoveStaleTemporaryFiles();
        if (stale > 0)
        {
            Log.Info(FormattableString.Invariant($"Removed {stale} temporary file(s) left in {m_Storage.RootPath} by saves that were interrupted."));
        }

        UserDataManager manager = ReadStoredModules();
        DataModules = manager;
        DataModuleProvider = manager;
        Data.Initialize(manager, m_Settings.SaveSlotsLimit);
        m_Version = 0;
        m_Loaded = true;
    }

    /// <summary>
    /// Writes every module to the user data file now; while saving fails and its retry pause runs, the data only stays
    /// pending in memory. Never throws.
    /// </summary>
    public void Save()
    {
        if (MayWrite())
        {
            Write();
        }
    }

    /// <summary>Saves only when changes were counted since the last save, or a failed save waits.</summary>
    public void ChangeSave()
    {
        if (HasUnsavedChanges)
        {
            Save();
        }
    }

    /// <summary>
    /// A saving point on the input path (a finger lifts; the play screen's pause, options and leave buttons): when
    /// changes were counted, the data is saved at the user's next update by a worker, and any number of requests until
    /// then make one save. Touches no file.
    /// </summary>
    public void RequestSave() => m_SaveRequested |= HasUnsavedChanges;

    /// <summary>
    /// A click that changed the user data (an option, a slot, an answer, a refill): counts the change and requests its
    /// save, so that it is written by a worker at the user's next update, or by the last save of the run if that comes
    /// first. Touches no file.
    /// </summary>
    public void RequestSaveOfChange()
    {
        IncreaseVersion();
        RequestSave();
    }

    /// <summary>Counts one unsaved change for the next <see cref="ChangeSave"/>.</summary>
    public void IncreaseVersion() => m_Version = StoredCounter.Increment(m_Version);

    /// <summary>Writes the user data a last time, so that changes not yet saved survive the end of the run.</summary>
    protected override void OnDestroy()
    {
        if (m_Loaded && !m_SavingBlocked)
        {
            // The last chance of this run: no retry pause is waited out.
            Write();
        }
    }

    /// <summary>True when a save may write now; otherwise says why not, or keeps the data pending during a retry pause.</summary>
    private bool MayWrite()
    {
        if (!m_Loaded || m_SavingBlocked)
        {
            // Writing before the stored file was read, or over a file that could not be moved aside, would destroy it.
            Log.Warning("The user data was not saved: " + (m_Loaded ? "the unreadable user data file is kept." : "it has not been loaded yet."));
            return false;
        }

        if (IsSaveFailing && !RetryPauseOver())
        {
            m_Version = 0;
            m_SavePending = true;
            return false;
        }

        return true;
    }

    private void Write()
    {
        Exception? failure = null;
        try
        {
            m_Writer.WriteNow(Pack());
        }
        catch (Exception exception)
        {
            // Whatever the disk or the runtime reports, the caller carries on: the data stays in memory and the
            // previous file is intact, since writes replace it only when complete.
            failure = exception;
        }

        NoteOutcome(failure);
    }

    private void WriteInBackground()
    {
        byte[] snapshot;
        try
        {
            snapshot = Pack();
        }
        catch (Exception exception)
        {
            NoteOutcome(exception);
            return;
        }

        m_Writer.Enqueue(snapshot);
    }

    /// <summary>The file's bytes for the modules as they are now; the changes counted so far count as saved.</summary>
    private byte[] Pack()
    {
        m_Version = 0;
        DataModules.Save();
        return LocalStorage.Encode(DataModules);
    }

    private void NoteOutcome(Exception? failure)
    {
        if (failure != null)
        {
            NoteFailedSave(failure);
            return;
        }

        if (IsSaveFailing)
        {
            Log.Info(FormattableString.Invariant($"The user data was saved again, after {m_FailedSaves} failed attempt(s)."));
        }

        m_FailedSaves = 0;
        m_SavePending = false;
    }

    private void NoteFailedSave(Exception exception)
    {
        m_SavePending = true;
        if (!IsSaveFailing)
        {
            Log.Error($"The user data could not be saved ({exception.Message}). It is kept in memory and saving is retried until it works.");
        }

        m_FailedSaves = StoredCounter.Increment(m_FailedSaves);
        m_RetryPause = m_FailedSaves == 1 ? s_FirstRetryPause : TimeSpan.FromTicks(Math.Min(m_RetryPause.Ticks * 2, s_LongestRetryPause.Ticks));
        m_LastFailure = m_Time.GetTimestamp();
    }

    private bool RetryPauseOver() => m_Time.GetElapsedTime(m_LastFailure) >= m_RetryPause;

    private UserDataManager ReadStoredModules()
    {
        var problems = new List<string>();
        UserDataManager manager;
        try
        {
            manager = UserDataManager.Read(m_Storage.LoadBytes(USER_DATA_KEY, MaxUserDataBytes), problems);
        }
        catch (Exception exception)
        {
            problems.Add($"The file could not be read ({exception.Message}), so every module starts in its defaults.");
            manager = new UserDataManager();
        }

        manager.Load(problems);
        manager.Validate(new StoredValueCheck(m_Settings, m_Time.GetLocalNow().DateTime, problems));
        if (problems.Count > 0)
        {
            KeepStoredFileAside(problems);
        }

        return manager;
    }

    private void KeepStoredFileAside(List<string> problems)
    {
        string file = m_Storage.GetFilePathFromId(USER_DATA_KEY);
        foreach (string problem in problems)
        {
            Log.Warning($"User data {file}: {problem}");
        }

        try
        {
            if (m_Storage.MoveAside(USER_DATA_KEY, m_Time.GetUtcNow()) is { } aside)
            {
                Log.Warning($"The user data file {file} was moved to {aside}, so that nothing it held is lost; "
                    + "the game goes on with what could be read.");
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            m_SavingBlocked = true;
            Log.Error($"The user data file {file} could not be moved aside ({exception.Message}). "
                + "The game goes on with what could be read and will not save in this run, so the file is kept.");
        }
    }
}
