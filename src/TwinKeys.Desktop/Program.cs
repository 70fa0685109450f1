namespace TwinKeys.Desktop;

/// <summary>The executable: parse the command line, then run the desktop host.</summary>
/// <remarks>Implements: the entry point. Not: anything else; <see cref="DesktopHost"/> does the work.</remarks>
public static class Program
{
    public static int Main(string[] args) => DesktopHost.Run(args);
}
