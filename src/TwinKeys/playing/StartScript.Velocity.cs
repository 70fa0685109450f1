using TwinKeys.App.Settings;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;

namespace TwinKeys.App;

// Velocity from the sources that measure none: the computer keys play at the "Key velocity" chosen in the
// options, the mouse at the default velocity ("Fixed") or by where on the key it presses ("By position"),
// loud at the key's front edge and soft at its back, as on a real key. MIDI brings its own.
public sealed partial class StartScript
{
    /// <summary>Velocities of the "Key velocity" choices Soft, Medium and Loud: the anchors of layers 4, 10 and 16.</summary>
    public static readonly int[] KeyVelocities = [40, NotePath.DefaultVelocity, 127];

    /// <summary>Velocity of a press at a key's back edge with "By position"; its front edge gives 127.</summary>
    public const int BackEdgeVelocity = 24;

    /// <summary>Index into <see cref="keyVelocityString"/>: the velocity of the computer keys.</summary>
    internal int keyVelocityId = 1;

    internal string[] keyVelocityString = ["Soft", "Medium", "Loud"];

    /// <summary>Whether a click plays at a fixed velocity or by where it presses the key.</summary>
    internal MouseVelocityMode mouseVelocity = MouseVelocityMode.Fixed;

    /// <summary>The velocity of a note from the computer keys.</summary>
    public int ComputerKeyVelocity => KeyVelocities[keyVelocityId];

    /// <summary>Reads the two velocity settings, each falling back to its default when absent or out of range.</summary>
    private void ReadVelocitySettings()
    {
        keyVelocityId = Settings.ReadIndex(Stored.keyVelocityId, keyVelocityString.Length);
        computerKeyboard.Velocity = ComputerKeyVelocity;
        mouseVelocity = Settings.Read(Stored.mouseVelocity);
    }

    /// <summary>The options window's two velocity rows, in its "PLAYING:" section.</summary>
    private void VelocityRows()
    {
        Row("Key velocity:", () => keyVelocityString[keyVelocityId], null, step =>
        {
            keyVelocityId = StepWithin0(keyVelocityId, step, keyVelocityString.Length);
            computerKeyboard.Velocity = ComputerKeyVelocity;
            Settings.Write(Stored.keyVelocityId, keyVelocityId);
        });
        Row("Mouse velocity:", () => Stored.mouseVelocity.WordOf(mouseVelocity), null, step =>
        {
            mouseVelocity = Stored.mouseVelocity.Step(mouseVelocity, step);
            Settings.Write(Stored.mouseVelocity, mouseVelocity);
        });
    }

    /// <summary>
    /// The velocity of a mouse press on <paramref name="key"/> at <paramref name="point"/> (world space): the
    /// default with "Fixed"; with "By position" from <see cref="BackEdgeVelocity"/> at the key's back edge (its
    /// top, towards the black keys) straight up to 127 at its front edge.
    /// </summary>
    internal int MouseVelocity(SceneObject key, System.Numerics.Vector3 point)
    {
        if (mouseVelocity != MouseVelocityMode.ByPosition || key.GetComponent<BoxCollider>() is not { } collider)
        {
            return NotePath.DefaultVelocity;
        }

        (System.Numerics.Vector3 centre, System.Numerics.Vector3 extents) = collider.WorldBounds;
        if (!(extents.Y > 0))
        {
            return NotePath.DefaultVelocity;
        }

        float towardsFront = Math.Clamp((centre.Y + extents.Y - point.Y) / (2 * extents.Y), 0f, 1f);
        return (int)MathF.Round(BackEdgeVelocity + (towardsFront * (127 - BackEdgeVelocity)));
    }
}
