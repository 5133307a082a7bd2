using Helvane.Settings;

namespace Varnel.Play;

/// <summary>
/// The last nine tools used, each in a fixed place for the number keys: a tool used for the first time takes the next
/// free place, and once all are taken it replaces the one used longest ago. A tool keeps its number while it stays.
/// </summary>
/// <remarks>Main thread only. Lives as long as the play screen; not stored.</remarks>
public sealed class RecentTools
{
    /// <summary>How many tools are kept (the keys 1 to 9).</summary>
    public const int Capacity = 9;

    private readonly IToolSettings?[] m_Tools = new IToolSettings?[Capacity];
    private readonly long[] m_LastUse = new long[Capacity];
    private long m_Clock;

    /// <summary>The tool in place <paramref name="slot"/> (0 for the key 1), or null when the place is free.</summary>
    public IToolSettings? this[int slot] => (uint)slot < Capacity ? m_Tools[slot] : null;

    /// <summary>Notes that <paramref name="tool"/> was picked.</summary>
    public void Use(IToolSettings tool)
    {
        ArgumentNullException.ThrowIfNull(tool);
        int place = -1;
        for (int i = 0; i < Capacity && place < 0; i++)
        {
            if (m_Tools[i] is { } kept && kept.ToolType == tool.ToolType && kept.ToolID == tool.ToolID)
            {
                place = i;
            }
        }

        if (place < 0)
        {
            place = FreeOrOldest();
            m_Tools[place] = tool;
        }

        m_LastUse[place] = ++m_Clock;
    }

    private int FreeOrOldest()
    {
        int oldest = 0;
        for (int i = 0; i < Capacity; i++)
        {
            if (m_Tools[i] is null)
            {
                return i;
            }

            if (m_LastUse[i] < m_LastUse[oldest])
            {
                oldest = i;
            }
        }

        return oldest;
    }
}
