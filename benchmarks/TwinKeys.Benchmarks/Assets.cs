namespace TwinKeys.Benchmarks;

internal static class Assets
{
    /// <summary>The piano folder next to the benchmark, or in the checkout above it.</summary>
    public static string PianoDir
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "assets", "piano");
                if (File.Exists(Path.Combine(candidate, "C4v10.ogg")))
                {
                    return candidate;
                }
            }

            throw new DirectoryNotFoundException("assets/piano not found above " + AppContext.BaseDirectory);
        }
    }
}
