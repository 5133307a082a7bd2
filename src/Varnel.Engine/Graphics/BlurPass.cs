using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;
using Varnel.Engine.UI;

namespace Varnel.Engine.Graphics;

/// <summary>
/// Captures exactly the next rendered frame, blurs it with Kawase passes at reduced resolution, tints it, and keeps
/// the result in one render target per key (the screens use their class as key). A bound target is what UI images
/// with <see cref="Image.ShowsBlurredBackground"/> draw behind a screen.
/// </summary>
/// <remarks>
/// Main thread only. When asked (or while switched on), the frame loop runs the pass after the UI has been drawn and
/// before the frame is presented. Pass 0 applies the tint with tap offset 1.5, passes 1 … n − 2 ping-pong with offset i + 0.5, and the
/// last pass, offset n − 0.5, writes into the key's target.
/// </remarks>
public sealed class BlurPass : IDisposable
{
    private readonly IPlatformWindow m_Window;
    private readonly IRenderer m_Renderer;
    private readonly UiSystem m_Ui;
    private readonly Dictionary<object, RenderTargetHandle> m_Targets = [];
    // Released targets of the current size, kept for the next key: a screen that opens again takes one back instead
    // of making a new one.
    private readonly Stack<RenderTargetHandle> m_SpareTargets = new();
    private RenderTargetHandle m_Capture;
    private RenderTargetHandle m_PingA;
    private RenderTargetHandle m_PingB;
    private Int2 m_Size;
    private object? m_SelectedKey;
    private object? m_BoundKey;
    private int m_Passes = 4;
    private int m_Downsample = 2;
    private TaskCompletionSource? m_Request;

    internal BlurPass(IPlatformWindow window, IRenderer renderer, UiSystem ui)
    {
        m_Window = window;
        m_Renderer = renderer;
        m_Ui = ui;
    }

    /// <summary>Number of blur passes, at least 1.</summary>
    public int Passes { get => m_Passes; set => m_Passes = Math.Max(1, value); }

    /// <summary>Divisor of the screen size for the blurred image; at least 2, since full-size blurs cost too much.</summary>
    public int Downsample { get => m_Downsample; set => m_Downsample = Math.Max(2, value); }

    /// <summary>Multiplies the captured frame.</summary>
    public RgbaF Tint { get; set; } = RgbaF.White;

    /// <summary>While true, every rendered frame is captured into the selected key's target.</summary>
    public bool Enabled { get; set; }

    /// <summary>Whether a one-frame capture asked for by <see cref="RenderBlur"/> is waiting for the next frame.</summary>
    public bool IsCapturePending => m_Request != null;

    /// <summary>Frames captured so far.</summary>
    public int CaptureCount { get; private set; }

    /// <summary>Selects the key whose target the next capture fills.</summary>
    public void SetTarget(object key) => m_SelectedKey = key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>
    /// Sets the tint and captures exactly the next rendered frame into the selected key's target. The task completes
    /// once that frame has been captured; its continuation runs in the following frame.
    /// </summary>
    public Task RenderBlur(RgbaF tint)
    {
        Tint = tint;
        m_Request ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return m_Request.Task;
    }

    /// <summary>
    /// Runs one capture of the next frame into a scratch target and releases it, so that the first blurred background
    /// a player sees finds the work targets, the window copy and the blur shader ready (the first capture of a run
    /// costs several times a later one). The task completes once that frame has been captured.
    /// </summary>
    public async Task WarmUp()
    {
        object scratch = new();
        object? selected = m_SelectedKey;
        SetTarget(scratch);
        await RenderBlur(Tint);
        ReleaseTarget(scratch);
        if (ReferenceEquals(m_SelectedKey, scratch))
        {
            m_SelectedKey = selected;
        }
    }

    /// <summary>Makes the key's target the blurred background the UI draws.</summary>
    public void SetGlobalTexture(object key)
    {
        m_BoundKey = key;
        Bind(m_Targets.GetValueOrDefault(key));
    }

    /// <summary>The blurred image of a key, when one was captured and not released.</summary>
    public bool TryGetTarget(object key, out RenderTargetHandle target) => m_Targets.TryGetValue(key, out target);

    /// <summary>Frees the key's target (it is kept for the next key that needs one); a bound target is unbound.</summary>
    public void ReleaseTarget(object key)
    {
        if (m_Targets.Remove(key, out RenderTargetHandle target))
        {
            m_SpareTargets.Push(target);
        }

        if (Equals(m_BoundKey, key))
        {
            m_BoundKey = null;
            Bind(default);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (RenderTargetHandle target in m_Targets.Values)
        {
            m_Renderer.DestroyRenderTarget(target);
        }

        m_Targets.Clear();
        DestroySpares();
        DestroyTemporaries();
        Bind(default);
    }

    /// <summary>Runs the pass when switched on; called by the frame loop after the UI draw.</summary>
    internal void AfterFrameDrawn()
    {
        if (!Enabled && m_Request == null)
        {
            return;
        }

        TaskCompletionSource? request = m_Request;
        m_Request = null;
        if (m_SelectedKey == null)
        {
            Diagnostics.Log.Warning("A blurred background was asked for with no target selected; nothing was captured");
            request?.TrySetResult();
            return;
        }

        Capture();
        request?.TrySetResult();
    }

    private void Capture()
    {
        EnsureTemporaries();
        RenderTargetHandle destination = TargetFor(m_SelectedKey!);
        Rgba8 tint = Tint.ToRgba8();
        Rgba8 white = new(255, 255, 255, 255);
        m_Renderer.CaptureScreen(m_Capture);
        if (m_Passes == 1)
        {
            m_Renderer.KawaseBlurPass(m_Capture, destination, 1.5f, tint);
        }
        else
        {
            m_Renderer.KawaseBlurPass(m_Capture, m_PingA, 1.5f, tint);
            RenderTargetHandle source = m_PingA;
            RenderTargetHandle spare = m_PingB;
            for (int i = 1; i <= m_Passes - 2; i++)
            {
                m_Renderer.KawaseBlurPass(source, spare, i + 0.5f, white);
                (source, spare) = (spare, source);
            }

            m_Renderer.KawaseBlurPass(source, destination, m_Passes - 0.5f, white);
        }

        CaptureCount++;
        if (Equals(m_BoundKey, m_SelectedKey))
        {
            Bind(destination);
        }
    }

    private RenderTargetHandle TargetFor(object key)
    {
        if (!m_Targets.TryGetValue(key, out RenderTargetHandle target))
        {
            target = m_SpareTargets.TryPop(out RenderTargetHandle spare) ? spare : m_Renderer.CreateRenderTarget(m_Size.X, m_Size.Y, bilinear: true);
            m_Targets[key] = target;
        }

        return target;
    }

    /// <summary>Makes the work targets match the current screen; a resize also drops the old blurred images.</summary>
    private void EnsureTemporaries()
    {
        var size = new Int2(Math.Max(1, m_Window.ScreenWidth / m_Downsample), Math.Max(1, m_Window.ScreenHeight / m_Downsample));
        if (m_Capture.IsValid && size == m_Size)
        {
            return;
        }

        DestroyTemporaries();
        foreach (RenderTargetHandle old in m_Targets.Values)
        {
            m_Renderer.DestroyRenderTarget(old);
        }

        m_Targets.Clear();
        DestroySpares();
        m_Size = size;
        m_Capture = m_Renderer.CreateRenderTarget(size.X, size.Y, bilinear: true);
        m_PingA = m_Renderer.CreateRenderTarget(size.X, size.Y, bilinear: true);
        m_PingB = m_Renderer.CreateRenderTarget(size.X, size.Y, bilinear: true);
    }

    private void DestroySpares()
    {
        while (m_SpareTargets.TryPop(out RenderTargetHandle spare))
        {
            m_Renderer.DestroyRenderTarget(spare);
        }
    }

    private void DestroyTemporaries()
    {
        foreach (RenderTargetHandle target in new[] { m_Capture, m_PingA, m_PingB })
        {
            if (target.IsValid)
            {
                m_Renderer.DestroyRenderTarget(target);
            }
        }

        m_Capture = m_PingA = m_PingB = default;
    }

    private void Bind(RenderTargetHandle target)
    {
        m_Ui.BlurredBackground = target;
        m_Ui.BlurredBackgroundSize = new Vec2(m_Size.X, m_Size.Y);
    }
}
