using System.Globalization;
using System.Text;

namespace Varnel.Desktop;

/// <summary>
/// The processor time the game's threads used between two moments, grouped by thread name with the trailing number
/// dropped ("llvmpipe-3" counts as "llvmpipe", "Worker team 5" as "Worker team"): what a frame costs the machine, not
/// only the wall time it takes. A software renderer's threads show up here with the cost of presenting.
/// </summary>
/// <remarks>Linux only (it reads /proc/self/task); elsewhere it measures nothing and says so.</remarks>
public sealed class ThreadTimes
{
    private const string TaskFolder = "/proc/self/task";

    // The kernel counts thread times in clock ticks of 1/100 s on every common Linux.
    private const double MillisecondsPerTick = 10;

    private Dictionary<string, long>? m_Start;
    private Dictionary<string, long>? m_End;
    private int m_StartFrame;
    private int m_EndFrame;

    /// <summary>Whether this system lets the times be read.</summary>
    public static bool IsAvailable => Directory.Exists(TaskFolder);

    /// <summary>Takes the starting times; <paramref name="frame"/> is the first frame they cover (counted from 1).</summary>
    public void Start(int frame)
    {
        m_Start = Read();
        m_StartFrame = frame;
    }

    /// <summary>
    /// Takes the final times once, after frame <paramref name="frame"/>, while the game's threads still run (the
    /// engine's threads end with it, and an ended thread's time can no longer be read).
    /// </summary>
    public void Stop(int frame)
    {
        if (m_Start is not null && m_End is null)
        {
            m_End = Read();
            m_EndFrame = frame;
        }
    }

    /// <summary>
    /// One line: each group's processor time per frame between <see cref="Start"/> and <see cref="Stop"/>, largest
    /// first, and the total. Without a stop the times are read now, after <paramref name="lastFrame"/>, and miss the
    /// threads that have ended.
    /// </summary>
    public string Summarise(int lastFrame)
    {
        if (m_Start is null)
        {
            return "Processor time: not measured.";
        }

        Stop(lastFrame);
        int frames = m_EndFrame - m_StartFrame + 1;
        if (frames <= 0)
        {
            return "Processor time: not measured.";
        }

        var used = m_End!.Select(group => (group.Key, Ticks: group.Value - m_Start.GetValueOrDefault(group.Key)))
            .Where(group => group.Ticks > 0).OrderByDescending(group => group.Ticks).ToList();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"Processor time per frame over frames {m_StartFrame}-{m_EndFrame}, by thread: total {PerFrame(used.Sum(g => g.Ticks), frames):F1} ms");
        foreach ((string name, long ticks) in used)
        {
            text.Append(CultureInfo.InvariantCulture, $", {name} {PerFrame(ticks, frames):F1}");
        }

        return text.ToString();
    }

    /// <summary>The thread name with a trailing number (and the space or dash before it) dropped.</summary>
    public static string GroupOf(string threadName)
    {
        string trimmed = threadName.TrimEnd("0123456789".ToCharArray());
        return trimmed.Length == threadName.Length || trimmed.Length == 0 ? threadName : trimmed.TrimEnd(' ', '-', '_', '#');
    }

    private static double PerFrame(long ticks, int frames) => ticks * MillisecondsPerTick / frames;

    /// <summary>User and system ticks of every live thread, summed per group; threads that ended are lost.</summary>
    private static Dictionary<string, long> Read()
    {
        var groups = new Dictionary<string, long>();
        try
        {
            foreach (string task in Directory.EnumerateDirectories(TaskFolder))
            {
                if (TryReadTask(task, out string name, out long ticks))
                {
                    string group = GroupOf(name);
                    groups[group] = groups.GetValueOrDefault(group) + ticks;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder went away or cannot be listed: what was read so far stands.
        }

        return groups;
    }

    /// <summary>A thread's name and its user plus system ticks, from its stat line ("pid (name) state ... utime stime ...").</summary>
    private static bool TryReadTask(string task, out string name, out long ticks)
    {
        name = string.Empty;
        ticks = 0;
        string stat;
        try
        {
            stat = File.ReadAllText(Path.Combine(task, "stat"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The thread ended between listing and reading.
            return false;
        }

        int open = stat.IndexOf('(', StringComparison.Ordinal);
        int close = stat.LastIndexOf(')');
        if (open < 0 || close < open)
        {
            return false;
        }

        // After the name: state, then 10 more fields, then utime and stime (fields 14 and 15 of the line).
        string[] fields = stat[(close + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 13 || !long.TryParse(fields[11], CultureInfo.InvariantCulture, out long user)
            || !long.TryParse(fields[12], CultureInfo.InvariantCulture, out long system))
        {
            return false;
        }

        name = stat[(open + 1)..close];
        ticks = user + system;
        return true;
    }
}
