using TwinKeys.Desktop.Native;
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
internal sealed unsafe class SubBufferPresenter
{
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

    /// <summary>Whether a GL version string ("4.5 (Core Profile) Mesa 22.3.6") names 4.5 or later.</summary>
    public static bool AtLeast45(string version)
    {
        string[] parts = version.Split(' ')[0].Split('.');
        return parts.Length >= 2 && int.TryParse(parts[0], out int major) && int.TryParse(parts[1], out int minor)
            && (major > 4 || (major == 4 && minor >= 5));
    }

    /// <summary>
    /// The presenter for the GL context current on this thread, or null where it is no GLX context of a
    /// software renderer, the extension is missing, or the GL is older than 4.5 (the still layer needs its
    /// clip control).
    /// </summary>
    public static SubBufferPresenter? TryCreate()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            string renderer = Marshal.PtrToStringUTF8((IntPtr)Gl.GetString(Gl.Renderer)) ?? "";
            IntPtr display = Gl.GetCurrentDisplay();
            string version = Marshal.PtrToStringUTF8((IntPtr)Gl.GetString(Gl.Version)) ?? "";
            if (!IsSoftware(renderer) || !AtLeast45(version) || display == IntPtr.Zero || Gl.GetCurrentDrawable() == 0)
            {
                return null;
            }

            string extensions = Marshal.PtrToStringUTF8(Gl.QueryExtensionsString(display, X11.XDefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer"))
            {
                return null;
            }

            var copy = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)Gl.GetProcAddress("glXCopySubBufferMESA");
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
    /// The window's size as the X server has it now (a round trip). The back buffer takes the window's size
    /// when it is drawn into first after a swap; a copy is only safe while the two agree, as a rectangle
    /// outside the back buffer is an error that ends the process.
    /// </summary>
    public static (int Width, int Height) WindowSize()
    {
        uint width = 0, height = 0;
        IntPtr display = Gl.GetCurrentDisplay();
        nuint drawable = Gl.GetCurrentDrawable();
        Gl.QueryDrawable(display, drawable, Gl.GlxWidth, &width);
        Gl.QueryDrawable(display, drawable, Gl.GlxHeight, &height);
        return ((int)width, (int)height);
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

        copySubBuffer(Gl.GetCurrentDisplay(), Gl.GetCurrentDrawable(), region.X, windowHeight - region.YMax, region.Width, region.Height);
    }
}
