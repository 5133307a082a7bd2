namespace Varnel.Tools.ContentGenerator;

/// <summary>
/// The game's music: three songs of a little over a minute, each with a lead melody, a chord pad, a bass line and
/// drums. A song is an intro, a theme (A), a contrasting part (B), the theme again and an ending chord; the melody of
/// each part is made from a four-bar motif, chosen by a seeded generator from the chord and scale tones.
/// </summary>
public static class Music
{
    /// <summary>Every song should last at least this long, in seconds.</summary>
    public const double MinimumSeconds = 61;

    private const int StepsPerBar = 16;

    // Rhythms of half a motif (two bars), one character per sixteenth: 'x' starts a note, '-' holds it, '.' rests.
    private static readonly string[] s_Rhythms =
    [
        "x-x-x---x-x.x---x---x-x-x-------",
        "x--x--x-x---x-x-x--x--x-x-------",
        "x-xx-x--x---x---x-xx-x--x-x-x---",
        "x---x-x-x---x---x---x-x-x-------",
        "x.x.x-x-x---x---x-x-x-x-x---x---",
    ];

    private static readonly int[] s_Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] s_Minor = [0, 2, 3, 5, 7, 8, 10];

    /// <summary>The three songs by content address (without extension).</summary>
    public static IEnumerable<(string Address, float[] Samples)> All()
    {
        // Bright: C major, I-vi-IV-V.
        yield return ("Music/Dunes", Render(new Song(112, 60, s_Major, [[0, 4, 7], [-3, 0, 4], [-7, -3, 0], [-5, -1, 2]], [[0, 4, 7], [-7, -3, 0], [-5, -1, 2], [-3, 0, 4]], 101, Swing: false)));
        // Pensive: D minor, i-VI-III-VII.
        yield return ("Music/Embers", Render(new Song(96, 62, s_Minor, [[0, 3, 7], [-4, 0, 3], [3, 7, 10], [-2, 2, 5]], [[-7, -4, 0], [-2, 2, 5], [0, 3, 7], [-5, -1, 2]], 202, Swing: true)));
        // Bouncy: G major, I-vi-IV-V with a busier beat.
        yield return ("Music/Tidepool", Render(new Song(124, 55, s_Major, [[0, 4, 7], [-3, 0, 4], [-7, -3, 0], [-5, -1, 2]], [[-7, -3, 0], [-5, -1, 2], [0, 4, 7], [-3, 0, 4]], 303, Swing: false)));
    }

    /// <summary>
    /// One song. Chords are semitone offsets from the key note <paramref name="Key"/> (a MIDI note number), one per
    /// bar and repeated; <paramref name="ChordsA"/> serve the theme and intro, <paramref name="ChordsB"/> the contrast.
    /// </summary>
    private sealed record Song(int Bpm, int Key, int[] Scale, int[][] ChordsA, int[][] ChordsB, uint Seed, bool Swing);

    private static float[] Render(Song song)
    {
        double step = 60.0 / song.Bpm / 4.0;
        double bar = step * StepsPerBar;
        int introBars = 2;
        int partBars = 8;
        int bodyBars = introBars + (3 * partBars);
        // Enough closing bars of chords to pass the minimum length, then one bar for the ending chord to ring.
        int outroBars = Math.Max(1, (int)Math.Ceiling((MinimumSeconds - ((bodyBars + 1) * bar)) / bar));
        int bars = bodyBars + outroBars + 1;
        float[] lead = Synth.Buffer((bars * bar) + 1.0);
        float[] pad = Synth.Buffer(lead.Length / (double)Synth.SampleRate);
        float[] bass = Synth.Buffer(lead.Length / (double)Synth.SampleRate);
        float[] drums = Synth.Buffer(lead.Length / (double)Synth.SampleRate);
        var synth = new Synth(song.Seed);
        int[] motifA = Motif(synth, song, song.ChordsA);
        int[] motifB = Motif(synth, song, song.ChordsB);

        for (int b = 0; b < bars; b++)
        {
            bool ending = b == bars - 1;
            bool inB = b >= introBars + partBars && b < introBars + (2 * partBars);
            int[] chord = (inB ? song.ChordsB : song.ChordsA)[b % 4];
            double at = b * bar;
            Chord(pad, song, chord, at, ending ? bar * 1.5 : bar);
            BassLine(bass, song, chord[0], at, step, ending);
            if (ending)
            {
                Drum(drums, Kick(), at, 1f);
                continue;
            }

            bool drumsOn = b >= 1 && b < bodyBars + outroBars - 1;
            if (drumsOn)
            {
                Beat(drums, synth, song, at, step, full: b > introBars);
            }

            int part = b - introBars;
            if (part >= 0 && b < bodyBars)
            {
                int[] motif = inB ? motifB : motifA;
                Melody(lead, song, motif, (part % 4) * StepsPerBar, at, step, answer: part % 8 == 7);
            }
        }

        Echo(lead, (int)(3 * step * Synth.SampleRate), 0.35f, 0.3f);
        float[] mix = new float[lead.Length];
        Synth.Mix(mix, lead, 0, 0.9f);
        Synth.Mix(mix, pad, 0, 0.45f);
        Synth.Mix(mix, bass, 0, 0.8f);
        Synth.Mix(mix, drums, 0, 0.75f);
        Synth.FadeEnds(mix, 0.02f, 0.8f);
        Synth.Normalise(mix, 0.85f);
        return mix;
    }

    /// <summary>
    /// A four-bar motif (two two-bar rhythms, one bar per chord) as a note per sixteenth (-1 rest, -2 hold): chord tones on the beats, neighbouring scale
    /// tones between them, moving by small steps so that the line sings.
    /// </summary>
    private static int[] Motif(Synth synth, Song song, int[][] chords)
    {
        string rhythm = s_Rhythms[(int)(synth.Next() * s_Rhythms.Length)] + s_Rhythms[(int)(synth.Next() * s_Rhythms.Length)];
        int[] notes = new int[rhythm.Length];
        int previous = song.Key + 12 + chords[0][1];
        for (int i = 0; i < rhythm.Length; i++)
        {
            notes[i] = rhythm[i] switch { 'x' => 0, '-' => -2, _ => -1 };
            if (notes[i] != 0)
            {
                continue;
            }

            int[] chord = chords[(i / StepsPerBar) % chords.Length];
            int candidate = i % 4 == 0 ? NearestChordTone(song, chord, previous + (int)synth.Range(-4f, 5f)) : NearbyScaleTone(synth, song, previous);
            previous = Math.Clamp(candidate, song.Key + 7, song.Key + 26);
            notes[i] = previous;
        }

        return notes;
    }

    private static int NearestChordTone(Song song, int[] chord, int target)
    {
        int best = target;
        int distance = int.MaxValue;
        for (int octave = 0; octave <= 3; octave++)
        {
            foreach (int tone in chord)
            {
                int note = song.Key + tone + (12 * octave);
                if (Math.Abs(note - target) < distance)
                {
                    distance = Math.Abs(note - target);
                    best = note;
                }
            }
        }

        return best;
    }

    private static int NearbyScaleTone(Synth synth, Song song, int from)
    {
        int move = synth.Next() < 0.5f ? -1 : 1;
        move *= synth.Next() < 0.7f ? 1 : 2;
        int degree = 0;
        int octave = (int)Math.Floor((from - song.Key) / 12.0);
        int within = from - song.Key - (12 * octave);
        for (int d = 0; d < song.Scale.Length; d++)
        {
            if (song.Scale[d] <= within)
            {
                degree = d;
            }
        }

        int target = degree + move;
        int wrap = (int)Math.Floor(target / (double)song.Scale.Length);
        int index = target - (wrap * song.Scale.Length);
        return song.Key + (12 * (octave + wrap)) + song.Scale[index];
    }

    /// <summary>Plays one bar of the motif from <paramref name="offset"/>; an answering bar resolves on the chord's root.</summary>
    private static void Melody(float[] lead, Song song, int[] motif, int offset, double at, double step, bool answer)
    {
        for (int i = 0; i < StepsPerBar; i++)
        {
            int note = motif[offset + i];
            if (note < 0)
            {
                continue;
            }

            int length = 1;
            while (offset + i + length < motif.Length && motif[offset + i + length] == -2 && i + length < StepsPerBar)
            {
                length++;
            }

            if (answer && i >= 8)
            {
                // The answer ends the phrase on the key note, held to the bar's end.
                note = song.Key + 12;
                length = StepsPerBar - i;
                Lead(lead, note, at + (Swung(song, i) * step), length * step);
                return;
            }

            Lead(lead, note, at + (Swung(song, i) * step), length * step);
        }
    }

    private static double Swung(Song song, int sixteenth) => song.Swing && sixteenth % 2 == 1 ? sixteenth + 0.33 : sixteenth;

    /// <summary>A soft lead: triangle with a little square, a gentle attack and a vibrato that grows in.</summary>
    private static void Lead(float[] target, int note, double at, double seconds)
    {
        float hertz = Hertz(note);
        int start = (int)(at * Synth.SampleRate);
        int length = (int)((seconds + 0.12) * Synth.SampleRate);
        double phase = 0;
        for (int i = 0; i < length && start + i < target.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            float vibrato = 1f + (0.004f * Math.Min(1f, t / 0.3f) * MathF.Sin(2f * MathF.PI * 5.5f * t));
            phase += hertz * vibrato / Synth.SampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float triangle = (4f * Math.Abs(p - 0.5f)) - 1f;
            float square = p < 0.5f ? 0.2f : -0.2f;
            target[start + i] += (triangle + square) * Envelope(t, (float)seconds, 0.015f, 0.12f, 0.65f, 0.1f) * 0.35f;
        }
    }

    /// <summary>A warm pad: each chord tone as two slightly detuned saws, smoothed, swelling in and out.</summary>
    private static void Chord(float[] target, Song song, int[] chord, double at, double seconds)
    {
        int start = (int)(at * Synth.SampleRate);
        int length = (int)((seconds + 0.4) * Synth.SampleRate);
        foreach (int tone in chord)
        {
            float hertz = Hertz(song.Key + tone);
            double a = 0;
            double b = 0.37;
            float smooth = 0f;
            float smoother = 0f;
            float pole = Synth.PoleFor(1400f);
            for (int i = 0; i < length && start + i < target.Length; i++)
            {
                float t = (float)i / Synth.SampleRate;
                a += hertz * 1.003 / Synth.SampleRate;
                b += hertz * 0.997 / Synth.SampleRate;
                float saw = (float)((a - Math.Floor(a)) + (b - Math.Floor(b)) - 1.0);
                smooth += pole * (saw - smooth);
                smoother += pole * (smooth - smoother);
                target[start + i] += smoother * Envelope(t, (float)seconds, 0.25f, 0.3f, 0.8f, 0.4f) * 0.25f;
            }
        }
    }

    /// <summary>The bass: the chord's root an octave down on the beat and its fifth on the off-beats.</summary>
    private static void BassLine(float[] target, Song song, int root, double at, double step, bool ending)
    {
        int note = song.Key - 24 + ((root % 12) + 12) % 12;
        if (ending)
        {
            Bass(target, note, at, step * 12);
            return;
        }

        int[] pattern = [0, 0, 7, 0, 12, 0, 7, 5];
        for (int i = 0; i < 8; i++)
        {
            Bass(target, note + pattern[i], at + (Swung(song, i * 2) * step), step * 1.8);
        }
    }

    /// <summary>A round, plucked bass: a sine and its octave, softly saturated.</summary>
    private static void Bass(float[] target, int note, double at, double seconds)
    {
        float hertz = Hertz(note);
        int start = (int)(at * Synth.SampleRate);
        int length = (int)((seconds + 0.05) * Synth.SampleRate);
        for (int i = 0; i < length && start + i < target.Length; i++)
        {
            float t = (float)i / Synth.SampleRate;
            float phase = 2f * MathF.PI * hertz * t;
            float tone = MathF.Sin(phase) + (0.3f * MathF.Sin(2f * phase));
            target[start + i] += MathF.Tanh(tone * 1.5f) * Envelope(t, (float)seconds, 0.005f, 0.15f, 0.5f, 0.05f) * 0.5f;
        }
    }

    /// <summary>One bar of drums: kick on one and three, snare on two and four, hats on the eighths (sixteenths when full).</summary>
    private static void Beat(float[] target, Synth synth, Song song, double at, double step, bool full)
    {
        for (int i = 0; i < StepsPerBar; i++)
        {
            double time = at + (Swung(song, i) * step);
            if (i == 0 || i == 8 || (full && i == 10 && song.Bpm > 110))
            {
                Drum(target, Kick(), time, 1f);
            }

            if (full && (i == 4 || i == 12))
            {
                Drum(target, Snare(synth), time, 0.7f);
            }

            if (i % 2 == 0 || (full && song.Bpm > 110))
            {
                Drum(target, Hat(synth), time, i % 4 == 2 ? 0.35f : 0.2f);
            }
        }
    }

    private static void Drum(float[] target, float[] hit, double at, float gain) =>
        Synth.Mix(target, hit, (int)(at * Synth.SampleRate), gain);

    private static float[] Kick()
    {
        float[] kick = Synth.Glide(0.3, 130f, 42f, 0.12f);
        Synth.FadeEnds(kick, 0.001f, 0.02f);
        return kick;
    }

    private static float[] Snare(Synth synth)
    {
        float[] snare = synth.BandNoise(0.2, 900f, 6000f);
        Synth.Decay(snare, 0.05f);
        Synth.Mix(snare, Synth.Glide(0.1, 200f, 170f, 0.03f), 0, 0.25f);
        for (int i = 0; i < snare.Length; i++)
        {
            snare[i] *= 2.5f;
        }

        return snare;
    }

    private static float[] Hat(Synth synth)
    {
        float[] hat = synth.BandNoise(0.05, 6000f, 10000f);
        Synth.Decay(hat, 0.012f);
        for (int i = 0; i < hat.Length; i++)
        {
            hat[i] *= 3f;
        }

        return hat;
    }

    /// <summary>Attack, decay, sustain for the note's length, then release.</summary>
    private static float Envelope(float t, float length, float attack, float decay, float sustain, float release)
    {
        float level = t < attack ? t / attack : t < attack + decay ? 1f - ((1f - sustain) * (t - attack) / decay) : sustain;
        return t <= length ? level : level * Math.Max(0f, 1f - ((t - length) / release));
    }

    private static void Echo(float[] buffer, int delay, float feedback, float wet)
    {
        float[] line = new float[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
        {
            float echoed = i >= delay ? line[i - delay] : 0f;
            line[i] = buffer[i] + (echoed * feedback);
            buffer[i] += echoed * wet;
        }
    }

    private static float Hertz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);
}
