/*
 * Checks the orthographic camera's conversions between screen pixels and world positions, in both
 * directions. Cam places the camera off the origin, so a conversion that forgets its position
 * gives wrong results.
 */
using System.Numerics;
using TwinKeys.Platform.Scene;

namespace TwinKeys.Tests.Platform.Scene;

public class CameraTests
{
    // 1600 x 900 pixels showing 9 world units of height: 100 pixels per world unit.
    private static Camera Cam() => new(1600, 900) { Position = new Vector3(0.5f, -0.25f, 10), OrthographicSize = 4.5f };

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1600f, 900f)]
    [InlineData(800f, 450f)]
    [InlineData(12.5f, 887.25f)]
    [InlineData(1599f, 1f)]
    public void ScreenPointToRayAndWorldToScreenPointAreInverse(float x, float y)
    {
        var cam = Cam();
        Ray ray = cam.ScreenPointToRay(new Vector2(x, y));
        // In an orthographic view the rays are parallel, so the direction is the same for each
        // pixel and only the origin differs.
        Assert.Equal(-Vector3.UnitZ, ray.Direction);

        // Every point along the ray maps back to the same pixel.
        foreach (float t in new[] { 0f, 3f, 10f, 25f })
        {
            // Moving along the ray changes depth alone, so x and y must stay put for any t.
            Vector3 s = cam.WorldToScreenPoint(ray.Origin + (ray.Direction * t));
            Assert.Equal(x, s.X, 3);
            Assert.Equal(y, s.Y, 3);
        }
    }

    [Fact]
    public void WorldToScreenPointIsInPixelsWithYUpFromTheBottom()
    {
        var cam = Cam();
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0.5f, -0.25f, 0));
        // Z is the distance in front of the camera: from 10 down to 0 is 10.
        Assert.Equal((800f, 450f, 10f), (centre.X, centre.Y, centre.Z));

        Vector3 p = cam.WorldToScreenPoint(new Vector3(0.5f + 2, -0.25f + 1, 4));
        // Two units right of the centre is 800 + 200 = 1000, one unit up is 450 + 100 = 550, and
        // the depth is 10 - 4 = 6.
        Assert.Equal(1000f, p.X, 3);
        Assert.Equal(550f, p.Y, 3);
        Assert.Equal(6f, p.Z, 5);

        // The visible width follows the aspect: 16 world units across.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0.5f - 8, 0, 0)).X, 3);
        Assert.Equal(1600f, cam.WorldToScreenPoint(new Vector3(0.5f + 8, 0, 0)).X, 3);
    }
}
