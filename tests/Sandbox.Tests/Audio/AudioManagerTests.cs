/*
 * Measures how long sounds live in the audio manager and where their sources go afterwards.
 * AudioWorld supplies the engine, content files and settings; Start returns a manager whose source
 * pool is ready, and time passes only when a test calls Frame, Frames or FramesUntil. A test asks
 * for an action, usually waits with UntilPlaying until its clip has loaded, then counts frames
 * from there. That wait keeps loading time out of the counts.
 */
using Helvane.Settings;
using Varnel.Audio;
using Varnel.Engine.Assets;
using Varnel.Engine.Audio;
using Varnel.Tests.Engine;

namespace Varnel.Tests.Audio;

/// <summary>
/// The sound actions' lifetimes in frame time, on the headless backend with a sound device: its voices advance one
/// 60 Hz step per frame, so every count below is exact to a frame or two.
/// </summary>
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so every test has its
    /// own engine, folder and manager.
    /// </summary>
    private readonly AudioWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// The clip entry ends at 0.5 of a two-second clip, so the sound stops after about 60 frames.
    /// The action stays listed for the clip's full length, about 120 frames.
    /// </summary>
    [Fact]
    public void A_one_shot_ending_halfway_through_a_two_second_clip_stops_after_one_second_and_leaves_a_second_later()
    {
        AudioManager manager = m_World.Start();
        AudioAction action = manager.PlayAction(AudioWorld.Id(AudioWorld.HalfOfTwoSeconds));
        AudioSource source = m_World.UntilPlaying(action);

        int stopped = m_World.FramesUntil(() => !source.IsPlaying);
        // FramesUntil counts from its own call, so the first count is added to measure both
        // moments from the start of play.
        int left = stopped + m_World.FramesUntil(() => !manager.Actions.Contains(action));

        Assert.InRange(stopped, 59, 62);
        Assert.InRange(left, 119, 122);
        Assert.False(action.IsPlaying());
    }

    /// <summary>
    /// 150 frames are two and a half lengths of the one-second clip, so without the renewals the
    /// loop would have ended well before the check. After the last KeepAlive it has one clip length
    /// left, about 60 frames.
    /// </summary>
    [Fact]
    public void A_loop_lives_while_its_owner_renews_it_and_ends_one_clip_length_after_the_last_renewal()
    {
        AudioManager manager = m_World.Start();
        AudioAction action = manager.PlayAction(AudioWorld.Id(AudioWorld.LoopOfOneSecond));
        AudioSource source = m_World.UntilPlaying(action);

        for (int i = 0; i < 150; i++)
        {
            action.KeepAlive();
            m_World.Frame();
        }

        Assert.True(source.IsPlaying && manager.Actions.Contains(action), "a renewed loop ended");
        int ended = m_World.FramesUntil(() => !manager.Actions.Contains(action));
        Assert.InRange(ended, 59, 62);
    }

    /// <summary>
    /// Stop comes before any frame has run, so the action has not yet begun to play. The ten frames
    /// give a late clip load the chance to start it by mistake, and each frame is checked because a
    /// sound could be heard briefly and be gone at the end.
    /// </summary>
    [Fact]
    public void A_handle_stopped_in_the_frame_it_was_asked_for_is_never_heard_and_its_source_comes_back()
    {
        AudioManager manager = m_World.Start();
        AudioAction action = manager.PlayAction(AudioWorld.Id(AudioWorld.HalfOfTwoSeconds));
        action.Stop();

        for (int i = 0; i < 10; i++)
        {
            m_World.Frame();
            Assert.DoesNotContain(m_World.AllSources(), s => s.IsPlaying);
        }

        Assert.Empty(manager.Actions);
        // A full count shows that a source taken for the cancelled action, if there was one, was
        // given back.
        Assert.Equal(AudioSourceCache.InitialCount, manager.SourceCache.CountReady(0));
    }

    /// <summary>
    /// The first frame after Stop takes the action off the list, and the source needs two more to
    /// return. The count is exact, so a change to the order of work within a frame can show up
    /// here.
    /// </summary>
    [Fact]
    public void An_ended_source_returns_to_the_pool_two_frames_after_it_leaves_the_list()
    {
        AudioManager manager = m_World.Start();
        AudioAction action = manager.PlayAction(AudioWorld.Id(AudioWorld.HalfOfTwoSeconds));
        AudioSource source = m_World.UntilPlaying(action);
        Assert.Equal(AudioSourceCache.InitialCount - 1, manager.SourceCache.CountReady(0));

        action.Stop();
        m_World.Frame();
        Assert.DoesNotContain(action, manager.Actions);
        int back = m_World.FramesUntil(() => manager.SourceCache.CountReady(0) == AudioSourceCache.InitialCount);

        Assert.Equal(2, back);
        // A returned source must carry no clip and hang under the pool's parent again, so that
        // nothing of the last sound clings to it when it is reused.
        Assert.Null(source.Clip);
        Assert.Same(manager.SourceCache.CacheParent, source.SceneObject.Parent);
    }

    [Fact]
    public void The_pool_starts_with_three_sources_and_grows_by_one_only_when_all_are_taken()
    {
        AudioManager manager = m_World.Start();
        Assert.Equal(3, manager.SourceCache.CountReady(0));

        // The results are put into an array at once. A lazy query would call PlayAction again each
        // time it was enumerated, and the handles checked below would not be the ones stopped
        // later.
        AudioAction[] actions = [.. Enumerable.Range(0, 4).Select(_ => manager.PlayAction(AudioWorld.Id(AudioWorld.HalfOfTwoSeconds)))];
        // Three sources are ready for four actions, so the fourth can get one only if the pool
        // grows. The distinct count then proves that no two actions share a source.
        m_World.FramesUntil(() => actions.All(a => a.Source != null));
        Assert.Equal(0, manager.SourceCache.CountReady(0));
        Assert.Equal(4, actions.Select(a => a.Source).Distinct().Count());

        foreach (AudioAction action in actions)
        {
            action.Stop();
        }

        // The added source is kept: the pool ends with four ready, and four exist in all, so it
        // neither shrinks back nor grows further.
        m_World.FramesUntil(() => manager.SourceCache.CountReady(0) == 4);
        Assert.Equal(4, m_World.AllSources().Count());
    }

    /// <summary>
    /// Muting ends running sounds for good, while a handle requested during the mute never gets a
    /// source or a place in the list. Such a handle still reports playing, so IsPlaying on a handle
    /// does not prove that anything is heard.
    /// </summary>
    [Fact]
    public void Muting_stops_what_plays_and_later_handles_never_play_until_unmuted()
    {
        AudioManager manager = m_World.Start();
        AudioAction loop = manager.PlayAction(AudioWorld.Id(AudioWorld.LoopOfOneSecond));
        AudioSource source = m_World.UntilPlaying(loop);

        manager.SetMuteEverything(true);
        AudioAction muted = manager.PlayAction(AudioWorld.Id(AudioWorld.HalfOfTwoSeconds));
        m_World.Frames(10);

        Assert.False(source.IsPlaying);
        Assert.True(muted.IsPlaying(), "a muted handle reports playing until it is stopped");
        Assert.Null(muted.Source);
        Assert.Empty(manager.Actions);
        Assert.DoesNotContain(m_World.AllSources(), s => s.IsPlaying);

        manager.SetMuteEverything(false);
        m_World.Frames(10);
        // Unmuting brings back neither the loop nor the muted handle; only an action requested
        // afterwards plays.
        Assert.False(loop.IsPlaying());
        Assert.DoesNotContain(m_World.AllSources(), s => s.IsPlaying);
        m_World.UntilPlaying(manager.PlayAction(AudioWorld.Id(AudioWorld.HalfOfTwoSeconds)));
    }

    /// <summary>
    /// The action lives for 120 frames and 30 are used before the pause, so about 90 must remain
    /// after it.
    /// </summary>
    [Fact]
    public void Pausing_holds_the_lifetime_and_resuming_continues_it()
    {
        AudioManager manager = m_World.Start();
        AudioAction action = manager.PlayAction(AudioWorld.Id(AudioWorld.HalfOfTwoSeconds));
        AudioSource source = m_World.UntilPlaying(action);
        m_World.Frames(30);

        action.Pause(true);
        float held = action.Duration;
        // 200 frames are more than the action's whole lifetime, so a pause that silenced the
        // source but let time run on would lose the action here.
        m_World.Frames(200);
        Assert.Equal(held, action.Duration);
        Assert.False(source.IsPlaying);
        Assert.Contains(action, manager.Actions);

        action.Pause(false);
        // Resuming takes effect within the call; no frame is run before this check.
        Assert.True(source.IsPlaying);
        int left = m_World.FramesUntil(() => !manager.Actions.Contains(action));
        Assert.InRange(left, 89, 92);
    }

    /// <summary>
    /// Identifier 999 is in no settings entry and counts as a mistake worth one error line. A
    /// negative identifier and an entry with Enabled set to false are both accepted silently.
    /// </summary>
    [Fact]
    public void An_unknown_action_is_one_error_and_plays_nothing_while_a_negative_or_disabled_one_is_silent()
    {
        AudioManager manager = m_World.Start();
        using var log = new LogCapture();

        manager.PlayAction(AudioWorld.Id(999));
        manager.PlayAction(AudioWorld.Id(-1));
        manager.PlayAction(AudioWorld.Id(AudioWorld.Disabled));
        m_World.Frames(5);

        Assert.Single(log.Errors, e => e.Contains("Sound 999 cannot play", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Errors, e => e.Contains("Sound -1", StringComparison.Ordinal) || e.Contains($"Sound {AudioWorld.Disabled}", StringComparison.Ordinal));
        Assert.Empty(manager.Actions);
        Assert.DoesNotContain(m_World.AllSources(), s => s.IsPlaying);
    }

    /// <summary>
    /// Each of the three tables is tried in turn. The settings still load with the duplicate in
    /// them; the failure comes from Initialize, and its message must name the identifier.
    /// </summary>
    [Theory]
    [InlineData("m_Actions")]
    [InlineData("m_AudioClips")]
    [InlineData("m_Playlists")]
    public void Two_entries_with_one_identifier_make_the_tables_fail(string array)
    {
        AudioSystemSettings settings = AudioWorld.Settings(m_World.Store, duplicateIn: array);

        var failure = Assert.Throws<InvalidOperationException>(settings.Initialize);
        Assert.Contains("identifier 7", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Priority 1 places the controller at x = 1, then priority 2 moves it to x = 2. The second
    /// report with priority 2 is not higher and changes nothing, nor does the later one with
    /// priority 1, so x stays 2.
    /// </summary>
    [Fact]
    public void The_highest_listener_priority_reported_so_far_places_the_main_controller()
    {
        AudioManager manager = m_World.Start();
        manager.SetMainAudioControllerPosition(1, new Vec3(1f, 0f, 0f));
        manager.SetMainAudioControllerPosition(2, new Vec3(2f, 0f, 0f));
        manager.SetMainAudioControllerPosition(2, new Vec3(3f, 0f, 0f));
        manager.SetMainAudioControllerPosition(1, new Vec3(4f, 0f, 0f));
        m_World.Frame();

        Assert.Equal(new Vec3(2f, 0f, 0f), manager.MainController!.Transform.Position);
        Assert.Equal(AudioManager.MainControllerName, manager.MainController.SceneObject.Name);
    }
}

/// <summary>
/// A headless engine with a sound device, a content folder holding a two-second and a one-second clip, the audio
/// source template, and an <see cref="AudioManager"/> over authored test settings, stepped one frame at a time.
/// </summary>
internal sealed class AudioWorld : IDisposable
{
    /// <summary>
    /// These identifiers must match the m_ID values that Settings writes. The first action plays
    /// clip 1, whose EndPos of 0.5 cuts two seconds to one; the second loops the one-second clip.
    /// </summary>
    public const int HalfOfTwoSeconds = 1;
    public const int LoopOfOneSecond = 2;
    public const int Disabled = 3;

    private readonly EngineTestHost m_Engine = new(audioDevice: true);
    private readonly string m_Content = Path.Combine(Path.GetTempPath(), "audio-world-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until Start has run. Frame, AllSources and the tests that only load settings have to
    /// work without a manager.
    /// </summary>
    private AudioManager? m_Manager;

    public AudioWorld()
    {
        Directory.CreateDirectory(Path.Combine(m_Content, "Sounds"));
        // The file names are the AudioClipSource addresses used in Settings, and their lengths of
        // 2 and 1 seconds are what the frame counts in the tests rest on.
        File.WriteAllBytes(Path.Combine(m_Content, "Sounds", "Two.wav"), BlurAndAudioTests.Wave(2f));
        File.WriteAllBytes(Path.Combine(m_Content, "Sounds", "One.wav"), BlurAndAudioTests.Wave(1f));
        Store = new AssetStore(m_Content);
        m_Engine.Host.AttachAssetStore(Store);
        AudioTemplates.Register(m_Engine.Host.Templates);
    }

    public AssetStore Store { get; }

    public static AudioActionSettingsId Id(int id) => new() { Id = id };

    /// <summary>The test's audio settings; with <paramref name="duplicateIn"/>, that array holds two entries with the identifier 7.</summary>
    public static AudioSystemSettings Settings(AssetStore store, string? duplicateIn = null)
    {
        // Doubles an entry only in the array named by duplicateIn: for "m_Playlists" that list
        // holds identifier 7 twice and the others hold it once. With null no name matches, so
        // every identifier is unique within its array.
        string twin(string array, string entry) => array == duplicateIn ? $"{entry}, {entry}" : entry;
        string json = $$"""
            {
              "AudioSourceTemplate": "{{AudioTemplates.AudioSourceAddress}}",
              "m_Actions": [
                { "m_ID": {{HalfOfTwoSeconds}}, "Name": "Half", "AudioClip": 1, "MasterVolume": 1, "Loop": false },
                { "m_ID": {{LoopOfOneSecond}}, "Name": "Loop", "AudioClip": 2, "MasterVolume": 0.5, "Loop": true },
                { "m_ID": {{Disabled}}, "Enabled": false, "Name": "Off", "AudioClip": 1 },
                {{twin("m_Actions", """{ "m_ID": 7, "Name": "Seven", "AudioClip": 1 }""")}}
              ],
              "m_AudioClips": [
                { "m_ID": 1, "Name": "Two", "AudioClipSource": "Sounds/Two.wav", "Volume": 1, "StartPos": 0, "EndPos": 0.5 },
                { "m_ID": 2, "Name": "One", "AudioClipSource": "Sounds/One.wav", "Volume": 1, "StartPos": 0, "EndPos": 1 },
                {{twin("m_AudioClips", """{ "m_ID": 7, "Name": "Seven", "AudioClipSource": "Sounds/One.wav" }""")}}
              ],
              "m_Playlists": [ {{twin("m_Playlists", """{ "m_ID": 7, "Name": "Seven", "m_AudioClips": [2] }""")}} ]
            }
            """;
        // The file goes into the store's own content folder because the settings are loaded
        // through the store like any other asset. The random name gives each call an address the
        // store has not loaded before.
        string folder = Path.Combine(store.Content.RootPath, "Settings");
        Directory.CreateDirectory(folder);
        string name = "Audio" + Guid.NewGuid().ToString("N");
        File.WriteAllText(Path.Combine(folder, name + ".json"), json);
        // The store answers a failed load with null, so a mistake in the JSON above is reported
        // here and not as a confusing failure in a test.
        return store.Load<AudioSystemSettings>("Settings/" + name) ?? throw new InvalidOperationException("The test settings did not load");
    }

    /// <summary>Starts a manager over the test settings and runs frames until its source pool is filled.</summary>
    public AudioManager Start()
    {
        m_Engine.UseFrameContext();
        AudioSystemSettings settings = Settings(Store);
        settings.Initialize();
        // The field is set before any frame runs because Frame updates the manager through it; the
        // wait for the source pool below depends on those updates.
        m_Manager = new AudioManager(settings, Store);
        m_Manager.OnStart();
        FramesUntil(() => m_Manager.SourceCache.IsReady);
        return m_Manager;
    }

    /// <summary>One frame: the engine's, then the manager's update as the game root gives it.</summary>
    public void Frame()
    {
        m_Engine.Host.RunFrame();
        m_Manager?.OnUpdate();
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Frames run until <paramref name="condition"/> holds (at most ten seconds' worth).</summary>
    public int FramesUntil(Func<bool> condition)
    {
        // The condition is tested before each frame, so one that already holds gives 0, and
        // otherwise the result is the number of frames it took. The limit turns a condition that
        // never comes true into a failed test instead of an endless loop.
        for (int frames = 0; frames < 600; frames++)
        {
            if (condition())
            {
                return frames;
            }

            Frame();
        }

        throw new Xunit.Sdk.XunitException("the condition did not hold within 600 frames");
    }

    /// <summary>Runs frames until the action's clip has loaded and its source plays; returns the source.</summary>
    public AudioSource UntilPlaying(AudioAction action)
    {
        // The pattern is also false while Source is null, so this covers both the wait for a
        // source and the wait for it to play. It throws if that takes too long, which lets tests
        // use the call as a check in itself.
        FramesUntil(() => action.Source is { IsPlaying: true });
        return action.Source!;
    }

    /// <summary>Every pooled source, wherever it is now (in the pool or under a controller).</summary>
    public IEnumerable<AudioSource> AllSources() =>
        new[] { m_Manager?.SourceCache.CacheParent, m_Manager?.MainController?.SceneObject }
            .Where(o => o != null)
            .SelectMany(o => o!.Children)
            .Select(child => child.GetComponent<AudioSource>())
            .OfType<AudioSource>();

    public void Dispose()
    {
        // The engine is shut down before the folder it reads from is deleted. A file still held
        // open raises IOException, which is swallowed so that cleaning up cannot fail a test that
        // passed.
        m_Engine.Dispose();
        try
        {
            Directory.Delete(m_Content, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner.
        }
    }
}
