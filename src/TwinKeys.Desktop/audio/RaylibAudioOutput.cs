using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>Sends a <see cref="Mixer"/>'s output to the sound card through a Raylib audio stream.</summary>
/// <remarks>
/// The stream is 48 kHz 32-bit float stereo and pulls its samples with a callback on Raylib's audio thread,
/// which calls <see cref="Mixer.Render"/> straight into Raylib's buffer. Raylib's callback carries no user
/// data, so one output is open at a time.
/// </remarks>
public sealed unsafe partial class RaylibAudioOutput : IDisposable
{
    private static Mixer? mixer;
    private static long callbacks;
    private static long framesRendered;
    private static long maxRenderTicks;
    private static long lastCallbackTicks;
    private static long longestGapTicks;

    private readonly AudioStream stream;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    /// <summary>Callbacks Raylib has made since the output opened.</summary>
    public static long Callbacks => Volatile.Read(ref callbacks);

    /// <summary>Frames rendered into Raylib's buffers since the output opened.</summary>
    public static long FramesRendered => Volatile.Read(ref framesRendered);

    /// <summary>Longest time one callback spent rendering.</summary>
    public static TimeSpan MaxRenderTime => Stopwatch.GetElapsedTime(0, Volatile.Read(ref maxRenderTicks));

    /// <summary>
    /// The longest time between the starts of two callbacks since the last call, and starts over. A gap
    /// longer than the sound server's buffer means the audio thread was held up long enough to underrun.
    /// </summary>
    public static TimeSpan TakeLongestCallbackGap() => Stopwatch.GetElapsedTime(0, Interlocked.Exchange(ref longestGapTicks, 0));

    /// <summary>
    /// Opens the default sound device and starts pulling <paramref name="mixer"/>'s output; with no device,
    /// warns once and returns null, and the program carries on silently.
    /// </summary>
    /// <param name="mixer">The mixer to play.</param>
    /// <param name="latencyMs">Buffer length asked of PulseAudio, unless the user set PULSE_LATENCY_MSEC.</param>
    /// <param name="warn">Receives one line when there is no sound.</param>
    public static RaylibAudioOutput? TryOpen(Mixer mixer, int latencyMs, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(warn);
        if (Volatile.Read(ref RaylibAudioOutput.mixer) != null)
        {
            throw new InvalidOperationException("An audio output is already open.");
        }

        SetPulseLatency(Math.Clamp(latencyMs, 1, 1000));
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            warn("no audio device: running silently");
            return null;
        }

        AudioStream stream = Raylib.LoadAudioStream(Mixer.SampleRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            warn("audio stream could not be opened: running silently");
            return null;
        }

        Volatile.Write(ref callbacks, 0);
        Volatile.Write(ref framesRendered, 0);
        Volatile.Write(ref maxRenderTicks, 0);
        Volatile.Write(ref lastCallbackTicks, 0);
        Volatile.Write(ref longestGapTicks, 0);
        Volatile.Write(ref RaylibAudioOutput.mixer, mixer);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream);
    }

    /// <summary>Stops the stream and closes the device.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Raylib.StopAudioStream(stream);
        // Unloading takes Raylib's audio lock, so no callback is running once it returns.
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        Volatile.Write(ref mixer, null);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        long start = Stopwatch.GetTimestamp();
        long previous = lastCallbackTicks;
        lastCallbackTicks = start;
        if (previous != 0 && start - previous > Volatile.Read(ref longestGapTicks))
        {
            // Only this thread raises the value; a reader's reset between the read and the write loses one gap.
            Volatile.Write(ref longestGapTicks, start - previous);
        }

        try
        {
            Mixer? source = Volatile.Read(ref mixer);
            if (source == null)
            {
                output.Clear();
            }
            else
            {
                source.Render(output);
            }
        }
#pragma warning disable CA1031 // an exception must not unwind into Raylib's audio thread: play silence instead
        catch (Exception)
#pragma warning restore CA1031
        {
            output.Clear();
        }

        long ticks = Stopwatch.GetTimestamp() - start;
        if (ticks > maxRenderTicks)
        {
            Volatile.Write(ref maxRenderTicks, ticks);
        }

        Volatile.Write(ref framesRendered, framesRendered + frames);
        Volatile.Write(ref callbacks, callbacks + 1);
    }

    /// <summary>
    /// libpulse reads PULSE_LATENCY_MSEC from the C environment, which <see cref="Environment.SetEnvironmentVariable(string, string)"/>
    /// does not change, so it is set through libc before the device opens.
    /// </summary>
    private static void SetPulseLatency(int latencyMs)
    {
        const string Name = "PULSE_LATENCY_MSEC";
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Name)))
        {
            return;
        }

        try
        {
            _ = SetEnv(Name, latencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (DllNotFoundException)
        {
            // Without libc's setenv the sound server keeps its default latency.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
