using System.Text.Json;
using System.Text.Json.Serialization;
using Varnel.Engine.Diagnostics;

namespace Varnel.Engagement;

/// <summary>A registered notification channel.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>A notification on a channel, due at <see cref="FireTime"/>.</summary>
public sealed record ScheduledNotification(string Channel, string Title, string Text, string SmallIcon, string LargeIcon, DateTimeOffset FireTime);

/// <summary>
/// The desktop's notification centre: the channels and pending notifications of the game, kept in one file in the
/// data directory so that the schedule outlives the run, as a phone's does. Every change rewrites the file
/// atomically (a temporary file moved over the old one), so a crash never leaves half a schedule.
/// </summary>
/// <remarks>
/// Main thread only. A damaged or hostile file is set aside under a ".damaged" name and the centre starts empty;
/// nothing in the file is ever run or used as a path.
/// </remarks>
public sealed class NotificationCentre
{
    /// <summary>The schedule's file name in the data directory.</summary>
    public const string FileName = "LocalNotifications.json";

    /// <summary>Files larger than this are not read: a schedule of the game is a few kilobytes.</summary>
    public const long MaximumFileBytes = 256 * 1024;

    /// <summary>Texts longer than this are cut, whatever the file says.</summary>
    public const int MaximumTextLength = 500;

    private static readonly JsonSerializerOptions s_Json = new() { WriteIndented = true };

    private readonly string m_Path;
    private readonly List<NotificationChannel> m_Channels = [];
    private readonly List<ScheduledNotification> m_Pending = [];

    public NotificationCentre(string dataDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDirectory);
        m_Path = Path.Combine(dataDirectory, FileName);
    }

    public string FilePath => m_Path;

    public IReadOnlyList<NotificationChannel> Channels => m_Channels;

    /// <summary>Pending notifications, earliest first.</summary>
    public IReadOnlyList<ScheduledNotification> Pending => m_Pending;

    /// <summary>Reads the schedule the last run left behind; a missing file is an empty schedule.</summary>
    public void Initialize()
    {
        m_Channels.Clear();
        m_Pending.Clear();
        if (!File.Exists(m_Path))
        {
            return;
        }

        try
        {
            if (new FileInfo(m_Path).Length > MaximumFileBytes)
            {
                throw new InvalidDataException($"it is larger than {MaximumFileBytes} bytes");
            }

            ScheduleFile file = JsonSerializer.Deserialize<ScheduleFile>(File.ReadAllText(m_Path), s_Json)
                ?? throw new InvalidDataException("it is empty");
            foreach (NotificationChannel? channel in file.Channels ?? [])
            {
                if (channel is { Id.Length: > 0 })
                {
                    m_Channels.Add(Clean(channel));
                }
            }

            foreach (ScheduledNotification? notification in file.Pending ?? [])
            {
                if (notification is { Channel.Length: > 0 })
                {
                    m_Pending.Add(Clean(notification));
                }
            }

            SortPending();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            m_Channels.Clear();
            m_Pending.Clear();
            SetAside(e.Message);
        }
    }

    /// <summary>Cancels every pending and shown notification.</summary>
    public void CancelAll()
    {
        m_Pending.Clear();
        Save();
    }

    /// <summary>Registers a channel, replacing an earlier registration of the same id.</summary>
    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        m_Channels.RemoveAll(c => c.Id == channel.Id);
        m_Channels.Add(Clean(channel));
        Save();
    }

    /// <summary>Schedules a notification on a registered channel; on an unknown channel it is dropped with a log line.</summary>
    public void Send(ScheduledNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        if (!m_Channels.Exists(c => c.Id == notification.Channel))
        {
            Log.Warning($"Notification for the unregistered channel '{notification.Channel}' was dropped");
            return;
        }

        m_Pending.Add(Clean(notification));
        SortPending();
        Save();
    }

    /// <summary>Whether a notification is due at <paramref name="now"/>.</summary>
    public bool HasDue(DateTimeOffset now) => m_Pending.Count > 0 && m_Pending[0].FireTime <= now;

    /// <summary>Takes the notifications due at <paramref name="now"/> out of the schedule, earliest first.</summary>
    public List<ScheduledNotification> TakeDue(DateTimeOffset now)
    {
        var due = new List<ScheduledNotification>();
        while (m_Pending.Count > 0 && m_Pending[0].FireTime <= now)
        {
            due.Add(m_Pending[0]);
            m_Pending.RemoveAt(0);
        }

        if (due.Count > 0)
        {
            Save();
        }

        return due;
    }

    private void SortPending() => m_Pending.Sort(static (a, b) => a.FireTime.CompareTo(b.FireTime));

    private void Save()
    {
        string temporary = m_Path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(m_Path)!);
            var file = new ScheduleFile { Channels = [.. m_Channels], Pending = [.. m_Pending] };
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, file, s_Json);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, m_Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The notification schedule could not be written to {m_Path}: {e.Message}");
        }
    }

    private void SetAside(string reason)
    {
        string aside = m_Path + ".damaged";
        try
        {
            File.Move(m_Path, aside, overwrite: true);
            Log.Warning($"The notification schedule was unreadable ({reason}); it was set aside as {aside} and is made afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The notification schedule was unreadable ({reason}) and could not be set aside ({e.Message}); it is made afresh");
        }
    }

    private static NotificationChannel Clean(NotificationChannel c) =>
        new(Cut(c.Id), Cut(c.Name), Cut(c.Description), Math.Clamp(c.Importance, 0, 5));

    private static ScheduledNotification Clean(ScheduledNotification n) =>
        new(Cut(n.Channel), Cut(n.Title), Cut(n.Text), Cut(n.SmallIcon), Cut(n.LargeIcon), n.FireTime);

    private static string Cut(string? text) =>
        text is null ? string.Empty : text.Length <= MaximumTextLength ? text : text[..MaximumTextLength];

    private sealed class ScheduleFile
    {
        [JsonPropertyName("Channels")]
        public List<NotificationChannel?>? Channels { get; set; }

        [JsonPropertyName("Pending")]
        public List<ScheduledNotification?>? Pending { get; set; }
    }
}
