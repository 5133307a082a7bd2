using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Graphics;
using Varnel.Engine.Mathematics;

namespace Varnel.Engine.Platform;

/// <summary>
/// A backend with no window, GPU or sound card: draws are recorded into <see cref="Draws"/> (cleared at every
/// <see cref="BeginFrame"/>), input is injected by tests, audio voices run silently on the clock, and time advances by
/// <see cref="FixedStep"/> at every <see cref="EndFrame"/>, so runs are deterministic.
/// </summary>
/// <remarks>Single-threaded like every backend. Injected input takes effect at the next <see cref="PollInput"/>.</remarks>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly HashSet<Key> m_KeysDown = [];
    private readonly HashSet<Key> m_KeysPrevious = [];
    private readonly HashSet<Key> m_KeysPending = [];
    private readonly bool[] m_ButtonsDown = new bool[3];
    private readonly bool[] m_ButtonsPrevious = new bool[3];
    private readonly bool[] m_ButtonsPending = new bool[3];
    private readonly Dictionary<int, HeadlessTexture> m_Textures = [];
    private readonly Dictionary<int, Vec2> m_RenderTargets = [];
    private readonly Dictionary<int, float> m_Clips = [];
    private readonly Dictionary<int, HeadlessVoice> m_Voices = [];
    private readonly List<string> m_Screenshots = [];
    private readonly List<string> m_OpenedUrls = [];
    private readonly float[] m_GamepadAxes = new float[6];
    private readonly List<TouchPoint> m_Touches = [];
    private readonly List<TouchPoint> m_TouchesPending = [];
    private readonly List<char> m_TypedPending = [];
    private char[] m_Typed = new char[16];
    private int m_TypedCount;
    private Vec2 m_MousePending;
    private float m_WheelPending;
    private double m_Time;
    private int m_NextId = 1;
    private int m_RenderTargetDepth;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Seconds added to the clock per frame; 1/60 by default.</summary>
    public double FixedStep { get; set; } = 1.0 / 60.0;

    /// <summary>Whether the silent device claims to be ready; false models a machine without a sound card.</summary>
    public bool AudioDeviceAvailable { get; set; }

    /// <summary>Draw calls of the current frame, in order.</summary>
    public List<HeadlessDraw> Draws { get; } = [];

    /// <summary>
    /// Whether draw calls are recorded into <see cref="Draws"/> and <see cref="LastFrameDraws"/>; on by default. Off,
    /// the backend allocates nothing per frame of its own, so that a test can count what the game allocates.
    /// </summary>
    public bool RecordsDraws { get; set; } = true;

    /// <summary>Draw calls of the last finished frame.</summary>
    public IReadOnlyList<HeadlessDraw> LastFrameDraws { get; private set; } = [];

    public IReadOnlyList<string> Screenshots => m_Screenshots;

    public IReadOnlyList<string> OpenedUrls => m_OpenedUrls;

    public string WindowTitle { get; private set; } = string.Empty;

    public int TargetFps { get; private set; }

    public bool Vsync { get; private set; }

    public int FramesPresented { get; private set; }

    public int LiveTextureCount => m_Textures.Count;

    public int LiveRenderTargetCount => m_RenderTargets.Count;

    /// <inheritdoc />
    public int ScreenWidth { get; private set; }

    /// <inheritdoc />
    public int ScreenHeight { get; private set; }

    /// <inheritdoc />
    public bool ShouldClose { get; private set; }

    /// <inheritdoc />
    /// <remarks>Tests set it to play a window losing and regaining the focus.</remarks>
    public bool IsWindowFocused { get; set; } = true;

    /// <inheritdoc />
    public Vec2 MousePosition { get; private set; }

    /// <inheritdoc />
    public float MouseWheel { get; private set; }

    /// <inheritdoc />
    public int TouchPointCount => m_Touches.Count;

    /// <inheritdoc />
    public bool IsAudioDeviceReady => AudioDeviceAvailable;

    // ---- Test controls ----

    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public void RequestClose() => ShouldClose = true;

    public void SetMousePosition(Vec2 position) => m_MousePending = position;

    public void SetMouseButton(MouseButton button, bool down) => m_ButtonsPending[(int)button] = down;

    public void ScrollWheel(float amount) => m_WheelPending += amount;

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            m_KeysPending.Add(key);
        }
        else
        {
            m_KeysPending.Remove(key);
        }
    }

    /// <summary>Types <paramref name="text"/>: its characters are the next poll's <see cref="TypedText"/>.</summary>
    public void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        m_TypedPending.AddRange(text);
    }

    public void SetTouches(params TouchPoint[] touches)
    {
        m_TouchesPending.Clear();
        m_TouchesPending.AddRange(touches);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value) => m_GamepadAxes[(int)axis] = value;

    /// <summary>Whether a game pad is reported as connected (pad 0 only).</summary>
    public bool GamepadConnected { get; set; }

    /// <summary>The pixel size a texture was created with, or null when the handle is unknown.</summary>
    public (int Width, int Height, int Uploads)? DescribeTexture(TextureHandle texture) =>
        m_Textures.TryGetValue(texture.Id, out HeadlessTexture? t) ? (t.Width, t.Height, t.Uploads) : null;

    /// <summary>The pixel size of a render target, or null when the handle is unknown.</summary>
    public Vec2? DescribeRenderTarget(RenderTargetHandle target) =>
        m_RenderTargets.TryGetValue(target.Id, out Vec2 size) ? size : null;

    // ---- Window and clock ----

    /// <inheritdoc />
    public double GetTime() => m_Time;

    /// <inheritdoc />
    public void SetWindowTitle(string title) => WindowTitle = title;

    /// <inheritdoc />
    public void SetTargetFps(int framesPerSecond) => TargetFps = framesPerSecond;

    /// <inheritdoc />
    public void SetVsync(bool enabled) => Vsync = enabled;

    /// <inheritdoc />
    public void OpenUrl(string url) => m_OpenedUrls.Add(url);

    /// <inheritdoc />
    public void RequestScreenshot(string path) => m_Screenshots.Add(path);

    // ---- Frame ----

    /// <inheritdoc />
    public void PollInput()
    {
        CopyKeys(m_KeysDown, m_KeysPrevious);
        CopyKeys(m_KeysPending, m_KeysDown);
        Array.Copy(m_ButtonsDown, m_ButtonsPrevious, m_ButtonsDown.Length);
        Array.Copy(m_ButtonsPending, m_ButtonsDown, m_ButtonsDown.Length);
        MousePosition = m_MousePending;
        MouseWheel = m_WheelPending;
        m_WheelPending = 0f;
        m_Touches.Clear();
        m_Touches.AddRange(m_TouchesPending);
        if (m_Typed.Length < m_TypedPending.Count)
        {
            m_Typed = new char[m_TypedPending.Count];
        }

        m_TypedPending.CopyTo(m_Typed);
        m_TypedCount = m_TypedPending.Count;
        m_TypedPending.Clear();
    }

    /// <inheritdoc />
    public void BeginFrame(Rgba8 clearColor)
    {
        Draws.Clear();
        Record(HeadlessDrawKind.Clear, default, clearColor);
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        if (m_RenderTargetDepth != 0)
        {
            Log.Error("A render target was still being drawn into at the end of the frame");
            m_RenderTargetDepth = 0;
        }

        if (RecordsDraws)
        {
            LastFrameDraws = [.. Draws];
        }

        FramesPresented++;
        AdvanceVoices(FixedStep);
        m_Time += FixedStep;
    }

    // ---- Input ----

    /// <inheritdoc />
    public bool IsMouseButtonDown(MouseButton button) => m_ButtonsDown[(int)button];

    /// <inheritdoc />
    public bool IsMouseButtonPressed(MouseButton button) => m_ButtonsDown[(int)button] && !m_ButtonsPrevious[(int)button];

    /// <inheritdoc />
    public bool IsMouseButtonReleased(MouseButton button) => !m_ButtonsDown[(int)button] && m_ButtonsPrevious[(int)button];

    /// <inheritdoc />
    public TouchPoint GetTouchPoint(int index) => m_Touches[index];

    /// <inheritdoc />
    public bool IsKeyDown(Key key) => m_KeysDown.Contains(key);

    /// <inheritdoc />
    public bool IsKeyPressed(Key key) => m_KeysDown.Contains(key) && !m_KeysPrevious.Contains(key);

    /// <inheritdoc />
    public bool IsKeyReleased(Key key) => !m_KeysDown.Contains(key) && m_KeysPrevious.Contains(key);

    /// <inheritdoc />
    public ReadOnlySpan<char> TypedText => m_Typed.AsSpan(0, m_TypedCount);

    /// <inheritdoc />
    public bool IsGamepadAvailable(int gamepad) => gamepad == 0 && GamepadConnected;

    /// <inheritdoc />
    public float GetGamepadAxis(int gamepad, GamepadAxis axis) =>
        IsGamepadAvailable(gamepad) ? m_GamepadAxes[(int)axis] : 0f;

    // ---- Textures ----

    /// <inheritdoc />
    public TextureHandle CreateTexture(int width, int height, TextureFormat format, bool pointFilter)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int id = m_NextId++;
        m_Textures[id] = new HeadlessTexture(width, height, format == TextureFormat.Rgba8 ? 4 : 2);
        return new TextureHandle(id);
    }

    /// <inheritdoc />
    public void UploadTexture(TextureHandle texture, ReadOnlySpan<byte> pixels)
    {
        HeadlessTexture entry = GetTexture(texture);
        int expected = entry.Width * entry.Height * entry.BytesPerPixel;
        if (pixels.Length != expected)
        {
            throw new ArgumentException($"Texture upload of {pixels.Length} bytes; the texture holds {expected}", nameof(pixels));
        }

        entry.Uploads++;
    }

    /// <inheritdoc />
    public void SetTextureFilter(TextureHandle texture, bool pointFilter) => GetTexture(texture);

    /// <inheritdoc />
    public void DestroyTexture(TextureHandle texture) => m_Textures.Remove(texture.Id);

    // ---- Drawing ----

    /// <inheritdoc />
    public void DrawTexture(TextureHandle texture, Rect source, Rect destination, Vec2 origin, float rotationDegrees, Rgba8 tint)
    {
        GetTexture(texture);
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.Texture, destination, tint) { Id = texture.Id, Source = source, Rotation = rotationDegrees });
        }
    }

    /// <inheritdoc />
    public void DrawRectangle(Rect rectangle, Rgba8 color) => Record(HeadlessDrawKind.Rectangle, rectangle, color);

    /// <inheritdoc />
    public void DrawRoundedRectangle(Rect rectangle, float cornerRadius, Rgba8 color) =>
        Record(HeadlessDrawKind.RoundedRectangle, rectangle, color);

    /// <inheritdoc />
    public void DrawRectangleLines(Rect rectangle, float thickness, Rgba8 color) =>
        Record(HeadlessDrawKind.RectangleLines, rectangle, color);

    /// <inheritdoc />
    public FontHandle LoadFont(string path, int baseSize, ReadOnlySpan<int> codepoints)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"Font not found: {path}; using the built-in font");
            return FontHandle.BuiltIn;
        }

        return new FontHandle(m_NextId++);
    }

    /// <inheritdoc />
    public void UnloadFont(FontHandle font)
    {
    }

    /// <inheritdoc />
    public void DrawText(FontHandle font, string text, Vec2 topLeft, float size, float spacing, Rgba8 color)
    {
        if (RecordsDraws)
        {
            Vec2 box = MeasureText(font, text, size, spacing);
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.Text, new Rect(topLeft.X, topLeft.Y - box.Y, box.X, box.Y), color) { Text = text, Id = font.Id });
        }
    }

    /// <summary>A monospace estimate: each character is half the size wide, each line the size high.</summary>
    public Vec2 MeasureText(FontHandle font, string text, float size, float spacing)
    {
        int lines = 1;
        int longest = 0;
        int current = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                current = 0;
                continue;
            }

            current++;
            longest = Math.Max(longest, current);
        }

        float width = longest == 0 ? 0f : (longest * size * 0.5f) + ((longest - 1) * spacing);
        return new Vec2(width, lines * size);
    }

    /// <inheritdoc />
    public void BeginScissor(Rect area) => Record(HeadlessDrawKind.ScissorBegin, area, default);

    /// <inheritdoc />
    public void EndScissor() => Record(HeadlessDrawKind.ScissorEnd, default, default);

    // ---- Render targets and blur ----

    /// <inheritdoc />
    public RenderTargetHandle CreateRenderTarget(int width, int height, bool bilinear)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int id = m_NextId++;
        m_RenderTargets[id] = new Vec2(width, height);
        return new RenderTargetHandle(id);
    }

    /// <inheritdoc />
    public void DestroyRenderTarget(RenderTargetHandle target) => m_RenderTargets.Remove(target.Id);

    /// <inheritdoc />
    public void BeginRenderTarget(RenderTargetHandle target, Rgba8 clearColor)
    {
        Vec2 size = GetTarget(target);
        m_RenderTargetDepth++;
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.RenderTargetBegin, new Rect(0, 0, size.X, size.Y), clearColor) { Id = target.Id });
        }
    }

    /// <inheritdoc />
    public void EndRenderTarget()
    {
        m_RenderTargetDepth = Math.Max(0, m_RenderTargetDepth - 1);
        Record(HeadlessDrawKind.RenderTargetEnd, default, default);
    }

    /// <inheritdoc />
    public void DrawRenderTarget(RenderTargetHandle target, Rect source, Rect destination, Rgba8 tint)
    {
        GetTarget(target);
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.RenderTarget, destination, tint) { Id = target.Id, Source = source });
        }
    }

    /// <inheritdoc />
    public void CaptureScreen(RenderTargetHandle destination)
    {
        Vec2 size = GetTarget(destination);
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.Capture, new Rect(0, 0, size.X, size.Y), default) { Id = destination.Id });
        }
    }

    /// <inheritdoc />
    public void KawaseBlurPass(RenderTargetHandle source, RenderTargetHandle destination, float offset, Rgba8 tint)
    {
        GetTarget(source);
        Vec2 size = GetTarget(destination);
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(HeadlessDrawKind.Blur, new Rect(0, 0, size.X, size.Y), tint)
            {
                Id = destination.Id,
                SourceId = source.Id,
                Rotation = offset,
            });
        }
    }

    // ---- Audio ----

    /// <summary>Reads the length of a RIFF WAVE or QOA file; other data gets a length of zero but still loads.</summary>
    public AudioClipHandle LoadAudioClip(ReadOnlySpan<byte> data, string fileExtension)
    {
        if (data.Length == 0)
        {
            Log.Error("Audio clip data is empty");
            return default;
        }

        int id = m_NextId++;
        m_Clips[id] = ClipLength(data);
        return new AudioClipHandle(id);
    }

    /// <inheritdoc />
    public float GetClipLength(AudioClipHandle clip) => m_Clips.GetValueOrDefault(clip.Id);

    /// <inheritdoc />
    public void UnloadAudioClip(AudioClipHandle clip) => m_Clips.Remove(clip.Id);

    /// <inheritdoc />
    public VoiceHandle CreateVoice(AudioClipHandle clip)
    {
        if (!m_Clips.TryGetValue(clip.Id, out float length))
        {
            return default;
        }

        int id = m_NextId++;
        m_Voices[id] = new HeadlessVoice(length);
        return new VoiceHandle(id);
    }

    /// <inheritdoc />
    public void DestroyVoice(VoiceHandle voice) => m_Voices.Remove(voice.Id);

    // The voice calls look the voice up directly: the audio system sets every voice's parameters each frame, and a
    // capturing lambda per call would be garbage in every frame.

    /// <inheritdoc />
    public void PlayVoice(VoiceHandle voice, float startSeconds)
    {
        if (m_Voices.TryGetValue(voice.Id, out HeadlessVoice? v))
        {
            v.Position = Math.Clamp(startSeconds, 0f, v.Length);
            v.Playing = AudioDeviceAvailable;
        }
    }

    /// <inheritdoc />
    public void StopVoice(VoiceHandle voice)
    {
        if (m_Voices.TryGetValue(voice.Id, out HeadlessVoice? v))
        {
            v.Playing = false;
            v.Position = 0f;
        }
    }

    /// <inheritdoc />
    public void PauseVoice(VoiceHandle voice)
    {
        if (m_Voices.TryGetValue(voice.Id, out HeadlessVoice? v))
        {
            v.Playing = false;
        }
    }

    /// <inheritdoc />
    public void ResumeVoice(VoiceHandle voice)
    {
        if (m_Voices.TryGetValue(voice.Id, out HeadlessVoice? v))
        {
            v.Playing = AudioDeviceAvailable && v.Position < v.Length;
        }
    }

    /// <inheritdoc />
    public void SetVoiceParameters(VoiceHandle voice, float volume, float pitch, bool loop)
    {
        if (m_Voices.TryGetValue(voice.Id, out HeadlessVoice? v))
        {
            v.Volume = volume;
            v.Pitch = pitch;
            v.Loop = loop;
        }
    }

    /// <inheritdoc />
    public bool IsVoicePlaying(VoiceHandle voice) => m_Voices.TryGetValue(voice.Id, out HeadlessVoice? v) && v.Playing;

    /// <inheritdoc />
    public float GetVoicePosition(VoiceHandle voice) => m_Voices.TryGetValue(voice.Id, out HeadlessVoice? v) ? v.Position : 0f;

    /// <summary>The volume last set on a voice, for tests of the mixer.</summary>
    public float GetVoiceVolume(VoiceHandle voice) => m_Voices.TryGetValue(voice.Id, out HeadlessVoice? v) ? v.Volume : 0f;

    /// <inheritdoc />
    public void UpdateAudio()
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
        m_Textures.Clear();
        m_RenderTargets.Clear();
        m_Voices.Clear();
        m_Clips.Clear();
    }

    private static float ClipLength(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && data[0] == 'q' && data[1] == 'o' && data[2] == 'a' && data[3] == 'f' ? QoaLength(data) : WaveLength(data);

    /// <summary>A QOA file: samples per channel in the file header, the sample rate in the first frame's header (both big-endian).</summary>
    private static float QoaLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 16)
        {
            return 0f;
        }

        uint samples = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data.Slice(4, 4));
        int rate = (data[9] << 16) | (data[10] << 8) | data[11];
        return rate > 0 ? (float)samples / rate : 0f;
    }

    private static float WaveLength(ReadOnlySpan<byte> data)
    {
        if (data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[8] != 'W' || data[9] != 'A')
        {
            return 0f;
        }

        int byteRate = BitConverter.ToInt32(data.Slice(28, 4));
        int offset = 12;
        while (offset + 8 <= data.Length)
        {
            int chunkSize = BitConverter.ToInt32(data.Slice(offset + 4, 4));
            if (data[offset] == 'd' && data[offset + 1] == 'a' && data[offset + 2] == 't' && data[offset + 3] == 'a')
            {
                return byteRate > 0 ? (float)chunkSize / byteRate : 0f;
            }

            offset += 8 + Math.Max(0, chunkSize);
        }

        return 0f;
    }

    private void AdvanceVoices(double seconds)
    {
        foreach (HeadlessVoice voice in m_Voices.Values)
        {
            if (!voice.Playing)
            {
                continue;
            }

            voice.Position += (float)seconds * voice.Pitch;
            if (voice.Position < voice.Length)
            {
                continue;
            }

            if (voice.Loop && voice.Length > 0f)
            {
                voice.Position %= voice.Length;
            }
            else
            {
                voice.Position = voice.Length;
                voice.Playing = false;
            }
        }
    }

    private void Record(HeadlessDrawKind kind, Rect rect, Rgba8 color)
    {
        if (RecordsDraws)
        {
            Draws.Add(new HeadlessDraw(kind, rect, color));
        }
    }

    /// <summary>Copies a key set through its own enumerator: the interface path would box one every frame.</summary>
    private static void CopyKeys(HashSet<Key> from, HashSet<Key> to)
    {
        to.Clear();
        foreach (Key key in from)
        {
            to.Add(key);
        }
    }

    private HeadlessTexture GetTexture(TextureHandle texture) =>
        m_Textures.TryGetValue(texture.Id, out HeadlessTexture? entry)
            ? entry
            : throw new InvalidOperationException($"Texture {texture.Id} does not exist (never created or already destroyed)");

    private Vec2 GetTarget(RenderTargetHandle target) =>
        m_RenderTargets.TryGetValue(target.Id, out Vec2 size)
            ? size
            : throw new InvalidOperationException($"Render target {target.Id} does not exist (never created or already destroyed)");

    private sealed class HeadlessTexture(int width, int height, int bytesPerPixel)
    {
        public int Width { get; } = width;

        public int Height { get; } = height;

        public int BytesPerPixel { get; } = bytesPerPixel;

        public int Uploads { get; set; }
    }

    private sealed class HeadlessVoice(float length)
    {
        public float Length { get; } = length;

        public float Position { get; set; }

        public bool Playing { get; set; }

        public bool Loop { get; set; }

        public float Volume { get; set; } = 1f;

        public float Pitch { get; set; } = 1f;
    }
}

/// <summary>What a recorded draw call was.</summary>
public enum HeadlessDrawKind
{
    Clear,
    Texture,
    Rectangle,
    RoundedRectangle,
    RectangleLines,
    Text,
    ScissorBegin,
    ScissorEnd,
    RenderTargetBegin,
    RenderTargetEnd,
    RenderTarget,
    Capture,
    Blur,
}

/// <summary>
/// One recorded draw call of <see cref="HeadlessBackend"/>. <see cref="Rect"/> is the destination (for text, the
/// measured box); <see cref="Id"/> the texture, target or font; <see cref="Rotation"/> doubles as the blur offset.
/// </summary>
public sealed record HeadlessDraw(HeadlessDrawKind Kind, Rect Rect, Rgba8 Color)
{
    public int Id { get; init; }

    public int SourceId { get; init; }

    public Rect Source { get; init; }

    public float Rotation { get; init; }

    public string? Text { get; init; }
}
