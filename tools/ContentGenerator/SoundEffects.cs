namespace Varnel.Tools.ContentGenerator;

/// <summary>
/// The game's sound effects: a seamless painting loop per family of materials, the bombs' falling whistle and their
/// blasts, the button click and the refill chime. Each is built from noise, filters and glides, then normalised.
/// </summary>
public static class SoundEffects
{
    /// <summary>Length of every painting loop in seconds.</summary>
    public const float LoopSeconds = 1.6f;

    private const float LoopFade = 0.25f;

    /// <summary>Every effect by its content address (without extension).</summary>
    public static IEnumerable<(string Address, float[] Samples)> All()
    {
        yield return ("Sounds/PaintPowder", Powder());
        yield return ("Sounds/PaintLiquid", Liquid());
        yield return ("Sounds/PaintGas", Gas());
        yield return ("Sounds/PaintFire", Fire());
        yield return ("Sounds/PaintSolid", Solid());
        yield return ("Sounds/PaintEraser", Eraser());
        yield return ("Sounds/BombWhistle", Whistle());
        yield return ("Sounds/BombBlast", Blast());
        yield return ("Sounds/FireBlast", FireBlast());
        yield return ("Sounds/IceBlast", IceBlast());
        yield return ("Sounds/SplashBlast", SplashBlast());
        yield return ("Sounds/ButtonClick", Click());
        yield return ("Sounds/RefillChime", Chime());
    }

    /// <summary>Grains pattering down: many short ticks of bright noise over a soft hiss.</summary>
    private static float[] Powder()
    {
        var synth = new Synth(11);
        float[] sound = synth.BandNoise(LoopSeconds + LoopFade, 800f, 5000f);
        Scale(sound, 0.15f);
        Scatter(synth, sound, 320f, () => Grain(synth, 0.004f, 2500f, 9000f), 0.3f, 1f);
        return Finish(sound, 0.55f);
    }

    /// <summary>A gurgling stream: low rushing noise with rising bubbles.</summary>
    private static float[] Liquid()
    {
        var synth = new Synth(12);
        float[] sound = synth.BandNoise(LoopSeconds + LoopFade, 150f, 900f);
        Scale(sound, 0.6f);
        Scatter(synth, sound, 14f, () =>
        {
            float start = synth.Range(280f, 700f);
            return Synth.Glide(0.06, start, start * synth.Range(1.6f, 2.4f), 0.025f);
        }, 0.25f, 0.6f);
        return Finish(sound, 0.55f);
    }

    /// <summary>A soft hiss that swells slowly.</summary>
    private static float[] Gas()
    {
        var synth = new Synth(13);
        float[] sound = synth.BandNoise(LoopSeconds + LoopFade, 2500f, 8000f);
        Swell(sound, 2.5f, 0.35f);
        return Finish(sound, 0.35f);
    }

    /// <summary>A roaring fire: a low rumble, a mid hiss and sharp crackles.</summary>
    private static float[] Fire()
    {
        var synth = new Synth(14);
        float[] sound = synth.BandNoise(LoopSeconds + LoopFade, 40f, 250f);
        Synth.Mix(sound, synth.BandNoise(LoopSeconds + LoopFade, 1200f, 4000f), 0, 0.12f);
        Swell(sound, 1.7f, 0.4f);
        Scatter(synth, sound, 24f, () => Grain(synth, 0.006f, 1500f, 7000f), 0.4f, 1.2f);
        return Finish(sound, 0.6f);
    }

    /// <summary>Stone laid on stone: a gritty grinding that pulses eight times a second over a low hum.</summary>
    private static float[] Solid()
    {
        var synth = new Synth(15);
        float[] sound = synth.BandNoise(LoopSeconds + LoopFade, 250f, 700f);
        for (int i = 0; i < sound.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            float grind = 0.55f + (0.45f * MathF.Sin(2f * MathF.PI * 8.125f * t));
            sound[i] = (sound[i] * grind * 3f) + (0.05f * MathF.Sin(2f * MathF.PI * 110f * t));
        }

        Scatter(synth, sound, 30f, () => Grain(synth, 0.003f, 600f, 2500f), 0.1f, 0.3f);
        return Finish(sound, 0.5f);
    }

    /// <summary>A soft swish of air that sweeps gently.</summary>
    private static float[] Eraser()
    {
        var synth = new Synth(16);
        float[] sound = synth.BandNoise(LoopSeconds + LoopFade, 700f, 2600f);
        Swell(sound, 1.25f, 0.6f);
        return Finish(sound, 0.4f);
    }

    /// <summary>The falling whistle: a sine gliding down with a slight wobble, fading in.</summary>
    private static float[] Whistle()
    {
        float[] sound = Synth.Buffer(3.0);
        double phase = 0;
        for (int i = 0; i < sound.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            float hertz = (1700f * MathF.Pow(0.45f, t / 3f)) * (1f + (0.006f * MathF.Sin(2f * MathF.PI * 6f * t)));
            phase += hertz / Synth.SampleRate;
            float tone = MathF.Sin((float)(phase * 2 * Math.PI));
            sound[i] = (tone + (0.15f * MathF.Sin((float)(phase * 4 * Math.PI)))) * (0.6f + (0.4f * t / 3f));
        }

        Synth.FadeEnds(sound, 0.15f, 0.05f);
        Synth.Normalise(sound, 0.4f);
        return sound;
    }

    /// <summary>The plain bomb: a deep thump and a burst of noise that darkens as it fades, with a crackling tail.</summary>
    private static float[] Blast()
    {
        var synth = new Synth(21);
        float[] sound = Boom(synth, 1.8, 0.35f);
        Scatter(synth, sound, 18f, () => Grain(synth, 0.008f, 800f, 5000f), 0.1f, 0.3f, fromSecond: 0.2f, toSecond: 1.4f);
        return FinishOneShot(sound, 0.8f);
    }

    /// <summary>Napalm and lava: a longer roaring whoosh after the thump.</summary>
    private static float[] FireBlast()
    {
        var synth = new Synth(22);
        float[] sound = Boom(synth, 2.2, 0.7f);
        float[] roar = synth.BandNoise(2.2, 60f, 900f);
        Synth.Decay(roar, 0.8f);
        Synth.Mix(sound, roar, (int)(0.05f * Synth.SampleRate), 1.5f);
        Scatter(synth, sound, 30f, () => Grain(synth, 0.006f, 1200f, 6000f), 0.1f, 0.35f, fromSecond: 0.1f, toSecond: 1.8f);
        return FinishOneShot(sound, 0.8f);
    }

    /// <summary>The ice bomb: a thump and a shower of glassy pings.</summary>
    private static float[] IceBlast()
    {
        var synth = new Synth(23);
        float[] sound = Boom(synth, 1.6, 0.2f);
        Scale(sound, 0.7f);
        Scatter(synth, sound, 40f, () =>
        {
            float hertz = synth.Range(2200f, 6000f);
            return Synth.Glide(0.25, hertz, hertz * 0.98f, synth.Range(0.03f, 0.09f));
        }, 0.1f, 0.35f, fromSecond: 0.02f, toSecond: 0.9f);
        return FinishOneShot(sound, 0.8f);
    }

    /// <summary>The water bomb: a thump and a splash that settles into bubbles.</summary>
    private static float[] SplashBlast()
    {
        var synth = new Synth(24);
        float[] sound = Boom(synth, 1.6, 0.15f);
        Scale(sound, 0.6f);
        float[] splash = synth.BandNoise(1.2, 400f, 3500f);
        Synth.Decay(splash, 0.25f);
        Synth.Mix(sound, splash, (int)(0.02f * Synth.SampleRate), 2.5f);
        Scatter(synth, sound, 25f, () =>
        {
            float start = synth.Range(300f, 900f);
            return Synth.Glide(0.05, start, start * 2f, 0.02f);
        }, 0.1f, 0.3f, fromSecond: 0.2f, toSecond: 1.3f);
        return FinishOneShot(sound, 0.8f);
    }

    /// <summary>
    /// A short, soft click: a high tick with a tiny breath of noise. The clip runs on in silence to a quarter of a
    /// second, since the backend streams every clip and a stream shorter than its first buffer may not sound at all.
    /// </summary>
    private static float[] Click()
    {
        var synth = new Synth(31);
        float[] sound = Synth.Glide(0.25, 1900f, 1500f, 0.008f);
        Synth.Mix(sound, Grain(synth, 0.002f, 2000f, 8000f), 0, 0.3f);
        return FinishOneShot(sound, 0.45f);
    }

    /// <summary>The refill chime: three rising bell notes (E, G sharp, B).</summary>
    private static float[] Chime()
    {
        float[] sound = Synth.Buffer(1.3);
        float[] notes = [1318.5f, 1661.2f, 1975.5f];
        for (int n = 0; n < notes.Length; n++)
        {
            float[] bell = Synth.Glide(1.0, notes[n], notes[n], 0.35f);
            // Inharmonic partials make a bell of a plain sine.
            Synth.Mix(bell, Synth.Glide(1.0, notes[n] * 2.76f, notes[n] * 2.76f, 0.12f), 0, 0.3f);
            Synth.Mix(bell, Synth.Glide(1.0, notes[n] * 5.4f, notes[n] * 5.4f, 0.05f), 0, 0.12f);
            Synth.Mix(sound, bell, (int)(n * 0.09f * Synth.SampleRate), 1f);
        }

        return FinishOneShot(sound, 0.6f);
    }

    /// <summary>A thump (a sine dropping from 110 to 35 Hz) and a noise burst whose brightness falls away.</summary>
    private static float[] Boom(Synth synth, double seconds, float tail)
    {
        float[] sound = Synth.Glide(seconds, 110f, 35f, 0.35f);
        float low = 0f;
        for (int i = 0; i < sound.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            float pole = Synth.PoleFor(6000f * MathF.Exp(-t * 4f) + 150f);
            low += pole * (synth.Noise() - low);
            sound[i] += low * 1.6f * (MathF.Exp(-t / 0.25f) + (tail * MathF.Exp(-t / 0.9f)));
        }

        return sound;
    }

    /// <summary>One tick of band-passed noise lasting about <paramref name="decay"/> seconds.</summary>
    private static float[] Grain(Synth synth, float decay, float low, float high)
    {
        float[] grain = synth.BandNoise(decay * 6f, low, high);
        Synth.Decay(grain, decay);
        return grain;
    }

    /// <summary>Adds about <paramref name="perSecond"/> copies of made sounds at random times and gains.</summary>
    private static void Scatter(Synth synth, float[] target, float perSecond, Func<float[]> make, float minGain, float maxGain, float fromSecond = 0f, float toSecond = float.MaxValue)
    {
        float end = Math.Min(toSecond, (float)target.Length / Synth.SampleRate);
        int count = (int)((end - fromSecond) * perSecond);
        for (int i = 0; i < count; i++)
        {
            int at = (int)(synth.Range(fromSecond, end) * Synth.SampleRate);
            Synth.Mix(target, make(), at, synth.Range(minGain, maxGain));
        }
    }

    /// <summary>A slow rise and fall of loudness, a whole number of times per loop so that the loop stays seamless.</summary>
    private static void Swell(float[] sound, float cyclesPerLoop, float depth)
    {
        float cycles = MathF.Round(cyclesPerLoop);
        for (int i = 0; i < sound.Length; i++)
        {
            float t = (float)i / Synth.SampleRate / LoopSeconds;
            sound[i] *= 1f - depth + (depth * MathF.Sin(2f * MathF.PI * cycles * t));
        }
    }

    private static void Scale(float[] sound, float gain)
    {
        for (int i = 0; i < sound.Length; i++)
        {
            sound[i] *= gain;
        }
    }

    private static float[] Finish(float[] longer, float peak)
    {
        float[] loop = Synth.Loop(longer, LoopSeconds, LoopFade);
        Synth.Normalise(loop, peak);
        return loop;
    }

    private static float[] FinishOneShot(float[] sound, float peak)
    {
        Synth.FadeEnds(sound, 0.001f, 0.05f);
        Synth.Normalise(sound, peak);
        return sound;
    }
}
