using System.Runtime.InteropServices;
using TwinKeys.Platform.Rendering;

namespace TwinKeys.Desktop.Rendering;

/// <summary>
/// Puts parts of the back buffer on the window without swapping (GLX_MESA_copy_sub_buffer), so the back
/// buffer keeps the last frame and a frame need redraw and send only what changed. Used with Mesa's
/// software renderers, where every pixel drawn and every pixel sent to the X server costs processor time.
/// </summary>
/// <remarks>
/// A copy leaves the back buffer as it was, unlike a swap, after which its content is undefined; the
/// caller draws the next frame whole after any swap. Implements: the extension's lookup through the GL
/// context current on the calling thread (GLX through raylib's GLFW), the copy of a rectangle given with y
/// down. Not: EGL, Wayland, GPU drivers (they keep swapping whole frames: the GPU draws them).
/// </remarks>
internal sealed unsafe partial class SubBufferPresenter
{
    private const uint GlRenderer = 0x1F01;

    private readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copySubBuffer;

    private SubBufferPresenter(delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copySubBuffer, string renderer)
    {
        this.copySubBuffer = copySubBuffer;
        Renderer = renderer;
    }

    /// <summary>The GL renderer's name, as it gives it.</summary>
    public string Renderer { get; }

    /// <summary>Whether the GL renderer named <paramref name="renderer"/> draws in software (Mesa's llvmpipe, softpipe, swrast).</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The presenter for the GL context current on this thread, or null where it is no GLX context of a
    /// software renderer, or the extension is missing.
    /// </summary>
    public static SubBufferPresenter? TryCreate()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            string renderer = Marshal.PtrToStringUTF8((IntPtr)glGetString(GlRenderer)) ?? "";
            IntPtr display = glXGetCurrentDisplay();
            if (!IsSoftware(renderer) || display == IntPtr.Zero || glXGetCurrentDrawable() == 0)
            {
                return null;
            }

            string extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                return null;
            }

            var copy = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)glXGetProcAddressARB("glXCopySubBufferMESA");
            return copy == null ? null : new SubBufferPresenter(copy, renderer);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Puts <paramref name="region"/> (pixels from the top-left, y down) of the back buffer of a window
    /// <paramref name="windowHeight"/> pixels high on the window; the GL is flushed first.
    /// </summary>
    public void Copy(PixelRect region, int windowHeight)
    {
        if (region.IsEmpty)
        {
            return;
        }

        copySubBuffer(glXGetCurrentDisplay(), glXGetCurrentDrawable(), region.X, windowHeight - region.YMax, region.Width, region.Height);
    }

    /// <summary>Waits until the GL has drawn everything asked of it (for measuring).</summary>
    public static void Finish() => glFinish();

    [LibraryImport("libGL.so.1")]
    private static partial byte* glGetString(uint name);

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXGetCurrentDisplay();

    [LibraryImport("libGL.so.1")]
    private static partial nuint glXGetCurrentDrawable();

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);
}
