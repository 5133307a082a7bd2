using Raylib_cs;

namespace Varnel.Desktop.Tests;

/// <summary>
/// Every shipped sound decoded by the backend's own decoder, as the game plays it: whole, mixed below full scale,
/// and the music long enough to listen to.
/// </summary>
public sealed class ShippedSoundTests
{
    private static readonly string s_Content = Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> Sounds()
    {
        var files = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(s_Content, "*.qoa", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            files.Add(Path.GetRelativePath(s_Content, file));
        }

        return files;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void A_shipped_sound_decodes_is_not_clipped_and_music_runs_a_minute_with_a_steady_level(string file)
    {
        (short[] samples, int rate) = Decode(File.ReadAllBytes(Path.Combine(s_Content, file)));
        double seconds = samples.Length / (double)rate;
        int peak = samples.Max(s => Math.Abs((int)s));
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));

        Assert.Equal(22050, rate);
        // A clipped mix would hit full scale; every sound is mixed with headroom to spare.
        Assert.InRange(peak, 3000, 32000);
        if (file.StartsWith("Music", StringComparison.Ordinal))
        {
            Assert.True(seconds >= 60, $"{file} lasts only {seconds:F1} s");
            Assert.True(rms > 2000, $"{file} is too quiet (RMS {rms:F0})");
        }
    }

    private static unsafe (short[] Samples, int Rate) Decode(byte[] data)
    {
        byte[] type = ".qoa\0"u8.ToArray();
        fixed (byte* bytes = data)
        fixed (byte* extension = type)
        {
            Wave wave = Raylib.LoadWaveFromMemory((sbyte*)extension, bytes, data.Length);
            try
            {
                Assert.True(Raylib.IsWaveValid(wave) && wave.Channels == 1 && wave.SampleSize == 16, "the sound did not decode as 16-bit mono");
                return (new ReadOnlySpan<short>(wave.Data, (int)wave.SampleCount).ToArray(), (int)wave.SampleRate);
            }
            finally
            {
                Raylib.UnloadWave(wave);
            }
        }
    }
}
