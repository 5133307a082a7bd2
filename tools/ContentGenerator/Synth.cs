namespace Varnel.Tools.ContentGenerator;

/// <summary>
/// The small synthesiser behind the generated sounds: a seeded noise source, one-pole filters, oscillators and
/// envelopes over mono float buffers at <see cref="SampleRate"/>, and the conversion to 16-bit samples.
/// </summary>
/// <remarks>Everything is deterministic: the same seed always gives the same sound, so regenerating changes nothing.</remarks>
public sealed class Synth
{
    /// <summary>Samples per second of every generated sound.</summary>
    public const int SampleRate = 22050;

    private uint m_State;

    public Synth(uint seed)
    {
        m_State = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>A uniform number in [0, 1).</summary>
    public float Next()
    {
        m_State ^= m_State << 13;
        m_State ^= m_State >> 17;
        m_State ^= m_State << 5;
        return (m_State >> 8) * (1f / (1 << 24));
    }

    /// <summary>A uniform number in [min, max).</summary>
    public float Range(float min, float max) => min + ((max - min) * Next());

    /// <summary>White noise in [-1, 1).</summary>
    public float Noise() => (Next() * 2f) - 1f;

    /// <summary>A buffer of <paramref name="seconds"/> of silence.</summary>
    public static float[] Buffer(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>The coefficient of a one-pole low-pass at <paramref name="hertz"/>.</summary>
    public static float PoleFor(float hertz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Max(1f, hertz) / SampleRate);

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from <paramref name="at"/>, scaled by <paramref name="gain"/>.</summary>
    public static void Mix(float[] target, float[] source, int at, float gain)
    {
        int count = Math.Min(source.Length, target.Length - at);
        for (int i = Math.Max(0, -at); i < count; i++)
        {
            target[at + i] += source[i] * gain;
        }
    }

    /// <summary>Scales the buffer so that its highest peak is <paramref name="peak"/> of full scale.</summary>
    public static void Normalise(float[] buffer, float peak)
    {
        float max = 0f;
        foreach (float sample in buffer)
        {
            max = Math.Max(max, Math.Abs(sample));
        }

        if (max <= 0f)
        {
            return;
        }

        float gain = peak / max;
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= gain;
        }
    }

    /// <summary>Short fades at both ends so that a one-shot starts and stops without a click.</summary>
    public static void FadeEnds(float[] buffer, float inSeconds, float outSeconds)
    {
        int fadeIn = Math.Min(buffer.Length, (int)(inSeconds * SampleRate));
        int fadeOut = Math.Min(buffer.Length, (int)(outSeconds * SampleRate));
        for (int i = 0; i < fadeIn; i++)
        {
            buffer[i] *= (float)i / fadeIn;
        }

        for (int i = 0; i < fadeOut; i++)
        {
            buffer[buffer.Length - 1 - i] *= (float)i / fadeOut;
        }
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="loopSeconds"/> from a longer buffer: its first
    /// <paramref name="fadeSeconds"/> are cross-faded with the material just past the loop's end.
    /// </summary>
    public static float[] Loop(float[] longer, float loopSeconds, float fadeSeconds)
    {
        int length = (int)(loopSeconds * SampleRate);
        int fade = (int)(fadeSeconds * SampleRate);
        if (longer.Length < length + fade)
        {
            throw new ArgumentException("The source of a loop must be longer than the loop and its cross-fade", nameof(longer));
        }

        float[] loop = new float[length];
        Array.Copy(longer, loop, length);
        for (int i = 0; i < fade; i++)
        {
            float t = (float)i / fade;
            // Equal-power cross-fade: the tail fades out as the head fades in, so the level does not dip.
            loop[i] = (longer[i] * MathF.Sin(t * MathF.PI / 2f)) + (longer[length + i] * MathF.Cos(t * MathF.PI / 2f));
        }

        return loop;
    }

    /// <summary>The buffer as 16-bit samples; values are clamped, so a mix over full scale would show as clipping.</summary>
    public static short[] ToPcm(float[] buffer)
    {
        short[] pcm = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(buffer[i] * short.MaxValue), short.MinValue, short.MaxValue);
        }

        return pcm;
    }

    /// <summary>Noise through a band of two one-pole filters (high-passed at <paramref name="low"/>, low-passed at <paramref name="high"/>).</summary>
    public float[] BandNoise(double seconds, float low, float high)
    {
        float[] buffer = Buffer(seconds);
        var band = new Band(low, high);
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] = band.Step(Noise());
        }

        return buffer;
    }

    /// <summary>A sine whose frequency glides exponentially from <paramref name="from"/> to <paramref name="to"/> hertz, with an exponential decay.</summary>
    public static float[] Glide(double seconds, float from, float to, float decaySeconds)
    {
        float[] buffer = Buffer(seconds);
        double phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = (float)i / buffer.Length;
            float hertz = from * MathF.Pow(to / from, t);
            phase += hertz / SampleRate;
            buffer[i] = MathF.Sin((float)(phase * 2 * Math.PI)) * MathF.Exp(-i / (decaySeconds * SampleRate));
        }

        return buffer;
    }

    /// <summary>Multiplies the buffer by an exponential decay from its start.</summary>
    public static void Decay(float[] buffer, float seconds)
    {
        for (int i = 0; i < buffer.Length; i++)
        {
            buffer[i] *= MathF.Exp(-i / (seconds * SampleRate));
        }
    }

    /// <summary>A band-pass made of a one-pole high-pass and a one-pole low-pass.</summary>
    public struct Band
    {
        private readonly float m_LowPole;
        private readonly float m_HighPole;
        private float m_Slow;
        private float m_Out;

        public Band(float low, float high)
        {
            m_LowPole = PoleFor(low);
            m_HighPole = PoleFor(high);
        }

        public float Step(float input)
        {
            m_Slow += m_LowPole * (input - m_Slow);
            m_Out += m_HighPole * ((input - m_Slow) - m_Out);
            return m_Out;
        }
    }
}
