namespace TwinKeys.App;

// Following notes that are played for the user (a take, a MIDI file): a note whose key lies outside the
// visible part of its keyboard glides the keyboard so the key comes to the middle.
public sealed partial class StartScript
{
    /// <summary>How close to a window edge, in world units, a key counts as out of view.</summary>
    private const float FollowMargin = 0.02f;

    public void BringIntoView(int keyboard, int key)
    {
        if (mainMode != "play" || (uint)key >= 109)
        {
            return;
        }

        var board = keyboard == 1 ? keyboard1 : keyboard2;
        float x = KeyObject(keyboard, key).Position.X;
        float target = keyboard == 1 ? endX1 : endX2;

        // Where the key will be once a glide under way has ended.
        float settled = target == 0 ? x : x + (target - board.LocalPosition.X);
        if (settled > -0.35f + FollowMargin && settled < 0.35f - FollowMargin)
        {
            return;
        }

        float end = board.LocalPosition.X - x;
        if (end == 0)
        {
            end = float.Epsilon;
        }

        if (keyboard == 1)
        {
            endX1 = end;
        }
        else
        {
            endX2 = end;
        }
    }
}
