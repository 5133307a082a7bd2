using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Graphics;

namespace Helvane.User.DataModules;

/// <summary>
/// The game's file store: one file per data id, "{id}.dat", in the "LocalStorage" folder of a data directory.
/// Every write goes to a temporary file in the same folder that replaces the old file only once it is complete and
/// flushed, so a crash or a full disk mid-write never leaves a half-written file.
/// </summary>
/// <remarks>
/// Reads and writes are synchronous and run on the calling thread. Files of different data ids may be written on
/// different threads (the user data is written by a worker); each data id has one writer at a time.
/// </remarks>
public sealed class LocalStorage
{
    private const string Extension = ".dat";
    private const string TemporaryExtension = ".tmp";
    private const string StagedExtension = ".staged";

    /// <summary>Deflate expands at most about 1032 : 1; anything a header claims beyond that cannot be in the file.</summary>
    private const long MaxDeflateRatio = 1032;

    /// <summary>The largest data file the store reads by default: far above any slot snapshot the game writes.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private static readonly Regex s_TemporaryName = new(@"^[^.]+\.dat(\.staged)?\.[0-9a-f]{32}\.tmp$", RegexOptions.CultureInvariant);

    /// <param name="dataDirectory">The persistent data directory, for example the running engine's <see cref="Varnel.Engine.Runtime.EngineHost.DataDirectory"/>.</param>
    public LocalStorage(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        RootPath = Path.Combine(Path.GetFullPath(dataDirectory), "LocalStorage") + Path.DirectorySeparatorChar;
    }

    /// <summary>The folder the files live in, ending in a directory separator.</summary>
    public string RootPath { get; }

    /// <summary>The full path of a data id's file.</summary>
    /// <exception cref="ArgumentException">The id is empty or could name a file outside the folder.</exception>
    public string GetFilePathFromId(string dataId)
    {
        ValidateId(dataId);
        return RootPath + dataId + Extension;
    }

    /// <summary>Creates the folder when it does not exist.</summary>
    public void CheckDataPath() => Directory.CreateDirectory(RootPath);

    /// <summary>
    /// Writes a number, boolean or character as its plain invariant text, anything else as compact JSON; the file
    /// is replaced as a whole.
    /// </summary>
    public void Save(string dataId, object obj) => SaveBytes(dataId, Encode(obj));

    /// <summary>The bytes <see cref="Save"/> writes for <paramref name="obj"/>: a primitive as text, anything else as JSON.</summary>
    public static byte[] Encode(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        string text = IsPrimitive(obj.GetType())
            ? Convert.ToString(obj, CultureInfo.InvariantCulture)!
            : JsonSerializer.Serialize(obj, obj.GetType(), UserDataJson.Options);
        return Encoding.UTF8.GetBytes(text);
    }

    /// <summary>Writes raw bytes under a data id, creating the folder when needed; the file is replaced as a whole.</summary>
    public void SaveBytes(string dataId, ReadOnlySpan<byte> bytes)
    {
        string path = GetFilePathFromId(dataId);
        CheckDataPath();
        WriteAtomically(path, bytes);
        Written?.Invoke(dataId);
    }

    /// <summary>
    /// Raised on the writing thread each time <see cref="SaveBytes"/> has replaced a file, with its data id, so that
    /// diagnostics can tell which thread writes what.
    /// </summary>
    public event Action<string>? Written;

    /// <summary>
    /// Reads a data id's value: the type's default when there is no file or the file holds no text; otherwise the
    /// text converted to a primitive <typeparamref name="T"/>, or a new <typeparamref name="T"/> read from JSON.
    /// </summary>
    /// <exception cref="JsonException">The text is not JSON of <typeparamref name="T"/>.</exception>
    /// <exception cref="FormatException">The text is not a value of the primitive <typeparamref name="T"/>.</exception>
    public T? Load<T>(string dataId)
    {
        byte[]? bytes = LoadBytes(dataId);
        if (bytes is null)
        {
            return default;
        }

        string text = Encoding.UTF8.GetString(bytes);
        if (string.IsNullOrWhiteSpace(text))
        {
            return default;
        }

        return IsPrimitive(typeof(T))
            ? (T)Convert.ChangeType(text.Trim(), typeof(T), CultureInfo.InvariantCulture)
            : JsonSerializer.Deserialize<T>(text, UserDataJson.Options);
    }

    /// <summary>
    /// The bytes stored under a data id, or null when there is no file. Never creates the folder. An entry that
    /// reports no length (an empty file, but also a pipe or a device put in the file's place) is never opened and reads
    /// as empty, because opening or reading one can block or run for ever.
    /// </summary>
    /// <param name="dataId">The data id.</param>
    /// <param name="maxBytes">The largest file that is read; a larger one is refused without being read.</param>
    /// <exception cref="InvalidDataException">A folder stands in the file's place, or the file is larger than <paramref name="maxBytes"/>.</exception>
    public byte[]? LoadBytes(string dataId, long maxBytes = MaxFileBytes)
    {
        string path = GetFilePathFromId(dataId);
        if (Directory.Exists(path))
        {
            throw new InvalidDataException($"{path} is a folder, not a data file.");
        }

        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return null;
        }

        // A link is judged by what it points at: its own length is only that of the target's name.
        long length = file.LinkTarget is null ? file.Length : (file.ResolveLinkTarget(returnFinalTarget: true) as FileInfo)?.Length ?? 0;
        if (length == 0)
        {
            return [];
        }

        if (length > maxBytes)
        {
            throw new InvalidDataException(FormattableString.Invariant($"{path} holds {length} bytes, more than the {maxBytes} such a data file can hold."));
        }

        return ReadAtMost(path, maxBytes);
    }

    /// <summary>
    /// Deletes the temporary files that interrupted writes left behind ("{id}.dat.{32 hex digits}.tmp", or with ".staged"
    /// before the digits for a staged write: the names this
    /// store gives them), so they do not pile up. Call once at start-up, before anything is written.
    /// </summary>
    /// <returns>How many were deleted; files that cannot be deleted are left alone.</returns>
    public int RemoveStaleTemporaryFiles()
    {
        if (!Directory.Exists(RootPath))
        {
            return 0;
        }

        int removed = 0;
        try
        {
            foreach (string path in Directory.EnumerateFiles(RootPath, "*" + Extension + ".*" + TemporaryExtension))
            {
                if (s_TemporaryName.IsMatch(Path.GetFileName(path)) && TryDelete(path))
                {
                    removed++;
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder shows up again, and is reported, when the game first saves.
        }

        return removed;
    }

    /// <summary>Writes <paramref name="texture"/> as PNG under a data id (the ".dat" file holds PNG bytes).</summary>
    public void SaveTexture(string dataId, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        SaveBytes(dataId, Png.Encode(texture));
    }

    /// <summary>
    /// Reads the PNG stored under a data id into an uploaded texture of the image's size. A missing file, or one that
    /// is not a readable PNG (logged), yields a 2 × 2 placeholder, so a lost thumbnail never stops the game.
    /// </summary>
    public Texture2D LoadTexture(string dataId)
    {
        Texture2D texture = new(2, 2, TextureFormat.Rgba8);
        try
        {
            texture = ReadTexture(dataId, Png.MaxPixels) ?? texture;
        }
        catch (InvalidDataException exception)
        {
            Log.Warning($"The picture {GetFilePathFromId(dataId)} could not be read ({exception.Message}); a blank one is shown.");
        }

        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Decodes the PNG stored under a data id, or null when there is no file. The size its header claims is checked
    /// against <paramref name="maxPixels"/> and against what the file's length could hold before any pixel memory is
    /// taken, so a forged header in a small file cannot demand a large allocation.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a PNG within those bounds; the message says why.</exception>
    public Texture2D? ReadTexture(string dataId, long maxPixels)
    {
        string path = GetFilePathFromId(dataId);
        if (!File.Exists(path))
        {
            return null;
        }

        long length = new FileInfo(path).Length;
        if (length > MaxPngBytes(maxPixels))
        {
            throw new InvalidDataException($"the file holds {length} bytes, more than a picture of at most {maxPixels} pixels needs");
        }

        byte[] bytes = File.ReadAllBytes(path);
        CheckPngHeader(bytes, maxPixels);
        return Png.Decode(bytes);
    }

    /// <summary>
    /// Reads a data id's JSON as a new <typeparamref name="T"/> straight from the file, or the default when there is
    /// no file or it is empty. Memory grows with what the file really holds, never with a size written inside it.
    /// </summary>
    /// <param name="dataId">The data id.</param>
    /// <param name="typeInfo">The compiled reader of <typeparamref name="T"/>.</param>
    /// <param name="maxBytes">The longest file read; a longer one is refused unread.</param>
    /// <exception cref="InvalidDataException">The file is longer than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="JsonException">The text is not JSON of <typeparamref name="T"/> (also when it is cut short).</exception>
    public T? ReadJson<T>(string dataId, JsonTypeInfo<T> typeInfo, long maxBytes)
    {
        string path = GetFilePathFromId(dataId);
        if (!File.Exists(path))
        {
            return default;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        if (stream.Length > maxBytes)
        {
            throw new InvalidDataException($"the file holds {stream.Length} bytes, more than the {maxBytes} allowed");
        }

        return stream.Length == 0 ? default : JsonSerializer.Deserialize(stream, typeInfo);
    }

    /// <summary>
    /// Writes bytes under a data id's staging name, beside its file; the staged file appears only once complete.
    /// <see cref="CommitStaged"/> then moves it over the file, so several files can be replaced as one change.
    /// </summary>
    public void Stage(string dataId, ReadOnlySpan<byte> bytes)
    {
        string path = GetStagedPath(dataId);
        CheckDataPath();
        WriteAtomically(path, bytes);
    }

    /// <summary>Whether a complete staged file waits under a data id.</summary>
    public bool HasStaged(string dataId) => File.Exists(GetStagedPath(dataId));

    /// <summary>Moves a data id's staged file over its file; false when nothing was staged.</summary>
    public bool CommitStaged(string dataId)
    {
        string staged = GetStagedPath(dataId);
        if (!File.Exists(staged))
        {
            return false;
        }

        File.Move(staged, GetFilePathFromId(dataId), overwrite: true);
        return true;
    }

    /// <summary>Deletes a data id's staged file, when there is one; the file itself stays as it is.</summary>
    public void DiscardStaged(string dataId) => File.Delete(GetStagedPath(dataId));

    /// <summary>Whether a file is stored under a data id.</summary>
    public bool Exists(string dataId) => File.Exists(GetFilePathFromId(dataId));

    /// <summary>
    /// Moves a data id's file aside, next to itself, under a name stamped with <paramref name="utcNow"/>, so that an
    /// unreadable file is kept for inspection instead of being overwritten.
    /// </summary>
    /// <returns>The new path, or null when there was no file.</returns>
    /// <exception cref="IOException">The file could not be moved.</exception>
    public string? MoveAside(string dataId, DateTimeOffset utcNow)
    {
        string path = GetFilePathFromId(dataId);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }

        string stamp = utcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = RootPath + dataId + ".unreadable-" + stamp + Extension;
        for (int attempt = 2; File.Exists(aside); attempt++)
        {
            aside = RootPath + dataId + ".unreadable-" + stamp + "-" + attempt.ToString(CultureInfo.InvariantCulture) + Extension;
        }

        if (Directory.Exists(path))
        {
            Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }

        return aside;
    }

    /// <summary>The file's bytes, read without ever taking more than <paramref name="maxBytes"/>, even if it grows meanwhile.</summary>
    private static byte[] ReadAtMost(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var bytes = new MemoryStream();
        byte[] buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, maxBytes + 1 - bytes.Length))) > 0)
        {
            bytes.Write(buffer, 0, read);
            if (bytes.Length > maxBytes)
            {
                throw new InvalidDataException(FormattableString.Invariant($"{path} holds more than the {maxBytes} bytes such a data file can hold."));
            }
        }

        return bytes.ToArray();
    }

    private static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = path + "." + Guid.NewGuid().ToString("N") + TemporaryExtension;
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The original failure is the one worth reporting; a stray temporary file is removed at the next start.
            return false;
        }
    }

    private string GetStagedPath(string dataId) => GetFilePathFromId(dataId) + StagedExtension;

    /// <summary>Room for the pixels at 4 bytes each, filter bytes and generous chunk overhead, uncompressed.</summary>
    private static long MaxPngBytes(long maxPixels) => (maxPixels * 5) + (1 << 16);

    /// <summary>
    /// The IHDR chunk always comes first, right after the signature: its width and height are checked here, before the
    /// decoder sizes its buffers from them.
    /// </summary>
    private static void CheckPngHeader(byte[] bytes, long maxPixels)
    {
        // A file without a header in its place is left to the decoder, which says what is wrong with it.
        if (bytes.Length < 33 || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
        {
            return;
        }

        long width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16));
        long height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20));
        long pixels = width * height;
        if (width == 0 || height == 0 || pixels > maxPixels || pixels * 4 > bytes.Length * MaxDeflateRatio)
        {
            throw new InvalidDataException($"its header claims {width} x {height} pixels, which the file cannot hold");
        }
    }

    private static bool IsPrimitive(Type type) => type.IsPrimitive || type == typeof(decimal);

    private static void ValidateId(string dataId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataId);
        bool plainName = dataId.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            && dataId.IndexOf('/') < 0
            && dataId.IndexOf('\\') < 0
            && dataId != "."
            && dataId != "..";
        if (!plainName)
        {
            throw new ArgumentException($"Data id \"{dataId}\" is not a plain file name.", nameof(dataId));
        }
    }
}
