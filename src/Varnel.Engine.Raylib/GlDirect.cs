using System.Reflection;
using System.Runtime.InteropServices;

namespace Varnel.Engine.RaylibBackend;

/// <summary>
/// The few OpenGL 1.1 calls raylib does not expose: copying the window's back buffer into a texture on the GPU,
/// clearing the colour buffer alone, and waiting until the driver has drawn everything it was given. They run on the
/// GL context raylib made current on the window thread.
/// </summary>
internal static partial class GlDirect
{
    private const string Library = "opengl";
    private const int Texture2D = 0x0DE1;
    private const int ColorBufferBit = 0x4000;

    static GlDirect() => NativeLibrary.SetDllImportResolver(typeof(GlDirect).Assembly, Resolve);

    /// <summary>Copies the bottom-left <paramref name="width"/> × <paramref name="height"/> pixels of the window into the texture.</summary>
    public static void CopyWindowInto(uint textureId, int width, int height)
    {
        glBindTexture(Texture2D, textureId);
        glCopyTexSubImage2D(Texture2D, 0, 0, 0, 0, 0, width, height);
        // Raylib binds textures per draw call, so leaving no texture bound keeps its state tracking honest.
        glBindTexture(Texture2D, 0);
    }

    /// <summary>
    /// Clears the bound framebuffer's colour to the colour last given to <c>glClearColor</c>, leaving its depth buffer
    /// alone. Raylib's own clear also clears the depth buffer, which nothing here tests against: a software renderer
    /// pays for it: llvmpipe spent about 3 ms of processor time per 1920 × 1080 frame on it.
    /// </summary>
    public static void ClearColorBuffer() => glClear(ColorBufferBit);

    /// <summary>Returns once the driver has carried out every command given so far (a software renderer: rasterised).</summary>
    public static void Finish() => glFinish();

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library)
        {
            return 0;
        }

        string file = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.Load(file, assembly, path);
    }

    [LibraryImport(Library)]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport(Library)]
    private static partial void glCopyTexSubImage2D(int target, int level, int xOffset, int yOffset, int x, int y, int width, int height);

    [LibraryImport(Library)]
    private static partial void glClear(int mask);

    [LibraryImport(Library)]
    private static partial void glFinish();
}
