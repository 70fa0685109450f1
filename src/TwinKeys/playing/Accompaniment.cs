using TwinKeys.Platform.Audio;

namespace TwinKeys.Playing;

/// <summary>What a playback sends besides the keyboards' notes: their parts' program changes, and the channels that sound beside them.</summary>
public interface IPlaybackSound
{
    /// <summary>Keyboard <paramref name="keyboard"/>'s part plays General MIDI program <paramref name="program"/> from now on.</summary>
    void Program(int keyboard, int program);

    /// <summary>
    /// A channel message for a channel beside the keyboards; the channel is in <paramref name="status"/>. It sounds
    /// at <paramref name="at"/> (a Stopwatch timestamp, as the keyboards' notes carry; 0 for now).
    /// </summary>
    void Channel(byte status, byte data1, byte data2, long at = 0);

    /// <summary>The playback begins: every channel beside the keyboards starts from its defaults.</summary>
    void Begin();

    /// <summary>The playback ended or was stopped: whatever sounds beside the keyboards stops, the parts' programs are forgotten.</summary>
    void End();
}

/// <summary>
/// A MIDI file's channels beside the keyboards, and its parts' programs: they sound through the General MIDI
/// font's synthesizer, channel 10 on its drum kit, without moving the keyboards. Without that font (or
/// before it is ready) the drums are silent, never pitched piano notes, and the other channels play on the
/// grand piano's voices of their own.
/// </summary>
/// <remarks>Main thread only; nothing allocates per message.</remarks>
public sealed class Accompaniment(Instruments instruments, PianoVoices? piano) : IPlaybackSound
{
    private const int DrumChannel = 9;

    // The piano's keys each channel holds, for the note offs and the end.
    private readonly bool[] pianoHeld = new bool[16 * NotePath.KeyCount];
    private readonly byte[] pianoVelocity = new byte[16 * NotePath.KeyCount];

    /// <summary>Notes given to the piano for want of the font, since the accompaniment was made.</summary>
    public int PianoNotes { get; private set; }

    /// <inheritdoc/>
    public void Program(int keyboard, int program)
    {
        if (instruments.GeneralMidiInstrument(program) is { } instrument)
        {
            instruments.SetPlayback(keyboard, instrument);
        }
    }

    /// <inheritdoc/>
    public void Channel(byte status, byte data1, byte data2, long at = 0)
    {
        int channel = status & 0x0F, kind = status & 0xF0;
        if (Font() is { } font)
        {
            instruments.Library.Voices?.Send(font.Slot, channel, kind, data1, data2, at);
            return;
        }

        if (channel == DrumChannel || data1 - 12 is < 0 or >= NotePath.KeyCount)
        {
            return;
        }

        int key = data1 - 12, slot = (channel * NotePath.KeyCount) + key;
        if (kind == 0x90 && data2 > 0)
        {
            piano?.Strike(3, key, data2, at);
            pianoHeld[slot] = true;
            pianoVelocity[slot] = data2;
            PianoNotes++;
        }
        else if (kind is 0x80 or 0x90 && pianoHeld[slot])
        {
            pianoHeld[slot] = false;
            piano?.Damp(3, key, KeySounding.DampSeconds, pianoVelocity[slot], 1, at);
        }
    }

    /// <inheritdoc/>
    public void Begin() => ResetChannels();

    /// <inheritdoc/>
    public void End()
    {
        instruments.EndPlayback();
        ResetChannels();
        for (int slot = 0; slot < pianoHeld.Length; slot++)
        {
            if (pianoHeld[slot])
            {
                pianoHeld[slot] = false;
                piano?.Damp(3, slot % NotePath.KeyCount, KeySounding.DampSeconds, pianoVelocity[slot], 1);
            }
        }
    }

    /// <summary>Every channel beside the keyboards' two: notes off, controllers and program back to their defaults.</summary>
    private void ResetChannels()
    {
        if (Font() is not { } font || instruments.Library.Voices is not { } voices)
        {
            return;
        }

        for (int channel = 2; channel < 16; channel++)
        {
            voices.Send(font.Slot, channel, 0xB0, 123, 0);
            voices.Send(font.Slot, channel, 0xB0, 121, 0);
            voices.Send(font.Slot, channel, 0xB0, 0, 0);
            voices.Send(font.Slot, channel, 0xC0, 0);
        }
    }

    private SoundFontEntry? Font() => instruments.Library.GeneralMidi is { State: SoundFontState.Ready } font ? font : null;
}
