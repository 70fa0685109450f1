/*
 * Declares a sealed type without state, whose instances differ only by reference.
 */
namespace TwinKeys.Platform;

public sealed class SceneObject
{
}
