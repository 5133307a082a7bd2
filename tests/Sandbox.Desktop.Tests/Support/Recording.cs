namespace Varnel.Desktop.Tests.Support;

/// <summary>A stretch of the recording in which sound was heard, in seconds from the recording's start.</summary>
public sealed record Heard(double Start, double End, double PeakRms, double MedianRms)
{
    public double Length => End - Start;
}

/// <summary>
/// What the null sink played, cut into windows of <see cref="WindowSeconds"/>: a window is heard when its RMS level
/// is above <see cref="Threshold"/> (the null sink's silence is exactly zero), and heard windows with short gaps
/// between them form one <see cref="Heard"/> stretch.
/// </summary>
public sealed class Recording
{
    public const double WindowSeconds = 0.05;

    /// <summary>The RMS level (of 32767) above which a window counts as sound.</summary>
    public const double Threshold = 60;

    /// <summary>Silent gaps up to this long do not split a stretch of sound.</summary>
    public const double MergeGap = 0.2;

    private readonly double[] m_Levels;

    public Recording(short[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        int window = (int)(sampleRate * WindowSeconds);
        m_Levels = new double[samples.Length / window];
        for (int w = 0; w < m_Levels.Length; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
            {
                sum += (double)samples[i] * samples[i];
            }

            m_Levels[w] = Math.Sqrt(sum / window);
        }

        Seconds = samples.Length / (double)sampleRate;
        Stretches = FindStretches();
    }

    public double Seconds { get; }

    /// <summary>Every stretch of sound, in order.</summary>
    public IReadOnlyList<Heard> Stretches { get; }

    /// <summary>Seconds of sound in all.</summary>
    public double HeardSeconds => m_Levels.Count(level => level > Threshold) * WindowSeconds;

    /// <summary>True when nothing was heard from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public bool IsSilent(double from, double to) => EveryWindow(from, to, heard: false);

    /// <summary>True when every window from <paramref name="from"/> to <paramref name="to"/> seconds was heard.</summary>
    public bool IsHeardThroughout(double from, double to) => EveryWindow(from, to, heard: true);

    /// <summary>The mean RMS level from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public double MeanLevel(double from, double to)
    {
        int first = Math.Max(0, (int)(from / WindowSeconds));
        int last = Math.Min(m_Levels.Length, Math.Max(first + 1, (int)(to / WindowSeconds)));
        return first >= last ? 0 : m_Levels[first..last].Average();
    }

    /// <summary>The levels of the windows, one character each, for failure messages: ' ' silent, '.' faint, 'o' clear, 'O' loud.</summary>
    public string Picture() => string.Concat(m_Levels.Select(level => level <= Threshold ? ' ' : level < 500 ? '.' : level < 3000 ? 'o' : 'O'));

    private bool EveryWindow(double from, double to, bool heard)
    {
        for (int w = Math.Max(0, (int)(from / WindowSeconds)); w < Math.Min(m_Levels.Length, (int)(to / WindowSeconds)); w++)
        {
            if (m_Levels[w] > Threshold != heard)
            {
                return false;
            }
        }

        return true;
    }

    private List<Heard> FindStretches()
    {
        var stretches = new List<Heard>();
        int gapWindows = (int)Math.Round(MergeGap / WindowSeconds);
        int start = -1;
        int lastHeard = -1;
        for (int w = 0; w <= m_Levels.Length; w++)
        {
            bool heard = w < m_Levels.Length && m_Levels[w] > Threshold;
            if (heard)
            {
                start = start < 0 ? w : start;
                lastHeard = w;
            }
            else if (start >= 0 && (w - lastHeard > gapWindows || w == m_Levels.Length))
            {
                double[] levels = m_Levels[start..(lastHeard + 1)];
                double[] sorted = [.. levels.Order()];
                stretches.Add(new Heard(start * WindowSeconds, (lastHeard + 1) * WindowSeconds, levels.Max(), sorted[sorted.Length / 2]));
                start = -1;
            }
        }

        return stretches;
    }
}
