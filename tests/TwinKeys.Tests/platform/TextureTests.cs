/*
 * Checks who owns pixel buffers: a texture gives its array back to the owner once, and the pool
 * keeps a bounded number for reuse by exact size.
 */
using TwinKeys.Platform;
using TwinKeys.Platform.Imaging;

namespace TwinKeys.Tests.Platform;

public class TextureTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PixelsGoBackToTheirOwnerExactlyOnceWhetherUploadedOrNot(bool uploadedFirst)
    {
        var returned = new List<byte[]>();
        byte[] pixels = new byte[2 * 2 * 4];
        var texture = new Texture("t", 2, 2, pixels, returned.Add);

        if (uploadedFirst)
        {
            texture.MarkUploaded();
        }

        texture.Retire();
        texture.Retire();
        // An upload reported after retirement must neither return the pixels again nor move the
        // status away from Retired.
        texture.MarkUploaded();

        Assert.Same(pixels, Assert.Single(returned));
        Assert.True(texture.IsRetired);
        Assert.True(texture.PixelsReleased);
        Assert.Empty(texture.Pixels);
        Assert.Equal(TextureStatus.Retired, texture.Status);
    }

    [Fact]
    public void ThePoolHandsBackBuffersOfTheAskedSizeOnlyAndKeepsNoMoreThanItsCapacity()
    {
        var pool = new PixelBufferPool(capacity: 1);
        byte[] a = pool.Rent(64), b = pool.Rent(64);

        pool.Return(a);
        pool.Return(b);
        Assert.Equal(1, pool.Count);
        Assert.NotSame(pool.Rent(32), a);
        Assert.Same(a, pool.Rent(64));

        // With room for one buffer, returning a after the 16-byte one must push the older buffer
        // out, since the next Rent(64) has to yield a and leave the pool empty.
        pool.Return(new byte[16]);
        pool.Return(a);
        Assert.Same(a, pool.Rent(64));
        Assert.Equal(0, pool.Count);
    }
}
