/*
 * Feeds pairs of GL renderer and version strings to two static checks of SubBufferPresenter and
 * compares their combined answer, so no GL context is needed.
 */
using TwinKeys.Desktop.Rendering;

namespace TwinKeys.Desktop.Tests.Rendering;

/// <summary>
/// A row expecting false passes when either check refuses. The 4.10 row holds only if the minor
/// version counts as a whole number, 10 against 5; as a decimal, 4.10 would fall below 4.5.
/// </summary>
public class SubBufferPresenterTests
{
    /// <summary>Only Mesa's software renderers at GL 4.5 or later draw the changes alone; GPU drivers and older GLs draw whole frames.</summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "4.5 (Core Profile) Mesa 22.3.6", true)]
    [InlineData("softpipe", "4.6 (Core Profile) Mesa 24.0.1", true)]
    [InlineData("llvmpipe (LLVM 9.0.1, 128 bits)", "3.3 (Core Profile) Mesa 19.3.3", false)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "4.10 (Core Profile)", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", "4.6 (Core Profile) Mesa 22.3.6", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", "4.6.0 NVIDIA 535.54.03", false)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", "OpenGL ES 3.2 Mesa 22.3.6", false)]
    public void ChangesAloneAreDrawnOnlyOnASoftwareRendererOfGl45(string renderer, string version, bool partial) =>
        Assert.Equal(partial, SubBufferPresenter.IsSoftware(renderer) && SubBufferPresenter.AtLeast45(version));
}
