/*
 * Keeps off-screen render targets in a handle table and moves pictures between them, the window
 * and the blur shader. Calls that switch, fill or free a target run DrawRecorded first, so draws
 * recorded earlier land on the surface that was open when they were recorded. BeginRenderTarget
 * and EndRenderTarget maintain m_ActiveTarget, which is 0 while drawing goes to the window, and
 * m_SurfaceHeight, which the y flip depends on. CaptureScreen and KawaseBlurPass share CopyInto,
 * which ends by returning to the window, so both refuse to run while a target is open.
 */
using Raylib_cs;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Geometry;
using Varnel.Engine.Mathematics;
using Varnel.Engine.Platform;

namespace Varnel.Engine.RaylibBackend;

public sealed partial class RaylibRenderer
{
    /// <summary>
    /// Together these give source × 1 + destination × 0: the written pixel replaces the old one,
    /// alpha included.
    /// </summary>
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;

    private readonly HandleTable<RenderTexture2D> m_Targets = new();
    private readonly Shader m_BlurShader;
    /// <summary>
    /// Set by LoadBlurShader; without a compiled shader they are not read, because CopyInto then
    /// skips its shader steps.
    /// </summary>
    private int m_BlurTexelSizeLocation;
    private int m_BlurOffsetLocation;
    private int m_ActiveTarget;

    public RenderTargetHandle CreateRenderTarget(int width, int height, bool bilinear)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Error($"A render target of {width}x{height} pixels cannot be created.");
            return default;
        }

        // Creating a framebuffer binds and then unbinds it, which would send the rest of an open target's draws to the
        // window: finish the pending draws first and bind the open target again after.
        DrawRecorded();
        // DrawRecorded hands its draws to raylib, which may still hold them in its own batch; this
        // sends them while the right framebuffer is bound.
        Rlgl.DrawRenderBatchActive();
        RenderTexture2D target = LoadEdgeClampedTarget(width, height, bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        // Runs before the validity check, so a refused target also leaves the open one bound.
        RebindOpenFramebuffer();
        if (!Raylib.IsRenderTextureValid(target))
        {
            Log.Error($"The GPU refused a {width}x{height} render target.");
            return default;
        }

        return new RenderTargetHandle(m_Targets.Add(target));
    }

    /// <summary>
    /// Loads a render texture whose samples past an edge repeat that edge. Raylib makes textures repeat, which would
    /// let the blur's taps and the bilinear filter at the border read the opposite edge: the bottom of the picture
    /// would bleed into its top.
    /// </summary>
    private static RenderTexture2D LoadEdgeClampedTarget(int width, int height, TextureFilter filter)
    {
        RenderTexture2D target = Raylib.LoadRenderTexture(width, height);
        if (Raylib.IsRenderTextureValid(target))
        {
            Raylib.SetTextureFilter(target.Texture, filter);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        }

        return target;
    }

    /// <summary>
    /// Recorded draws may still read this target's texture, so they are made before it is freed. An
    /// open target is closed first, or m_ActiveTarget would name an entry no longer in the table.
    /// </summary>
    public void DestroyRenderTarget(RenderTargetHandle target)
    {
        DrawRecorded();
        if (target.Id == m_ActiveTarget)
        {
            EndRenderTarget();
        }

        if (m_Targets.Remove(target.Id, out RenderTexture2D texture))
        {
            Raylib.UnloadRenderTexture(texture);
        }
    }

    /// <summary>
    /// An unknown handle leaves the surface that was open in place, without a clear.
    /// </summary>
    public void BeginRenderTarget(RenderTargetHandle target, Rgba8 clearColor)
    {
        DrawRecorded();
        if (!m_Targets.TryGet(target.Id, out RenderTexture2D texture))
        {
            return;
        }

        if (m_ActiveTarget != 0)
        {
            Log.Warning("Render targets do not nest; the open one was closed first.");
            EndRenderTarget();
        }

        // GL's scissor belongs to the context and not to a framebuffer, so one left on would clip
        // the new target too.
        EndScissorNow();
        Raylib.BeginTextureMode(texture);
        // The clear is only noted here, in the same fields that BeginFrame fills.
        m_ClearPending = true;
        m_ClearColor = clearColor;
        // Y-up coordinates are flipped against this height: in a target 100 pixels high, a
        // rectangle at y 0 and 20 high starts at 100 - 0 - 20 = 80 from the top.
        m_SurfaceHeight = texture.Texture.Height;
        m_ActiveTarget = target.Id;
    }

    public void EndRenderTarget()
    {
        DrawRecorded();
        if (m_ActiveTarget == 0)
        {
            return;
        }

        EndScissorNow();
        m_ActiveTarget = 0;
        ResumeSceneDrawing();
    }

    /// <summary>
    /// Only records the draw. Calls that refill or free a target make the recorded draws first, so
    /// this one shows the picture the target held at the time of the call.
    /// </summary>
    public void DrawRenderTarget(RenderTargetHandle target, Rect source, Rect destination, Rgba8 tint)
    {
        if (m_Targets.TryGet(target.Id, out RenderTexture2D texture))
        {
            RecordTexture(texture.Texture, source, destination, Vec2.Zero, 0, tint, DrawState.Blended);
        }
    }

    public void CaptureScreen(RenderTargetHandle destination)
    {
        DrawRecorded();
        if (!m_InFrame || m_ActiveTarget != 0)
        {
            Log.Warning("CaptureScreen needs an open frame and no open render target; nothing was captured.");
            return;
        }

        if (m_Targets.TryGet(destination.Id, out RenderTexture2D target))
        {
            // The window's pixels are copied next, so draws still in raylib's batch have to reach
            // the back buffer first.
            Rlgl.DrawRenderBatchActive();
            RenderTexture2D copy = WindowCopy();
            GlDirect.CopyWindowInto(copy.Texture.Id, copy.Texture.Width, copy.Texture.Height);
            // Second hop: the window-sized copy is scaled to the target's size. The default shader
            // has id 0, so this is a plain copy, and white leaves the colours as they are.
            CopyInto(copy.Texture, target, default, 0, Color.White);
        }
    }

    /// <summary>
    /// Source and destination must differ because GL cannot reliably sample a texture while
    /// rendering into it. Without a compiled shader the pass still runs as a scaled, tinted copy
    /// and the offset has no effect.
    /// </summary>
    public void KawaseBlurPass(RenderTargetHandle source, RenderTargetHandle destination, float offset, Rgba8 tint)
    {
        DrawRecorded();
        if (m_ActiveTarget != 0 || !m_Targets.TryGet(source.Id, out RenderTexture2D from)
            || !m_Targets.TryGet(destination.Id, out RenderTexture2D to) || source.Id == destination.Id)
        {
            Log.Warning("A blur pass needs two different render targets and no open render target; it was skipped.");
            return;
        }

        CopyInto(from.Texture, to, m_BlurShader, offset, ToColor(tint));
    }

    /// <summary>
    /// Fills the whole target from a texture, scaled, replacing its pixels rather than blending over them; with a
    /// shader each pixel is computed by it (the blur). Drawing then goes back to the frame.
    /// </summary>
    private void CopyInto(Texture2D source, RenderTexture2D target, Shader shader, float offset, Color tint)
    {
        EndScissorNow();
        // The blend mode and shader set below bypass the tracked draw state, so the copy starts
        // from a known one.
        UseState(DrawState.Blended);
        Raylib.BeginTextureMode(target);
        // Raylib only stores these factors and applies them when the custom mode begins, so they
        // have to be set before it.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        bool shaded = shader.Id != 0 && Raylib.IsShaderValid(shader);
        if (shaded)
        {
            Raylib.BeginShaderMode(shader);
            // The size of one source texel in texture coordinates: a source 320 wide gives 1 / 320
            // = 0.003125.
            Raylib.SetShaderValue(shader, m_BlurTexelSizeLocation, new Vec2(1f / source.Width, 1f / source.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(shader, m_BlurOffsetLocation, offset, ShaderUniformDataType.Float);
        }

        // Render textures keep their bottom row first while raylib draws y-down; the negative
        // height keeps the picture upright.
        var from = new Rectangle(0, 0, source.Width, -source.Height);
        var to = new Rectangle(0, 0, target.Texture.Width, target.Texture.Height);
        Raylib.DrawTexturePro(source, from, to, Vec2.Zero, 0, tint);
        if (shaded)
        {
            Raylib.EndShaderMode();
        }

        // Raylib flushes its batch before a shader or blend change, so the quad is drawn with the
        // replacing blend still set.
        Raylib.EndBlendMode();
        ResumeSceneDrawing();
    }

    /// <summary>Goes back to drawing into the window.</summary>
    private void ResumeSceneDrawing()
    {
        Raylib.EndTextureMode();
        // Undoes the height BeginRenderTarget set; later flips are against the window again.
        m_SurfaceHeight = Raylib.GetScreenHeight();
    }

    /// <summary>
    /// Restores only the framebuffer binding, the one thing that loading a target disturbs. With no
    /// target open, the window is already bound.
    /// </summary>
    private void RebindOpenFramebuffer()
    {
        if (m_ActiveTarget != 0 && m_Targets.TryGet(m_ActiveTarget, out RenderTexture2D open))
        {
            Rlgl.EnableFramebuffer(open.Id);
        }
    }

    private Shader LoadBlurShader()
    {
        Shader shader = Raylib.LoadShaderFromMemory(null, KawaseBlurShader.FragmentSource);
        // Raylib can answer a failed compile with its default shader, which passes the validity
        // test, hence the comparison of ids. The default value returned has id 0, which CopyInto
        // and ReleaseTargets check for.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The blur shader did not compile; blurred backgrounds are shown unblurred.");
            return default;
        }

        m_BlurTexelSizeLocation = Raylib.GetShaderLocation(shader, "texelSize");
        m_BlurOffsetLocation = Raylib.GetShaderLocation(shader, "offset");
        return shader;
    }

    /// <summary>
    /// Called from Release after the recorded draws are made; the window copy is not in the table
    /// and is freed there.
    /// </summary>
    private void ReleaseTargets()
    {
        foreach (RenderTexture2D target in m_Targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }

        m_Targets.Clear();
        if (m_BlurShader.Id != 0)
        {
            Raylib.UnloadShader(m_BlurShader);
        }
    }
}
