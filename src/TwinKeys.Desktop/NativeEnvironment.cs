namespace TwinKeys.Desktop;

/// <summary>
/// Sets or clears a variable both in the runtime's environment (what <see cref="Environment"/> reads and
/// child processes get) and in the C library's, which native libraries read (libpulse's PULSE_SERVER,
/// libjack's JACK_DEFAULT_SERVER, Xlib's DISPLAY) and which the runtime's own copy does not reach.
/// </summary>
/// <remarks>
/// The C library's environment is not safe to change while another thread reads it: set variables before
/// the libraries that read them start, as the end-to-end tests do before they open a sound output.
/// Implements: Linux (glibc and musl). Elsewhere only the runtime's environment changes.
/// </remarks>
internal static class NativeEnvironment
{
    /// <summary>Sets <paramref name="name"/> to <paramref name="value"/>, or removes it when the value is null.</summary>
    public static void Set(string name, string? value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        _ = value == null ? Native.Libc.UnsetEnv(name) : Native.Libc.SetEnv(name, value, 1);
    }
}
