/*
 * Binds the OpenGL and GLX entry points used beside raylib, together with the enum values they
 * take. The stubs act on whatever context is current on the calling thread, so they mean something
 * only on the thread that owns the context. CurrentDisplay is the one member with logic of its
 * own: it wraps GetCurrentDisplay so that a system without GLX yields zero instead of an
 * exception. Its result, with GetCurrentDrawable, feeds QueryDrawable.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>
/// The few OpenGL and GLX calls the renderer makes beside raylib's own, through the system's libGL (which
/// hands each to the driver of the context current on the calling thread; raylib's GLFW loads it anyway).
/// </summary>
/// <remarks>Each is declared once here; the types that use them say why.</remarks>
internal static unsafe partial class Gl
{
    private const string Library = "libGL.so.1";

    public const uint Renderer = 0x1F01;
    public const uint Version = 0x1F02;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const uint Framebuffer = 0x8D40;
    public const uint ColorBufferBit = 0x4000;
    public const uint Nearest = 0x2600;
    public const uint Texture2D = 0x0DE1;
    public const uint Rgba = 0x1908;
    public const uint Bgra = 0x80E1;
    public const uint UnsignedByte = 0x1401;
    public const uint TextureMinFilter = 0x2801;
    public const uint TextureMagFilter = 0x2800;
    public const uint Renderbuffer = 0x8D41;
    public const uint DepthComponent16 = 0x81A5;
    /// <summary>
    /// Attribute names for QueryDrawable, which reports one attribute per call, so a drawable's
    /// size takes two calls.
    /// </summary>
    public const int GlxWidth = 0x801D;
    public const int GlxHeight = 0x801E;
    /// <summary>
    /// Origin and depth arguments for ClipControl. LowerLeft with NegativeOneToOne is OpenGL's
    /// default state, so passing that pair restores it.
    /// </summary>
    public const uint LowerLeft = 0x8CA1;
    public const uint UpperLeft = 0x8CA2;
    public const uint NegativeOneToOne = 0x935E;

    /// <summary>The X connection of the GL context current on this thread (GLFW's own), or zero where there is none.</summary>
    public static IntPtr CurrentDisplay()
    {
        // The runtime looks up the library and its entry point at the first call, not at load
        // time, so a missing libGL or symbol surfaces here as one of the two exceptions below.
        try
        {
            // The platform test comes first, so no attempt is made to load libGL.so.1 elsewhere.
            return OperatingSystem.IsLinux() ? GetCurrentDisplay() : IntPtr.Zero;
        }
        catch (DllNotFoundException)
        {
            return IntPtr.Zero;
        }
        catch (EntryPointNotFoundException)
        {
            return IntPtr.Zero;
        }
    }

    /// <summary>
    /// Returns a null-terminated string owned by the driver, or null when no context is current.
    /// Don't free it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glGetString")]
    public static partial byte* GetString(uint name);

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport(Library, EntryPoint = "glFinish")]
    public static partial void Finish();

    /// <summary>
    /// Copies from the framebuffer bound for reading to the one bound for drawing. Rectangles are
    /// given by two corners, so swapping one pair mirrors the image: source y 0 to 600 with
    /// destination y 600 to 0 turns it upside down.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    [LibraryImport(Library, EntryPoint = "glGenTextures")]
    public static partial void GenTextures(int count, uint* textures);

    [LibraryImport(Library, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(uint target, uint texture);

    /// <summary>
    /// internalFormat is an int while format is a uint, as in the C header, so constants such as
    /// Rgba need a cast for the former. Null pixels allocate the storage and leave its contents
    /// undefined.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(uint target, int level, int internalFormat, int width, int height, int border, uint format, uint type, void* pixels);

    [LibraryImport(Library, EntryPoint = "glTexParameteri")]
    public static partial void TexParameteri(uint target, uint name, int value);

    [LibraryImport(Library, EntryPoint = "glGenRenderbuffers")]
    public static partial void GenRenderbuffers(int count, uint* renderbuffers);

    [LibraryImport(Library, EntryPoint = "glBindRenderbuffer")]
    public static partial void BindRenderbuffer(uint target, uint renderbuffer);

    [LibraryImport(Library, EntryPoint = "glRenderbufferStorage")]
    public static partial void RenderbufferStorage(uint target, uint internalFormat, int width, int height);

    /// <summary>
    /// Changes context state that stays in force for later draws, so whoever alters it must put the
    /// former pair back for code that expects it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glClipControl")]
    public static partial void ClipControl(uint origin, uint depth);

    [LibraryImport(Library, EntryPoint = "glXGetCurrentDisplay")]
    public static partial IntPtr GetCurrentDisplay();

    [LibraryImport(Library, EntryPoint = "glXGetCurrentDrawable")]
    public static partial nuint GetCurrentDrawable();

    /// <summary>
    /// Writes one unsigned value through the pointer, which must stay valid for the call.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glXQueryDrawable")]
    public static partial void QueryDrawable(IntPtr display, nuint drawable, int attribute, uint* value);

    /// <summary>
    /// Yields a space-separated list owned by the library. Compare whole words, since one
    /// extension's name can be the start of another's.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glXQueryExtensionsString")]
    public static partial IntPtr QueryExtensionsString(IntPtr display, int screen);

    /// <summary>
    /// A non-zero address doesn't prove that the driver supports the function. Check the extensions
    /// string before calling through it.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr GetProcAddress(string name);
}
