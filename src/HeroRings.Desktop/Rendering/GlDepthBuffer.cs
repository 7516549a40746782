using System.Runtime.InteropServices;

namespace HeroRings.Desktop.Rendering;

/// <summary>
/// The OpenGL calls raylib does not wrap: a depth renderbuffer of a chosen precision (raylib's own
/// lets the driver pick) and asking a framebuffer how many depth bits it really has. They go
/// straight to the system's libGL, which passes them to the window's current context.
/// </summary>
internal static unsafe partial class GlDepthBuffer
{
    private const string Library = "libGL.so.1";
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlRenderbuffer = 0x8D41;
    private const uint GlDepthAttachment = 0x8D00;
    private const uint GlAttachmentDepthSize = 0x8216;
    private const uint GlNoError = 0;

    /// <summary>The sized depth formats OpenGL has, by bits.</summary>
    public static uint FormatFor(int bits) => bits switch
    {
        16 => 0x81A5, // GL_DEPTH_COMPONENT16
        24 => 0x81A6, // GL_DEPTH_COMPONENT24
        32 => 0x81A7, // GL_DEPTH_COMPONENT32
        _ => throw new ArgumentOutOfRangeException(nameof(bits), bits, "a depth buffer has 16, 24 or 32 bits"),
    };

    /// <summary>A depth renderbuffer of exactly that precision; the caller attaches and frees it.</summary>
    /// <exception cref="DllNotFoundException">No libGL on this system.</exception>
    /// <exception cref="InvalidOperationException">The driver refused the format or size.</exception>
    public static uint Create(int width, int height, int bits)
    {
        uint format = FormatFor(bits);
        DropEarlierErrors();
        uint id;
        glGenRenderbuffers(1, &id);
        glBindRenderbuffer(GlRenderbuffer, id);
        glRenderbufferStorage(GlRenderbuffer, format, width, height);
        glBindRenderbuffer(GlRenderbuffer, 0);
        uint error = glGetError();
        if (id == 0 || error != GlNoError)
        {
            if (id != 0) glDeleteRenderbuffers(1, &id);
            throw new InvalidOperationException($"the driver refused a {width}x{height} {bits}-bit depth buffer (GL error 0x{error:X4})");
        }
        return id;
    }

    /// <summary>Depth bits of the framebuffer's depth attachment; 0 when the driver does not say.</summary>
    public static int BitsOf(uint framebuffer)
    {
        int bits = 0;
        DropEarlierErrors();
        glBindFramebuffer(GlFramebuffer, framebuffer);
        glGetFramebufferAttachmentParameteriv(GlFramebuffer, GlDepthAttachment, GlAttachmentDepthSize, &bits);
        uint error = glGetError();
        glBindFramebuffer(GlFramebuffer, 0);
        return error == GlNoError ? bits : 0;
    }

    /// <summary>Errors left by earlier calls are not ours to report (bounded: a lost context repeats its error).</summary>
    private static void DropEarlierErrors()
    {
        for (int i = 0; i < 16 && glGetError() != GlNoError; i++) { }
    }

    [LibraryImport(Library)] private static partial uint glGetError();
    [LibraryImport(Library)] private static partial void glGenRenderbuffers(int n, uint* ids);
    [LibraryImport(Library)] private static partial void glDeleteRenderbuffers(int n, uint* ids);
    [LibraryImport(Library)] private static partial void glBindRenderbuffer(uint target, uint id);
    [LibraryImport(Library)] private static partial void glRenderbufferStorage(uint target, uint format, int width, int height);
    [LibraryImport(Library)] private static partial void glBindFramebuffer(uint target, uint id);
    [LibraryImport(Library)] private static partial void glGetFramebufferAttachmentParameteriv(uint target, uint attachment, uint name, int* value);
}
