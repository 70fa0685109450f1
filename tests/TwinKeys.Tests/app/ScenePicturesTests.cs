using TwinKeys.App;

namespace TwinKeys.Tests.App;

public class ScenePicturesTests
{
    /// <summary>Tests run with plain pictures; their counts must be those of the drawn ones, which the ranges of stored settings follow.</summary>
    [Fact]
    public void PlainPicturesHaveTheCountsOfTheDrawnOnes()
    {
        var drawn = ScenePictures.ForScreen(320, 240);
        var plain = ScenePictures.Plain();
        Assert.Equal(drawn.KeyPictures.Length, plain.KeyPictures.Length);
        Assert.Equal(drawn.Backgrounds.Length, plain.Backgrounds.Length);
        Assert.True(drawn.Icons.Length >= 9 && plain.Icons.Length >= 9);
        Assert.All(drawn.Icons, i => Assert.Equal((32, 24), (i.Width, i.Height)));
    }
}
