using TwinKeys.Desktop.Native;

namespace TwinKeys.Desktop;

/// <summary>
/// On Windows the app is a window program, so no console opens beside it; started from a command prompt,
/// it writes its lines (--help, --version, the start lines, errors) into that prompt's console instead.
/// </summary>
/// <remarks>Implements: attaching to the parent's console when the standard streams lead nowhere. Not:
/// reading from the console, or making one when there is none.</remarks>
internal static class WindowsConsole
{
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        bool outMissing = Kernel32.GetStdHandle(Kernel32.StdOutput) is 0 or -1;
        bool errorMissing = Kernel32.GetStdHandle(Kernel32.StdError) is 0 or -1;
        if ((!outMissing && !errorMissing) || !Kernel32.AttachConsole(Kernel32.AttachParentProcess))
        {
            // Redirected (to a file or a pipe), or started without a console: the streams stay as they are.
            return;
        }

        nint console = Kernel32.CreateFile("CONOUT$", Kernel32.GenericWrite, Kernel32.FileShareWrite, 0, Kernel32.OpenExisting, 0, 0);
        if (console is 0 or -1)
        {
            return;
        }

        if (outMissing)
        {
            _ = Kernel32.SetStdHandle(Kernel32.StdOutput, console);
        }

        if (errorMissing)
        {
            _ = Kernel32.SetStdHandle(Kernel32.StdError, console);
        }
    }
}
