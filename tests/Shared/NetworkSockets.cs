namespace Varnel.Tests.Shared;

/// <summary>The internet sockets a process holds, read from /proc: its socket descriptors matched with the kernel's tables.</summary>
public static class NetworkSockets
{
    private static readonly string[] s_Tables = ["tcp", "tcp6", "udp", "udp6", "raw", "raw6"];

    public static HashSet<string> OfThisProcess() => Of(Environment.ProcessId);

    /// <summary>"table:inode" for every internet socket of <paramref name="pid"/>; empty when the process is gone.</summary>
    public static HashSet<string> Of(int pid)
    {
        var inodes = new HashSet<string>();
        string[] descriptors;
        try
        {
            descriptors = Directory.GetFileSystemEntries($"/proc/{pid}/fd");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }

        foreach (string fd in descriptors)
        {
            try
            {
                string? target = new FileInfo(fd).LinkTarget;
                if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal))
                {
                    inodes.Add(target[8..^1]);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A descriptor closed while the list was read.
            }
        }

        var found = new HashSet<string>();
        foreach (string table in s_Tables)
        {
            foreach (string line in TableLines(pid, table))
            {
                string[] columns = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (columns.Length > 9 && inodes.Contains(columns[9]))
                {
                    found.Add(table + ":" + columns[9]);
                }
            }
        }

        return found;
    }

    /// <summary>The rows of one of the process's kernel socket tables; none when the process ended before or while it was read.</summary>
    private static string[] TableLines(int pid, string table)
    {
        try
        {
            return [.. File.ReadLines($"/proc/{pid}/net/{table}").Skip(1)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
