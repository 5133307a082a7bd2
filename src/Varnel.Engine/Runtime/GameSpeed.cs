namespace Varnel.Engine.Runtime;

/// <summary>
/// The one owner of <see cref="Time.TimeScale"/> in a running game. Nobody writes the scale itself: each part that
/// wants another speed holds a request (slow motion while paused, full speed while a menu covers the game, a stop
/// while an advert plays) and releases it when it is done, and the two factors (the game's own and the debug one)
/// multiply whatever the requests give. The scale is recomputed from all of them whenever one changes, so releasing
/// one request never undoes another, whatever the order.
/// </summary>
/// <remarks>
/// The strongest live request gives the base speed: a stop beats full speed, full speed beats slow motion; among
/// requests of the same kind the latest wins; with none the base is 1. A running scale (any base above 0) times both
/// factors is kept within [<see cref="MinimumScale"/>, <see cref="MaximumScale"/>]; a stop stays exactly 0. Main
/// thread only.
/// </remarks>
public sealed class GameSpeed
{
    /// <summary>The slowest a running game gets, whatever the factors say.</summary>
    public const float MinimumScale = 0.009f;

    /// <summary>The fastest a running game gets, whatever the factors say.</summary>
    public const float MaximumScale = 50f;

    private readonly Time m_Time;
    private readonly List<Request> m_Requests = [];
    private float m_Multiplier = 1f;
    private float m_DebugMultiplier = 1f;

    /// <summary>Owns the scale of <paramref name="time"/> and sets it to the combination of no requests (1).</summary>
    public GameSpeed(Time time)
    {
        m_Time = time ?? throw new ArgumentNullException(nameof(time));
        Apply();
    }

    /// <summary>The three kinds of request, weakest first.</summary>
    private enum Strength
    {
        SlowMotion,
        FullSpeed,
        Stop,
    }

    /// <summary>The game's own factor (1 at start); not bounded by itself, the product is.</summary>
    public float Multiplier
    {
        get => m_Multiplier;
        set
        {
            m_Multiplier = RefuseNaN(value);
            Apply();
        }
    }

    /// <summary>The debug factor (1 at start), kept within [<see cref="MinimumScale"/>, <see cref="MaximumScale"/>].</summary>
    public float DebugMultiplier
    {
        get => m_DebugMultiplier;
        set
        {
            m_DebugMultiplier = Math.Clamp(RefuseNaN(value), MinimumScale, MaximumScale);
            Apply();
        }
    }

    /// <summary>The real time (seconds since start-up) until which the game shows its note about the debug factor.</summary>
    public double DebugNoteUntil { get; set; }

    /// <summary>The scale the requests and factors give, which is what <see cref="Time.TimeScale"/> holds.</summary>
    public float Scale
    {
        get
        {
            float baseScale = Strongest()?.Scale ?? 1f;
            return baseScale == 0f ? 0f : Math.Clamp(baseScale * m_Multiplier * m_DebugMultiplier, MinimumScale, MaximumScale);
        }
    }

    /// <summary>How many requests are held now.</summary>
    public int RequestCount => m_Requests.Count;

    /// <summary>Asks for slow motion at <paramref name="scale"/> (above 0) until released; any full-speed request or stop beats it.</summary>
    public IDisposable SlowMotion(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "Slow motion needs a finite scale above 0");
        }

        return Add(Strength.SlowMotion, scale);
    }

    /// <summary>Asks for speed 1 until released, whatever slow motion is asked for meanwhile; a stop beats it.</summary>
    public IDisposable FullSpeed() => Add(Strength.FullSpeed, 1f);

    /// <summary>Stops scaled time (scale 0) until released, whatever else is asked for meanwhile.</summary>
    public IDisposable Stop() => Add(Strength.Stop, 0f);

    private static float RefuseNaN(float value) =>
        float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "A time-scale factor must be a number") : value;

    private Request Add(Strength strength, float scale)
    {
        var request = new Request(this, strength, scale);
        m_Requests.Add(request);
        Apply();
        return request;
    }

    private void Remove(Request request)
    {
        if (m_Requests.Remove(request))
        {
            Apply();
        }
    }

    private Request? Strongest()
    {
        Request? strongest = null;
        foreach (Request request in m_Requests)
        {
            if (strongest == null || request.Strength >= strongest.Strength)
            {
                strongest = request;
            }
        }

        return strongest;
    }

    // Written on every change, not every frame: between changes nothing else in the game writes the scale, and a
    // test or tool that sets it by hand keeps its value until the next request.
    private void Apply() => m_Time.TimeScale = Scale;

    /// <summary>One held request; disposing it releases it, and releasing twice does nothing.</summary>
    private sealed class Request(GameSpeed owner, Strength strength, float scale) : IDisposable
    {
        public Strength Strength { get; } = strength;

        public float Scale { get; } = scale;

        public void Dispose() => owner.Remove(this);
    }
}
