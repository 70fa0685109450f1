using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>Sends a <see cref="Mixer"/>'s output to the sound card through a Raylib audio stream.</summary>
/// <remarks>
/// The stream is 48 kHz 32-bit float stereo and pulls its samples with a callback on Raylib's audio thread,
/// which calls <see cref="Mixer.Render(Span{float})"/> straight into Raylib's buffer. Raylib's callback carries no user
/// data, so one output is open at a time.
/// Implements: raylib's audio device (miniaudio's default output). Not: device choice, a second output at once.
/// </remarks>
public sealed unsafe class RaylibAudioOutput : ISoundOutput
{
    private static Mixer? mixer;
    private static RenderCounters counters = new();

    private readonly AudioStream stream;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream) => this.stream = stream;

    /// <inheritdoc/>
    public string Route => "raylib";

    /// <inheritdoc/>
    public RenderCounters Counters => Volatile.Read(ref counters);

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
        QuietAlsa();

        // Raylib warns in its own words when the device does not open; the app's one line says it instead.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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

        var fresh = new RenderCounters();
        fresh.Playing(SoundRoute.Raylib, Math.Clamp(latencyMs, 1, 1000), 0);
        Volatile.Write(ref counters, fresh);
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
        RenderCounters count = counters;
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
            count.Failed();
        }

        count.Rendered((int)frames);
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
            _ = Native.Libc.SetEnv(Name, latencyMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        }
        catch (DllNotFoundException)
        {
            // Without libc's setenv the sound server keeps its default latency.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// ALSA prints its own lines about every sound card it cannot open while Raylib looks for a device; the
    /// app says once that it runs silently instead, so ALSA's printer is replaced by one that says nothing.
    /// </summary>
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Native.Alsa.Library, out _))
        {
            return;
        }

        try
        {
            _ = Native.Alsa.SetErrorHandler(&IgnoreAlsaError);
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    // ALSA's handler is variadic; the fixed arguments come first and the rest are left unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}
