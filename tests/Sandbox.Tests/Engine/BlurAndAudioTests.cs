/*
 * Exercises background blur and sound on a headless engine, whose renderer lists the draws of the
 * last frame and whose audio device can be switched on. The blur tests assign a target to a key,
 * request a capture, run frames until its task completes, and then check draws, target sizes and
 * live target counts. The audio tests load silent sound data built by Wave and follow playback as
 * frames pass. The shared engine has no sound device, so the mixer and playlist test makes its
 * own.
 */
using Varnel.Engine.Audio;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.Scenes;
using Varnel.Engine.UI;

namespace Varnel.Tests.Engine;

public sealed class BlurAndAudioTests : IDisposable
{
    private readonly EngineTestHost m_Engine = new();

    public void Dispose() => m_Engine.Dispose();

    [Fact]
    public void RenderBlur_captures_exactly_one_frame_at_reduced_size_and_the_bound_image_is_drawn_behind_a_screen()
    {
        // RenderBlur is started from the test body and completes as frames run, so it needs the
        // frame loop's context.
        m_Engine.UseFrameContext();
        Canvas canvas = m_Engine.CreateCanvas();
        var backdrop = new SceneObject("~DynamicBackground", canvas.SceneObject);
        backdrop.Transform.StretchToParent();
        backdrop.AddComponent(new Image { ShowsBlurredBackground = true });
        m_Engine.Host.RunFrame();

        var key = typeof(BlurAndAudioTests);
        m_Engine.Host.Blur.SetTarget(key);
        Task blur = m_Engine.Host.Blur.RenderBlur(new RgbaF(0.5f, 0.5f, 0.5f, 1f));
        m_Engine.Host.RunFrame();
        // Read before more frames run, because LastFrameDraws describes the latest frame and the
        // capture's blur draws are wanted.
        IReadOnlyList<HeadlessDraw> captured = m_Engine.Backend.Renderer.LastFrameDraws;
        // Three further frames give a repeated capture the chance to show up; CaptureCount must
        // still be 1.
        m_Engine.Host.RunFrames(3);
        m_Engine.Host.Blur.SetGlobalTexture(key);
        m_Engine.Host.RunFrame();

        Assert.True(blur.IsCompletedSuccessfully);
        Assert.Equal(1, m_Engine.Host.Blur.CaptureCount);
        // Fixes both the number of blur draws, four, and their Rotation values in drawing order.
        Assert.Equal([1.5f, 1.5f, 2.5f, 3.5f], captured.Where(d => d.Kind == HeadlessDrawKind.Blur).Select(d => d.Rotation));
        // Half of 255 is 127.5, which comes out as 128 in the three colour channels; alpha 1
        // becomes 255.
        Assert.Equal(new Rgba8(128, 128, 128, 255), captured.First(d => d.Kind == HeadlessDrawKind.Blur).Color);
        Assert.True(m_Engine.Host.Blur.TryGetTarget(key, out RenderTargetHandle target));
        // Half the 1280 x 720 window in each direction.
        Assert.Equal(new Vec2(640, 360), m_Engine.Backend.Renderer.DescribeRenderTarget(target));
        Assert.Contains(m_Engine.Backend.Renderer.LastFrameDraws, d => d.Kind == HeadlessDrawKind.RenderTarget && d.Id == target.Id);

        // The image still asks for a blurred background, but with its target released there must
        // be nothing left to draw for it.
        m_Engine.Host.Blur.ReleaseTarget(key);
        m_Engine.Host.RunFrame();
        Assert.DoesNotContain(m_Engine.Backend.Renderer.LastFrameDraws, d => d.Kind == HeadlessDrawKind.RenderTarget);
    }

    [Fact]
    public void A_warm_up_captures_one_frame_and_the_screens_after_it_take_its_targets_instead_of_making_new_ones()
    {
        m_Engine.UseFrameContext();
        m_Engine.CreateCanvas();
        m_Engine.Host.RunFrame();
        BlurPass blur = m_Engine.Host.Blur;

        Task warmUp = blur.WarmUp();
        m_Engine.Host.RunFrames(2);
        Assert.True(warmUp.IsCompletedSuccessfully);
        Assert.Equal(1, blur.CaptureCount);
        // The warm-up must leave no picture behind as the interface's background.
        Assert.Equal(default, m_Engine.Host.Ui.BlurredBackground);
        int targets = m_Engine.Backend.Renderer.LiveRenderTargetCount;

        // The string key comes twice, so the loop covers a key that was released and used again as
        // well as new ones.
        foreach (Type screen in new[] { typeof(string), typeof(int), typeof(string) })
        {
            blur.SetTarget(screen);
            Task capture = blur.RenderBlur(RgbaF.White);
            m_Engine.Host.RunFrames(2);
            Assert.True(capture.IsCompletedSuccessfully);
            Assert.True(blur.TryGetTarget(screen, out _));
            Assert.Equal(targets, m_Engine.Backend.Renderer.LiveRenderTargetCount);
            // Hands the target back before the next screen asks for one, which is what lets the
            // live count stay level.
            blur.ReleaseTarget(screen);
        }

        // One capture from the warm-up and one for each of the three screens.
        Assert.Equal(4, blur.CaptureCount);
        blur.Dispose();
        Assert.Equal(0, m_Engine.Backend.Renderer.LiveRenderTargetCount);
    }

    [Fact]
    public void Without_a_sound_device_clips_load_but_nothing_plays()
    {
        AudioClip clip = m_Engine.Host.Audio.LoadClip("Beep", Wave(seconds: 0.5f), ".wav")!;
        AudioSource source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();

        Assert.True(m_Engine.Host.Audio.IsSilent);
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.False(source.IsPlaying);
        // Three bytes that are no sound file give null instead of an exception.
        Assert.Null(m_Engine.Host.Audio.LoadClip("Text", [1, 2, 3], ".mp3"));
    }

    [Fact]
    public void Sources_play_through_mixer_groups_and_the_music_player_moves_through_its_playlist()
    {
        using var engine = new EngineTestHost(audioDevice: true);
        Varnel.Engine.Runtime.EngineHost host = engine.Host;
        AudioClip first = host.Audio.LoadClip("One", Wave(0.1f), ".wav")!;
        AudioClip second = host.Audio.LoadClip("Two", Wave(0.1f), ".wav")!;

        AudioSource effect = new SceneObject("Speaker").AddComponent<AudioSource>();
        effect.OutputGroup = host.Audio.GetGroup("Effects");
        effect.OutputGroup.Volume = 0.5f;
        effect.Volume = 0.8f;
        effect.Clip = first;
        effect.Play();
        host.RunFrame();
        Assert.True(effect.IsPlaying);
        effect.OutputGroup.Muted = true;
        host.RunFrame();

        host.Music.SetPlaylist("Menu", [first, second]);
        host.Music.Play("Menu");
        var heard = new List<string>();
        // Twenty frames are enough to go through the two clips of 0.1 seconds twice.
        for (int i = 0; i < 20; i++)
        {
            host.RunFrame();
            heard.Add(host.Music.CurrentClip!.Name);
        }

        // Keeps a name only where it differs from the one before: One, One, Two, Two, One becomes
        // One, Two, One.
        List<string> changes = heard.Where((name, i) => i == 0 || heard[i - 1] != name).ToList();
        Assert.Equal(["One", "Two", "One", "Two"], changes);
        // The effect's clip lasts 0.1 seconds and does not repeat, so it has run out by now.
        Assert.False(effect.IsPlaying);
    }

    /// <summary>A mono 8 kHz 16-bit WAVE file of silence; the headless backend reads only its length.</summary>
    internal static byte[] Wave(float seconds)
    {
        // Half a second gives 4000 samples, thus 8000 bytes of data after the 44 bytes of header.
        int samples = (int)(8000 * seconds);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The size of what follows this field: 4 bytes for WAVE, 24 for the format chunk, 8 for
        // the data chunk's header, then the samples.
        writer.Write(36 + (samples * 2));
        writer.Write("WAVEfmt "u8);
        // The format chunk has 16 bytes in a fixed order: PCM, one channel, 8000 samples and 16000
        // bytes a second, 2 bytes a sample, 16 bits. The casts to short matter, because
        // BinaryWriter writes as many bytes as the argument's type has.
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(8000);
        writer.Write(16000);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples * 2);
        writer.Write(new byte[samples * 2]);
        return stream.ToArray();
    }
}
