using System.Diagnostics;

namespace Varnel.Simulation;

/// <summary>How long each step of the last engine frame took, in milliseconds; read by the benchmark and the stats overlay.</summary>
public struct FrameTimings
{
    public double Edits;
    public double Effects;
    public double Features;
    public double Movement;
    public double Temperature;
    public double Life;
    public double Render;

    internal static double Since(ref long mark)
    {
        long now = Stopwatch.GetTimestamp();
        double elapsed = Stopwatch.GetElapsedTime(mark, now).TotalMilliseconds;
        mark = now;
        return elapsed;
    }
}
