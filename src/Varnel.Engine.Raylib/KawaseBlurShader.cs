namespace Varnel.Engine.RaylibBackend;

/// <summary>The fragment shader of one Kawase blur pass, run over raylib's default vertex shader.</summary>
internal static class KawaseBlurShader
{
    /// <summary>
    /// Averages four bilinear taps on the diagonals at (offset + 0.5) texels: each tap already mixes four texels, so one
    /// pass reads sixteen for the price of four.
    /// </summary>
    public const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texelSize;
        uniform float offset;
        out vec4 finalColor;

        void main()
        {
            vec2 d = texelSize * (offset + 0.5);
            vec4 sum = texture(texture0, fragTexCoord + vec2(-d.x, -d.y))
                     + texture(texture0, fragTexCoord + vec2( d.x, -d.y))
                     + texture(texture0, fragTexCoord + vec2(-d.x,  d.y))
                     + texture(texture0, fragTexCoord + vec2( d.x,  d.y));
            finalColor = sum * 0.25 * colDiffuse * fragColor;
        }
        """;
}
