using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Rendering;

/// <summary>
/// Keeps Mesa's software renderer (llvmpipe, the GL of a machine without a GPU driver) to half the
/// processors, so that drawing never takes every core from the sound.
/// </summary>
/// <remarks>
/// The renderer draws each frame on as many threads as there are processors. A frame that draws the whole
/// window (an advert over it, a screen opening) then wakes all of them at once, and on this machine that
/// held the sound up: 20 to 74 gaps in 45 s of playing with an advert on screen at 6 ms buffering, none
/// with six renderer threads or fewer, though the audio threads run real-time in a process of their own.
/// The limit is a variable the renderer reads when the window opens (<c>LP_NUM_THREADS</c>); one set
/// beforehand, by the user, is kept. A GPU driver ignores it.
/// Implements: setting the variable in the process's own environment, where native code reads it. Not: other renderers.
/// </remarks>
internal static class SoftwareRendererThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>The threads for <paramref name="processors"/> processors: half, at least one.</summary>
    public static int For(int processors) => Math.Max(1, processors / 2);

    /// <summary>Sets the limit unless the environment has one; call it before the window opens.</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) != null)
        {
            return;
        }

        string value = For(Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Native code reads the C library's environment, which the runtime's own copy does not reach.
        NativeEnvironment.Set(Variable, value);
    }

}
