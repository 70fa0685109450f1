using TwinKeys.App.Settings;
using TwinKeys.Keyboards;
using TwinKeys.Platform;
using TwinKeys.Platform.Input;

namespace TwinKeys.Playing;

/// <summary>
/// The computer keys as a source of notes: their two rows per keyboard follow the view, key downs and ups
/// go to the note path through <see cref="Keyboard"/>, Space is the pedal, and every other key goes on
/// as a shortcut. Plays at the "Key velocity" chosen in the options, while "Computer keys" is on.
/// </summary>
/// <remarks>
/// Key ups and a lost focus are handled in every mode, so no note is left sounding; notes only in "play".
/// Main thread only.
/// </remarks>
public sealed class ComputerKeys(SettingsStore settings, Engine engine, KeyboardPair keyboards, ComputerKeyboard keyboard)
{
    /// <summary>Velocities of the "Key velocity" choices Soft, Medium and Loud.</summary>
    public static readonly int[] KeyVelocities = [40, NotePath.DefaultVelocity, 127];

    private static readonly string[] KeyVelocityNames = ["Soft", "Medium", "Loud"];

    private int velocityId = 1;

    /// <summary>The rows of keys and the notes they hold.</summary>
    public ComputerKeyboard Keyboard { get; } = keyboard;

    /// <summary>Whether the computer keys play and show their letters on the keys.</summary>
    public bool computerKeys { get; internal set; } = true;

    /// <summary>Index into <see cref="keyVelocityString"/>: the velocity of the computer keys.</summary>
    public int keyVelocityId
    {
        get => velocityId;
        internal set
        {
            velocityId = value;
            Keyboard.Velocity = KeyVelocities[value];
        }
    }

    /// <summary>The names of the "Key velocity" choices.</summary>
    public IReadOnlyList<string> keyVelocityString => KeyVelocityNames;

    /// <summary>The velocity of a note from the computer keys.</summary>
    public int ComputerKeyVelocity => KeyVelocities[keyVelocityId];

    public void ReadSettings()
    {
        computerKeys = settings.Read(Stored.computerKeys);
        keyVelocityId = settings.ReadIndex(Stored.keyVelocityId, KeyVelocityNames.Length);
    }

    /// <summary>"Computer keys" on or off, stored.</summary>
    public void ChangeComputerKeys(bool on)
    {
        computerKeys = on;
        settings.Write(Stored.computerKeys, computerKeys);
    }

    /// <summary>A new "Key velocity", stored.</summary>
    public void ChangeKeyVelocity(int id)
    {
        keyVelocityId = id;
        settings.Write(Stored.keyVelocityId, keyVelocityId);
    }

    /// <summary>
    /// Every frame, after the mouse and touches. A key that is no note (or any key outside "play", or while
    /// a command modifier is held) goes to <paramref name="shortcut"/>.
    /// </summary>
    public void Update(bool play, Action<KeyCode> shortcut)
    {
        ArgumentNullException.ThrowIfNull(shortcut);
        var input = engine.Input;
        bool enabled = computerKeys && !engine.Application.IsAndroid;
        if (input.FocusLost || !play || !enabled)
        {
            Keyboard.ReleaseAll();
        }

        Keyboard.FollowView(1, keyboards.Keyboard1.FirstVisibleC(), enabled);
        Keyboard.FollowView(2, keyboards.Keyboard2.FirstVisibleC(), enabled);

        var events = input.KeyEvents;
        for (int i = 0; i < events.Count; i++)
        {
            KeyEvent e = events[i];
            if (!e.Down)
            {
                Keyboard.KeyUp(e.Key);
            }
            else if (!(play && enabled && !input.CommandHeld && Keyboard.KeyDown(e.Key)))
            {
                shortcut(e.Key);
            }
        }
    }
}
