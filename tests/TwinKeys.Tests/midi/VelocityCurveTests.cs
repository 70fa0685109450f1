/*
 * Checks the curve from MIDI velocity to amplitude gain, in decibels at set points and for steady
 * growth.
 */
using TwinKeys.Midi;

namespace TwinKeys.Tests.Midi;

public class VelocityCurveTests
{
    [Theory]
    [InlineData(127, 0.0)]
    [InlineData(100, -4.1)]
    [InlineData(64, -11.7)]
    [InlineData(1, -40.0)]
    [InlineData(0, -40.0)]
    [InlineData(200, 0.0)]
    public void LoudnessInDecibelsAtTheDocumentedPoints(int velocity, double decibels) =>
        Assert.Equal(decibels, 20 * Math.Log10(VelocityCurve.Gain(velocity)), tolerance: 0.1);

    [Fact]
    public void HarderIsAlwaysLouder()
    {
        // Starts at 2 because velocities 0 and 1 share the floor of -40 dB, a gain of about 0.01.
        for (int v = 2; v <= 127; v++)
        {
            Assert.True(VelocityCurve.Gain(v) > VelocityCurve.Gain(v - 1), $"velocity {v}");
        }
    }
}
