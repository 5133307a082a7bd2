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

/// <summary>
/// Adds each step of the engine's frames to its own phase of a frame profile ("sim movement" and so on); they are
/// inner phases, timed inside the frame update or alongside presenting.
/// </summary>
internal sealed class FrameTimingsReport(Varnel.Engine.Runtime.FrameProfile profile)
{
    private readonly int m_Edits = profile.Phase("sim edits", inner: true);
    private readonly int m_Effects = profile.Phase("sim effects", inner: true);
    private readonly int m_Features = profile.Phase("sim features", inner: true);
    private readonly int m_Movement = profile.Phase("sim movement", inner: true);
    private readonly int m_Temperature = profile.Phase("sim temperature", inner: true);
    private readonly int m_Life = profile.Phase("sim life", inner: true);
    private readonly int m_Render = profile.Phase("sim render", inner: true);

    public void Add(in FrameTimings timings)
    {
        profile.Add(m_Edits, timings.Edits);
        profile.Add(m_Effects, timings.Effects);
        profile.Add(m_Features, timings.Features);
        profile.Add(m_Movement, timings.Movement);
        profile.Add(m_Temperature, timings.Temperature);
        profile.Add(m_Life, timings.Life);
        profile.Add(m_Render, timings.Render);
    }
}
