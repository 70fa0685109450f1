namespace TwinKeys.Desktop;

/// <summary>The executable: parse the command line, then run the desktop host.</summary>
/// <remarks>Implements: the entry point, for the app and for its sound process. Not: anything else;
/// <see cref="DesktopHost"/> and <see cref="Audio.SoundProcess"/> do the work.</remarks>
public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        return args.Length > 0 && args[0] == Audio.SoundProcess.Switch ? Audio.SoundProcess.Run(args, Console.Error) : DesktopHost.Run(args);
    }
}
