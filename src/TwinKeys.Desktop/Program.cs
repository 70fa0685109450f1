namespace TwinKeys.Desktop;

/// <summary>The executable: parse the command line, then run the desktop host.</summary>
public static class Program
{
    public static int Main(string[] args) => DesktopHost.Run(args);
}
