using TwinKeys.Platform.Input;

namespace TwinKeys.Platform;

/// <summary>
/// Tells the backend when a frame needs drawing and when the app is idle. A frame needs drawing when its
/// draw lists differ from the last ones drawn (a glide, a drag, an effect, an advert coming or going, a key
/// picture changing) or when it had input. After <see cref="QuietAfterFrames"/> frames in a row without
/// either, the app is <see cref="Quiet"/>: the backend may run frames only now and then and wait for input
/// in between, as nothing on screen moves by itself.
/// </summary>
public sealed class IdleWatch
{
    /// <summary>Unchanged frames in a row after which the app counts as idle.</summary>
    public const int QuietAfterFrames = 3;

    private int lastSignature;
    private int unchanged = -1;

    /// <summary>Whether nothing has changed or been touched for <see cref="QuietAfterFrames"/> frames.</summary>
    public bool Quiet => unchanged >= QuietAfterFrames;

    /// <summary>
    /// Called after <see cref="Engine.Frame"/>, before the frame's input is cleared: whether this frame
    /// must be drawn. The first frame always is. <paramref name="keysHeld"/>: the backend knows of keys
    /// held down, whose notes repeat and sound on without anything on screen moving.
    /// </summary>
    public bool AfterFrame(Engine engine, bool keysHeld = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        int signature = HashCode.Combine(engine.SceneDrawList.Signature(), engine.GuiDrawList.Signature());
        bool changed = unchanged < 0 || signature != lastSignature || keysHeld || HadInput(engine.Input);
        lastSignature = signature;
        unchanged = changed ? 0 : unchanged + 1;
        return changed;
    }

    /// <summary>A press, a pointer or key event, a touch, the back key or lost focus: the frame answered something that just happened.</summary>
    public static bool HadEvents(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.LeftButtonDown || input.BackKeyDown || input.FocusLost
            || input.PointerEvents.Count > 0 || input.KeyEvents.Count > 0 || input.Touches.Count > 0;
    }

    /// <summary>An input event or a held button: each may change what the next frames show.</summary>
    private static bool HadInput(InputState input) => input.LeftButtonHeld || HadEvents(input);
}
