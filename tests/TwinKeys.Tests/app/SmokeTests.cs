/*
 * Checks that the assembly holding SceneObject can be loaded.
 */
namespace TwinKeys.Tests.App;

public class SmokeTests
{
    [Fact]
    public void LibraryLoads() => Assert.NotNull(typeof(TwinKeys.Platform.Scene.SceneObject).Assembly);
}
