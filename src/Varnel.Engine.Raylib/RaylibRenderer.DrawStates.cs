using Raylib_cs;
using Varnel.Engine.Diagnostics;
using Varnel.Engine.Mathematics;
using GpuTexture = Raylib_cs.Texture2D;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// The cheapest draw state that gives each draw exactly the pixels raylib's default state would: solid colours
/// without a texture fetch, opaque draws without blending.
/// </summary>
/// <remarks>
/// <para>Raylib draws everything with one shader that multiplies a texel by the vertex colour, blended over the
/// surface. A software renderer pays for all of it in every pixel: at 1920 × 1080 under llvmpipe a solid fill cost
/// ~11 ns a pixel that way, ~4 ns with a shader that only passes the vertex colour on and blending off, and the canvas
/// picture ~40 % less with a texture-only shader and blending off.</para>
/// <para>Each state is exact, not an approximation: a solid fill's texel is white (1.0), so texel × colour is the
/// colour; an opaque draw's source alpha is 1.0, so blending gives the source; the texture-only shader runs only where
/// the tint is white. A state change flushes raylib's batch, so states change only when the next draw needs another
/// one.</para>
/// </remarks>
public sealed partial class RaylibRenderer
{
    private const string SolidFragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor;
        }
        """;

    private const string PictureFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    /// <summary>
    /// The smallest draw, in pixels, worth a state change of its own. A change flushes the batch, about 20 µs of the
    /// main thread under llvmpipe, and a cheaper state saves some 6 ns of its processor time a pixel; a smaller draw
    /// keeps the state it finds when that state draws it exactly.
    /// </summary>
    internal const float SwitchArea = 16384;

    /// <summary>
    /// Set to 1, the renderer draws as raylib alone would: every draw whole and in raylib's own state, every surface
    /// cleared. The same pictures, slower; it lets a maintainer (and a test) compare what the cheaper states and the
    /// left-out hidden parts draw with what raylib draws on a given driver.
    /// </summary>
    internal const string PlainDrawingVariable = "VARNEL_PLAIN_DRAWING";

    private static readonly Rgba8 s_White = new(255, 255, 255, 255);

    /// <summary>What the one texel of each 1 × 1 texture is: a fill with such a texture is a solid colour.</summary>
    private readonly Dictionary<int, OneTexel> m_OneTexels = [];
    private readonly bool m_PlainDrawing = Environment.GetEnvironmentVariable(PlainDrawingVariable) == "1";
    private Shader m_SolidShader;
    private Shader m_PictureShader;
    private DrawState m_DrawState;

    /// <summary>How the next draws are shaded and whether they blend.</summary>
    internal enum DrawState
    {
        /// <summary>Raylib's own: texel × vertex colour, blended.</summary>
        Blended,

        /// <summary>The vertex colour alone, blended: a translucent solid colour.</summary>
        Solid,

        /// <summary>The vertex colour alone, not blended: an opaque solid colour.</summary>
        OpaqueSolid,

        /// <summary>The texel alone, not blended: an opaque picture with a white tint.</summary>
        OpaquePicture,

        /// <summary>Texel × vertex colour, not blended: an opaque picture with an opaque tint.</summary>
        Opaque,
    }

    /// <summary>
    /// The state for a draw of a texture with a tint. <paramref name="whiteTexel"/>: its only texel is white;
    /// <paramref name="opaqueTexels"/>: every texel it can sample is opaque, whatever the filter.
    /// </summary>
    internal static DrawState StateFor(bool whiteTexel, bool opaqueTexels, Rgba8 tint)
    {
        if (whiteTexel)
        {
            return tint.A == 255 ? DrawState.OpaqueSolid : DrawState.Solid;
        }

        if (opaqueTexels && tint.A == 255)
        {
            return tint == s_White ? DrawState.OpaquePicture : DrawState.Opaque;
        }

        return DrawState.Blended;
    }

    /// <summary>
    /// The state a draw whose cheapest state is <paramref name="best"/> and which covers about <paramref name="area"/>
    /// pixels is drawn in, when the current state is <paramref name="current"/>.
    /// </summary>
    internal static DrawState Choose(DrawState current, DrawState best, float area) =>
        area < SwitchArea && Draws(current, best) ? current : best;

    /// <summary>Whether <paramref name="state"/> gives a draw whose cheapest state is <paramref name="best"/> exactly its pixels.</summary>
    internal static bool Draws(DrawState state, DrawState best) => state switch
    {
        DrawState.Blended => true,
        DrawState.Solid => best is DrawState.Solid or DrawState.OpaqueSolid,
        DrawState.Opaque => best is DrawState.OpaqueSolid or DrawState.OpaquePicture or DrawState.Opaque,
        _ => best == state,
    };

    /// <summary>The state for a solid shape of one colour (raylib's shapes sample a white texel).</summary>
    internal static DrawState StateForShape(Rgba8 color) => StateFor(whiteTexel: true, opaqueTexels: true, color);

    private void LoadDrawStateShaders()
    {
        m_SolidShader = LoadStateShader(SolidFragmentSource);
        m_PictureShader = LoadStateShader(PictureFragmentSource);
    }

    private static Shader LoadStateShader(string source)
    {
        Shader shader = Raylib.LoadShaderFromMemory(null, source);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
        {
            return shader;
        }

        Log.Warning("A draw-state shader did not compile; raylib's default shader is used in its place.");
        return default;
    }

    private DrawState StateForTexture(int id, GpuTexture gpu, Rgba8 tint) =>
        StateFor(
            m_OneTexels.GetValueOrDefault(id).HasFlag(OneTexel.White),
            gpu.Format == PixelFormat.UncompressedR5G6B5 || m_OneTexels.GetValueOrDefault(id).HasFlag(OneTexel.Opaque),
            tint);

    /// <summary>Draws the next draw, whose cheapest state is <paramref name="best"/>, in the state <see cref="Choose"/> picks.</summary>
    private void UseStateFor(DrawState best, float area) =>
        UseState(m_PlainDrawing ? DrawState.Blended : Choose(m_DrawState, best, MathF.Abs(area)));

    /// <summary>Switches to <paramref name="next"/>, drawing what the batch holds in the old state first.</summary>
    private void UseState(DrawState next)
    {
        if (next == m_DrawState)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        bool blends = next is DrawState.Blended or DrawState.Solid;
        if (blends != (m_DrawState is DrawState.Blended or DrawState.Solid))
        {
            if (blends)
            {
                Rlgl.EnableColorBlend();
            }
            else
            {
                Rlgl.DisableColorBlend();
            }
        }

        Shader shader = next switch
        {
            DrawState.Solid or DrawState.OpaqueSolid => m_SolidShader,
            DrawState.OpaquePicture => m_PictureShader,
            _ => default,
        };
        if (shader.Id != 0)
        {
            Raylib.BeginShaderMode(shader);
        }
        else
        {
            Raylib.EndShaderMode();
        }

        m_DrawState = next;
    }

    /// <summary>
    /// Keeps track of what the texel of each one-texel texture is: only a white one is drawn as a solid colour, and a
    /// fill with an opaque one hides what lies under it.
    /// </summary>
    private void NoteUpload(int id, GpuTexture gpu, ReadOnlySpan<byte> pixels)
    {
        if (gpu.Width != 1 || gpu.Height != 1)
        {
            m_OneTexels.Remove(id);
            return;
        }

        bool rgb565 = gpu.Format == PixelFormat.UncompressedR5G6B5;
        bool opaque = rgb565 || pixels[3] == 255;
        bool white = rgb565 ? pixels[0] == 0xFF && pixels[1] == 0xFF : opaque && pixels[0] == 255 && pixels[1] == 255 && pixels[2] == 255;
        m_OneTexels[id] = (opaque ? OneTexel.Opaque : OneTexel.None) | (white ? OneTexel.White : OneTexel.None);
    }

    private void ReleaseDrawStates()
    {
        UseState(DrawState.Blended);
        m_OneTexels.Clear();
        foreach (Shader shader in (Shader[])[m_SolidShader, m_PictureShader])
        {
            if (shader.Id != 0)
            {
                Raylib.UnloadShader(shader);
            }
        }

        m_SolidShader = default;
        m_PictureShader = default;
    }

    [Flags]
    private enum OneTexel : byte
    {
        None = 0,
        Opaque = 1,
        White = 2,
    }
}
