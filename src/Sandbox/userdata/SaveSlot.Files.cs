using System.Text.Json;
using System.Text.Json.Serialization;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Runtime;
using Varnel.Simulation;

namespace Helvane.User.DataModules;

/// <summary>
/// The slot's two files: "Slot{n}_Data.dat" (the grid snapshot as compact UTF-8 JSON) and "Slot{n}_Texture.dat" (the
/// canvas picture as PNG, one pixel per cell), both in the local storage folder.
/// </summary>
/// <remarks>
/// <para>
/// Main thread only. <see cref="SaveStateAsync"/> and <see cref="LoadAsync"/> hand the encoding, parsing and file work to
/// a worker thread that touches no slot state, and take the result in back on the main thread. A save replaces both
/// files as one change: each is first staged complete beside its file, the data file last, and only then are they
/// moved into place. Finding a staged data file therefore means the save was complete and is finished
/// (<see cref="Recover"/>); a staged picture alone means it was not, and is dropped. A kill at any moment leaves the
/// old or the new pair, never a mix.
/// </para>
/// <para>
/// A file that is missing, cut short, not JSON or not a creation the game could have written marks the slot as
/// damaged (<see cref="Damage"/>): nothing is loaded from it, and the file stays on disk untouched until the player
/// saves into the slot again.
/// </para>
/// </remarks>
public sealed partial class SaveSlot
{
    /// <summary>The largest data file read: the most cells a creation may have at 128 bytes of JSON each, which no real cell needs.</summary>
    public const long MaxDataBytes = (long)SnapshotCheck.MaxCells * 128;

    private Texture2D? m_LoadedTexture;
    private Sprite? m_Sprite;
    private Task<PictureRead>? m_PictureRead;
    private bool m_Loaded;

    /// <summary>The slot's snapshot once read or written in this run.</summary>
    [JsonIgnore]
    public ParticleGridSave? LastSimulation { get; private set; }

    /// <summary>Why the slot's files cannot be used (for the log), or null when they were found whole or not yet looked at.</summary>
    [JsonIgnore]
    public string? Damage { get; private set; }

    /// <summary>True when the slot holds a creation whose files cannot be used.</summary>
    [JsonIgnore]
    public bool IsDamaged => Damage != null;

    /// <summary>True once the data file was read in this run.</summary>
    [JsonIgnore]
    public bool IsLoaded => m_Loaded;

    /// <summary>
    /// Finishes or drops a save that was cut off (see the remarks), and takes in a creation whose files are on disk
    /// while the slot list says the slot is empty (a list that was lost or not yet written after the save).
    /// </summary>
    /// <returns>True when the slot changed from empty to used, so the slot list needs saving.</returns>
    /// <exception cref="IOException">A staged file could not be moved or deleted.</exception>
    public bool Recover(LocalStorage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        if (storage.HasStaged(DataPath))
        {
            storage.CommitStaged(TexturePath);
            storage.CommitStaged(DataPath);
            Log.Info($"An interrupted save into slot {m_SlotId} was completed.");
            ForgetFiles();
        }
        else if (storage.HasStaged(TexturePath))
        {
            storage.DiscardStaged(TexturePath);
            Log.Info($"An interrupted save into slot {m_SlotId} was dropped; the slot keeps its previous creation.");
        }

        if (m_IsEmpty && storage.Exists(DataPath))
        {
            m_IsEmpty = false;
            return true;
        }

        return false;
    }

    /// <summary>
    /// The quick look the slot screen takes before showing the slot: a used slot whose data file is missing, empty or
    /// longer than any creation is marked damaged now rather than when the player tries to load it.
    /// </summary>
    public void CheckFiles(LocalStorage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        if (!CanRead())
        {
            return;
        }

        var file = new FileInfo(storage.GetFilePathFromId(DataPath));
        string? problem = !file.Exists ? "The file is missing."
            : file.Length == 0 ? "The file is empty."
            : file.Length > MaxDataBytes ? $"The file holds {file.Length} bytes, more than any creation needs."
            : null;
        if (problem != null)
        {
            MarkDamaged(file.FullName, problem);
        }
    }

    /// <summary>
    /// Reads the snapshot from the data file into <see cref="LastSimulation"/> after checking it whole (see
    /// <see cref="SnapshotCheck"/>) and checking that the picture is of the same canvas.
    /// </summary>
    /// <param name="storage">The local storage folder.</param>
    /// <param name="knownMaterials">The material ids the game knows, indexed by id.</param>
    /// <returns>True when the slot now holds a snapshot; false for an empty or damaged slot (logged).</returns>
    public bool Load(LocalStorage storage, bool[] knownMaterials)
    {
        ArgumentNullException.ThrowIfNull(storage);
        m_Loaded = true;
        return !CanRead() ? HasSnapshot() : Accept(storage, ReadSnapshot(storage, DataPath, knownMaterials));
    }

    /// <summary>
    /// As <see cref="Load"/>, with the file read, parsed and checked on a worker thread, so that a large creation does
    /// not hold up the frame loop; the result is taken in on the calling (main) thread.
    /// </summary>
    public async Task<bool> LoadAsync(LocalStorage storage, bool[] knownMaterials)
    {
        ArgumentNullException.ThrowIfNull(storage);
        m_Loaded = true;
        if (!CanRead())
        {
            return HasSnapshot();
        }

        string dataPath = DataPath;
        SnapshotRead read = await BackgroundWork.RunForCurrent(() => ReadSnapshot(storage, dataPath, knownMaterials));
        return Accept(storage, read);
    }

    /// <summary>
    /// The thumbnail sprite, read from the picture file the first time and cached for the run: the whole picture, pivot
    /// in the centre, one pixel per unit. A 2 × 2 placeholder stands in when there is no readable picture; for a used
    /// slot that also marks it damaged.
    /// </summary>
    public Sprite LoadTexture(LocalStorage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        if (m_Sprite != null)
        {
            return m_Sprite;
        }

        // A picture read ahead is taken when its read is over; one still being read is dropped and read here, which
        // costs no more than before and never waits on the thread pool.
        PictureRead read;
        if (m_PictureRead is { IsCompletedSuccessfully: true } ahead)
        {
            read = ahead.GetAwaiter().GetResult();
            m_PictureRead = null;
        }
        else
        {
            DropPictureRead();
            read = ReadPicture(storage, TexturePath);
        }

        (Texture2D? texture, string? problem) = read;
        if (problem != null && !m_IsEmpty)
        {
            MarkDamaged(storage.GetFilePathFromId(TexturePath), problem);
        }

        // A placeholder is not the slot's picture: it never counts as one in the size check of Load.
        m_LoadedTexture = problem == null ? texture : null;
        Texture2D shown = m_LoadedTexture ?? new Texture2D(2, 2, TextureFormat.Rgba8);
        shown.Name = TexturePath;
        shown.Apply();
        m_Sprite = Sprite.Create(shown, new Rect(0, 0, shown.Width, shown.Height), new Vec2(0.5f, 0.5f), 1f, TexturePath);
        return m_Sprite;
    }

    /// <summary>
    /// Starts reading and decoding the picture file on a worker thread, so that the screen which shows the slot later
    /// takes the finished picture instead of decoding it on the frame; nothing for an empty slot or one whose picture
    /// is read already. The task completes when the picture has been read (at once when there is nothing to read).
    /// </summary>
    public Task PrefetchTexture(LocalStorage storage)
    {
        ArgumentNullException.ThrowIfNull(storage);
        if (m_PictureRead != null)
        {
            return m_PictureRead;
        }

        if (m_Sprite != null || m_IsEmpty)
        {
            return Task.CompletedTask;
        }

        string texturePath = TexturePath;
        m_PictureRead = BackgroundWork.RunForCurrent(() => ReadPicture(storage, texturePath));
        return m_PictureRead;
    }

    /// <summary>
    /// Writes the snapshot and the canvas picture into the slot's files as one change (see the remarks) and marks the
    /// slot used; the slot list reaches disk with the next save of the user data, which the caller makes afterwards.
    /// </summary>
    /// <exception cref="IOException">A file could not be written; the slot keeps its previous files.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public void SaveData(LocalStorage storage, ParticleGridSave save, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(texture);
        ForgetFiles();
        WriteFiles(storage, DataPath, TexturePath, save, texture);
        Saved(save);
    }

    /// <summary>
    /// As <see cref="SaveData"/>, from a raw state of the grid (see <see cref="SimulationEngine.CaptureState"/>), with
    /// the snapshot, the encoding and the file writes on a worker thread, so that the frame only copies the grid and the
    /// frame loop goes on meanwhile; the slot is marked used on the calling (main) thread once both files are in place.
    /// </summary>
    /// <remarks>The state and the texture must not change until the task completes: pass copies the caller owns.</remarks>
    public async Task SaveStateAsync(LocalStorage storage, byte[] state, Int2 size, bool thermal, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(texture);
        ForgetFiles();
        string dataPath = DataPath;
        string texturePath = TexturePath;
        ParticleGridSave save = await BackgroundWork.RunForCurrent(() =>
        {
            ParticleGridSave made = ParticleGridSave.FromState(state, size, thermal);
            WriteFiles(storage, dataPath, texturePath, made, texture);
            return made;
        });
        Saved(save);
        // The slot screen shows the new picture the next time it opens.
        _ = PrefetchTexture(storage);
    }

    /// <summary>Releases the cached thumbnail, so that the next <see cref="LoadTexture"/> reads the file again.</summary>
    public void ReleaseTexture()
    {
        DropPictureRead();

        if (m_LoadedTexture != null)
        {
            EngineHost.Current?.Textures.Release(m_LoadedTexture);
        }

        if (m_Sprite != null && !ReferenceEquals(m_Sprite.Texture, m_LoadedTexture))
        {
            EngineHost.Current?.Textures.Release(m_Sprite.Texture);
        }

        m_LoadedTexture = null;
        m_Sprite = null;
    }

    /// <summary>Forgets a picture being read ahead (it may be of the file as it was); its pixels are freed once its read is over.</summary>
    private void DropPictureRead()
    {
        if (m_PictureRead is { } ahead)
        {
            m_PictureRead = null;
            _ = ahead.ContinueWith(
                static read => read.GetAwaiter().GetResult().Texture?.Dispose(),
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion,
                TaskScheduler.Default);
        }
    }

    /// <summary>Reads and decodes the picture file; touches no slot state, so it may run on a worker thread.</summary>
    private static PictureRead ReadPicture(LocalStorage storage, string texturePath)
    {
        try
        {
            Texture2D? texture = storage.ReadTexture(texturePath, SnapshotCheck.MaxCells);
            return new PictureRead(texture, texture == null ? "The file is missing." : null);
        }
        catch (Exception exception) when (exception is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return new PictureRead(null, "The file could not be read: " + exception.Message);
        }
    }

    /// <summary>Whether the data file is worth reading: the slot holds a creation not already found damaged.</summary>
    private bool CanRead() => !m_IsEmpty && !IsDamaged;

    private bool HasSnapshot() => LastSimulation != null && !IsDamaged;

    /// <summary>
    /// Reads and checks a snapshot file (a slot's, or the creation kept for recovery). Touches no slot state, so it
    /// may run on a worker thread.
    /// </summary>
    internal static SnapshotRead ReadSnapshot(LocalStorage storage, string dataPath, bool[] knownMaterials)
    {
        try
        {
            ParticleGridSave? save = storage.ReadJson(dataPath, SnapshotJson.Default.ParticleGridSave, MaxDataBytes);
            string? problem = save is null && !storage.Exists(dataPath)
                ? "The file is missing."
                : SnapshotCheck.FindProblem(save, knownMaterials);
            return new SnapshotRead(problem == null ? save : null, problem);
        }
        catch (Exception exception) when (exception is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new SnapshotRead(null, "The file could not be read: " + exception.Message);
        }
    }

    /// <summary>Takes in what <see cref="ReadSnapshot"/> found, after checking the picture is of the same canvas.</summary>
    private bool Accept(LocalStorage storage, SnapshotRead read)
    {
        string? problem = read.Problem;
        ParticleGridSave? save = read.Save;
        LoadTexture(storage);
        if (save != null && m_LoadedTexture != null
            && (m_LoadedTexture.Width != save.CanvasSize.X || m_LoadedTexture.Height != save.CanvasSize.Y))
        {
            problem = $"The picture is {m_LoadedTexture.Width} x {m_LoadedTexture.Height} pixels but the creation {save.CanvasSize.X} x {save.CanvasSize.Y} cells.";
        }

        if (problem != null)
        {
            MarkDamaged(storage.GetFilePathFromId(DataPath), problem);
            return false;
        }

        LastSimulation = IsDamaged ? null : save;
        return HasSnapshot();
    }

    /// <summary>
    /// Encodes both files and replaces the old pair: both are staged complete, the data file last, then moved into
    /// place. Touches no slot state, so it may run on a worker thread.
    /// </summary>
    private static void WriteFiles(LocalStorage storage, string dataPath, string texturePath, ParticleGridSave save, Texture2D texture)
    {
        byte[] picture = Png.Encode(texture);
        byte[] data = JsonSerializer.SerializeToUtf8Bytes(save, SnapshotJson.Default.ParticleGridSave);
        try
        {
            storage.Stage(texturePath, picture);
            storage.Stage(dataPath, data);
        }
        catch
        {
            // Without its staged data file the save never happened; the staged picture alone must not stay behind.
            TryDiscard(storage, texturePath);
            throw;
        }

        storage.CommitStaged(texturePath);
        storage.CommitStaged(dataPath);
    }

    private void Saved(ParticleGridSave save)
    {
        LastSimulation = save;
        m_IsEmpty = false;
        m_Loaded = true;
    }

    /// <summary>Forgets everything read from the files, so that they are looked at afresh.</summary>
    private void ForgetFiles()
    {
        ReleaseTexture();
        LastSimulation = null;
        Damage = null;
        m_Loaded = false;
    }

    private void MarkDamaged(string file, string problem)
    {
        if (Damage == null)
        {
            Log.Warning($"Save slot {m_SlotId} is damaged and cannot be loaded: {file}: {problem} The file is left as it is until the slot is saved again.");
        }

        Damage ??= problem;
        LastSimulation = null;
    }

    private static void TryDiscard(LocalStorage storage, string dataId)
    {
        try
        {
            storage.DiscardStaged(dataId);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The next look at the slot drops it again (Recover); the write failure is the one worth reporting.
        }
    }

    /// <summary>What reading a data file found: the snapshot when it is whole, otherwise why not.</summary>
    /// <summary>What reading a snapshot file found: the checked snapshot, or why it cannot be used.</summary>
    internal readonly record struct SnapshotRead(ParticleGridSave? Save, string? Problem);

    /// <summary>What reading a picture file found: the decoded picture, or why there is none.</summary>
    private readonly record struct PictureRead(Texture2D? Texture, string? Problem);
}
