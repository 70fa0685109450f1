namespace TwinKeys.Desktop.Tests;

/// <summary>A table of cases that runs when a display can be used, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = DesktopProcess.NoDisplaySkip;
}
