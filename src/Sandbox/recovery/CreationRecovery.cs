using System.Text.Json;
using Helvane.Settings;
using Helvane.User.DataModules;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Engine.Scenes;
using Varnel.Screens;
using Varnel.Simulation;

namespace Varnel.Recovery;

/// <summary>
/// Keeps the creation in progress in a recovery file ("Recovery_Data.dat" beside the save slots, the same snapshot
/// format) so that a crash, a kill or a closed window does not lose it: written every few seconds while the creation
/// changes, when the window loses the focus and when the game closes; removed once the player leaves the creation on
/// purpose. It never takes one of the player's save slots.
/// </summary>
/// <remarks>
/// Main thread only, except the writes: the grid is copied on the main thread into one of two buffers made when the
/// play screen opens, and the snapshot is built, encoded and written atomically on a worker, handed over by the
/// buffer's own reusable request (so a steady frame allocates nothing, not even the frame that starts a write).
/// Writes and removals are ordered: a write overtaken by a newer write or by a removal is dropped.
/// </remarks>
public sealed class CreationRecovery : GuiWidget, IFrameUpdate
{
    /// <summary>The recovery file's storage id.</summary>
    public const string DataId = "Recovery_Data";

    /// <summary>Seconds between two writes while the creation keeps changing.</summary>
    public const double WriteInterval = 5.0;

    /// <summary>How long shut-down waits for writes in flight; a disk that hangs longer than this is not waited for.</summary>
    private static readonly TimeSpan s_ShutdownWait = TimeSpan.FromSeconds(10);

    private readonly object m_FileLock = new();
    // The count of file work in flight has a lock of its own too: starting a write must not wait for one being written.
    private readonly object m_WorkLock = new();
    // The two buffers' busy flags have a lock of their own: a write holds the file lock while the file is written, and
    // the play screen opening must not wait for that.
    private readonly object m_BufferLock = new();
    private readonly byte[]?[] m_Buffers = new byte[]?[2];
    private readonly bool[] m_BufferBusy = new bool[2];
    private readonly WriteRequest[] m_Writes;
    private readonly Action m_WriteIfChanged;
    // Required collaborators (the engine, and the user's storage): found once in OnInitialize, which fails naming
    // any that is missing.
    private SimulationEngine m_Engine = null!;
    private LocalStorage m_Storage = null!;
    private bool m_Shown;
    private bool m_Changed;
    private bool m_WasFocused = true;
    private int m_SeenEditVersion;
    private double m_SinceWrite;
    private long m_Sequence;
    private long m_WrittenSequence;
    private long m_RemovedAt;
    private int m_InFlight;

    public CreationRecovery()
    {
        m_Writes = [new WriteRequest(this, 0), new WriteRequest(this, 1)];
        m_WriteIfChanged = WriteIfChanged;
    }

    /// <summary>
    /// Waits until no write or removal is in flight, at most <paramref name="timeout"/>; returns whether none is. Not on
    /// a thread a write needs (the writes themselves run on workers).
    /// </summary>
    public bool WaitForWork(TimeSpan timeout)
    {
        lock (m_WorkLock)
        {
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (m_InFlight > 0 && waited.Elapsed < timeout)
            {
                Monitor.Wait(m_WorkLock, TimeSpan.FromMilliseconds(50));
            }

            return m_InFlight == 0;
        }
    }

    /// <summary>Reads the recovery file, if there is one; a damaged one is moved aside with one warning and ignored.</summary>
    public static ParticleGridSave? TryRead(LocalStorage storage, MaterialSettingsCollection? materials)
    {
        ArgumentNullException.ThrowIfNull(storage);
        if (!storage.Exists(DataId))
        {
            return null;
        }

        (ParticleGridSave? save, string? problem) = SaveSlot.ReadSnapshot(storage, DataId, SnapshotCheck.KnownMaterials(materials));
        if (problem == null)
        {
            return save;
        }

        string? kept = TryMoveAside(storage);
        Log.Warning($"The creation kept for recovery cannot be restored ({problem}); the file was moved aside to {kept ?? "nowhere: it could not be moved"} and the game starts as usual.");
        return null;
    }

    /// <summary>Removes the recovery file: the player declined it, or left the creation on purpose.</summary>
    public static void Remove(LocalStorage storage)
    {
        try
        {
            File.Delete(storage.GetFilePathFromId(DataId));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The recovery file could not be removed: {exception.Message}");
        }
    }

    /// <summary>The player left the creation on purpose: nothing is left to recover, and writes still in flight are dropped.</summary>
    public void Discard()
    {
        m_Changed = false;
        if (!IsInitialized)
        {
            return;
        }

        LocalStorage storage = m_Storage;
        long removedAt = ++m_Sequence;
        StartWork(() =>
        {
            lock (m_FileLock)
            {
                m_RemovedAt = removedAt;
                Remove(storage);
            }
        });
    }

    /// <inheritdoc />
    public void OnFrameUpdate()
    {
        SimulationEngine engine = m_Engine;
        if (!m_Shown || !engine.IsInitialized || EngineHost.Current is not { } host)
        {
            return;
        }

        if (engine.EditVersion != m_SeenEditVersion || (engine.IsRunning && engine.GetSimulationState()))
        {
            m_SeenEditVersion = engine.EditVersion;
            m_Changed = true;
        }

        m_SinceWrite += host.Time.UnscaledDeltaTime;
        bool focused = host.Backend.Window.IsFocused;
        bool lostFocus = m_WasFocused && !focused;
        m_WasFocused = focused;
        if (m_Changed && (m_SinceWrite >= WriteInterval || lostFocus))
        {
            // The copy is of the finished frame: with the engine's passes still to run, it waits for them rather than
            // making them run here, outside the present they overlap.
            engine.RunAfterPasses(m_WriteIfChanged);
        }
    }

    protected override void OnInitialize()
    {
        m_Engine = SceneContext!.ComponentLocator.Require<SimulationEngine>(this);
        m_Storage = SceneContext.SandboxGameContext.ComponentLocator.Require<User>(this).Storage;
    }

    protected override void OnShow()
    {
        m_Shown = true;
        m_Changed = false;
        m_SinceWrite = 0;
        m_SeenEditVersion = m_Engine.EditVersion;
        lock (m_BufferLock)
        {
            // Made now, while the screen opens, so that the first write during play allocates no grid-sized buffer.
            for (int i = 0; i < m_Buffers.Length; i++)
            {
                if (!m_BufferBusy[i])
                {
                    m_Buffers[i] = Fitted(m_Buffers[i]);
                }
            }
        }
    }

    /// <summary>Covered by a menu or the save prompt: what changed is written now, in case the game closes from there.</summary>
    protected override void OnHide()
    {
        if (m_Changed)
        {
            WriteSoon();
        }

        m_Shown = false;
    }

    /// <summary>
    /// The game closes with the creation open: the last change is written before the grid goes, and the writes still
    /// in flight are waited for, so that nothing touches the data folder after the game has gone.
    /// </summary>
    protected override void OnDeInitialize()
    {
        if (m_Changed && m_Engine.IsInitialized && TryCopyGrid(out int buffer, out Int2 size, out bool thermal))
        {
            Write(buffer, size, thermal, ++m_Sequence, m_Storage);
        }

        WaitForWork(s_ShutdownWait);
    }

    /// <summary>Runs a removal on a worker, counted so that shut-down can wait for it (the player leaving: no steady frame).</summary>
    private void StartWork(Action work)
    {
        WorkStarted();
        _ = BackgroundWork.RunForCurrent(() =>
        {
            try
            {
                work();
            }
            finally
            {
                WorkEnded();
            }
        });
    }

    private void WorkStarted()
    {
        lock (m_WorkLock)
        {
            m_InFlight++;
        }
    }

    private void WorkEnded()
    {
        lock (m_WorkLock)
        {
            if (--m_InFlight == 0)
            {
                Monitor.PulseAll(m_WorkLock);
            }
        }
    }

    /// <summary>Writes after the frame's passes, unless a write since (the screen being covered) took the change already.</summary>
    private void WriteIfChanged()
    {
        if (m_Changed && m_Engine.IsInitialized)
        {
            WriteSoon();
        }
    }

    private void WriteSoon()
    {
        LocalStorage storage = m_Storage;
        if (!TryCopyGrid(out int buffer, out Int2 size, out bool thermal))
        {
            return;
        }

        WriteRequest request = m_Writes[buffer];
        request.Set(size, thermal, ++m_Sequence, storage);
        WorkStarted();
        BackgroundWork.QueueForCurrent(request);
        m_Changed = false;
        m_SinceWrite = 0;
    }

    /// <summary>Copies the grid into a free buffer; false while both are still being written.</summary>
    private bool TryCopyGrid(out int buffer, out Int2 size, out bool thermal)
    {
        SimulationEngine engine = m_Engine;
        size = engine.Size;
        thermal = engine.Mode == VisualMode.Thermal;
        lock (m_BufferLock)
        {
            buffer = !m_BufferBusy[0] ? 0 : !m_BufferBusy[1] ? 1 : -1;
            if (buffer < 0)
            {
                return false;
            }

            m_BufferBusy[buffer] = true;
        }

        byte[] state = m_Buffers[buffer] = Fitted(m_Buffers[buffer]);
        engine.CaptureState(state);
        return true;
    }

    /// <summary>The buffer if it fits the grid; a new one only when the grid's size changed (a new or loaded creation, another canvas detail).</summary>
    private byte[] Fitted(byte[]? buffer)
    {
        int bytes = m_Engine.StateByteLength;
        return buffer != null && buffer.Length == bytes ? buffer : new byte[bytes];
    }

    /// <summary>Builds the snapshot of a copied grid and replaces the recovery file with it; may run on a worker.</summary>
    private void Write(int buffer, Int2 size, bool thermal, long sequence, LocalStorage storage)
    {
        try
        {
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(ParticleGridSave.FromState(m_Buffers[buffer]!, size, thermal), SnapshotJson.Default.ParticleGridSave);
            lock (m_FileLock)
            {
                if (sequence > m_WrittenSequence && sequence > m_RemovedAt)
                {
                    storage.SaveBytes(DataId, json);
                    m_WrittenSequence = sequence;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The creation in progress could not be kept for recovery: {exception.Message}");
        }
        finally
        {
            lock (m_BufferLock)
            {
                m_BufferBusy[buffer] = false;
            }
        }
    }

    /// <summary>
    /// One buffer's write, handed to a worker: made with the recovery, filled in on the main thread while the buffer is
    /// taken, and queued again only once its run has freed the buffer.
    /// </summary>
    private sealed class WriteRequest(CreationRecovery owner, int buffer) : CountedWorkItem
    {
        private Int2 m_Size;
        private bool m_Thermal;
        private long m_Sequence;
        private LocalStorage? m_Storage;

        public void Set(Int2 size, bool thermal, long sequence, LocalStorage storage)
        {
            m_Size = size;
            m_Thermal = thermal;
            m_Sequence = sequence;
            m_Storage = storage;
        }

        protected override void Run()
        {
            try
            {
                owner.Write(buffer, m_Size, m_Thermal, m_Sequence, m_Storage!);
            }
            finally
            {
                owner.WorkEnded();
            }
        }
    }

    private static string? TryMoveAside(LocalStorage storage)
    {
        try
        {
            return storage.MoveAside(DataId, DateTimeOffset.UtcNow);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The damaged recovery file could not be moved aside: {exception.Message}");
            return null;
        }
    }
}
