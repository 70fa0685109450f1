using TwinKeys.App.Settings;
using TwinKeys.Platform;
using TwinKeys.Playing;

namespace TwinKeys.Midi;

/// <summary>
/// MIDI in as a source of the note path and MIDI out as one of its readers, over one native route (or none).
/// </summary>
/// <remarks>
/// <para><b>In.</b> Every frame, in every mode, the messages the route received are played: a note on
/// sounds its key on the keyboard (or, under "Layer", both) the "MIDI in" choice gives (<see cref="MidiInRouting"/>), with a
/// loudness from its velocity; its note off goes to that same keyboard even if the choice changed while
/// the key was down. Controller 64 is the sustain pedal, held for MIDI as Space holds it for the computer
/// keys; controllers 120 (all sound off) and 123 (all notes off) release every key and the pedal MIDI holds
/// and damp whatever still sounds. When the route lost messages (the main thread fell far behind), MIDI's
/// held keys are released rather than risk a note that never ends; when a connected port goes away (a
/// keyboard unplugged, a client that ends without its note offs), MIDI's held keys and pedal are let go as
/// the computer keys' are when the window loses the focus.</para>
/// <para><b>Program changes.</b> In, on channel 1 or 2 whatever the routing, they choose keyboard 1's or 2's
/// instrument (<see cref="Playing.Instruments.ProgramChange"/>). Out, a keyboard's SoundFont instrument goes
/// out as its bank and program before the first note that needs it.</para>
/// <para><b>Out.</b> Every note the path sounds from another source goes out on channel 1 (keyboard 1) or 2
/// (keyboard 2), at the pitch its keyboard's transpose gives it, with its velocity, repeats included; the pedal goes out as controller 64 on both. Notes
/// that came in through MIDI are not sent back. Mouse and touch notes have no key-up: they go out with a
/// note off <see cref="RingSeconds"/> later (or just before the same key strikes again), so a synth does
/// not hold them for ever. Turning "MIDI out" to "No" ends every note it had sent.</para>
/// <para>Main thread only. Nothing here allocates per message.</para>
/// </remarks>
public sealed class MidiLink : Behaviour, INoteReader
{
    /// <summary>How long a note with no key-up (a click) is held at MIDI out before its note off.</summary>
    public const double RingSeconds = 1.0;

    private const int Slots = 2 * NotePath.KeyCount;

    private readonly IMidiBackend? backend;
    private readonly NotePath path;
    private readonly Func<int, int, Platform.Scene.AudioSource?> keySound;

    // MIDI in: the keyboards each channel's note is held on, one bit each (1: keyboard 1, 2: keyboard 2).
    private readonly byte[] heldOn = new byte[16 * 128];

    // MIDI out: the note each key's note on went out as (its transpose may change while it is held), and the
    // preset each channel was last sent (bank * 128 + program; -1 none yet).
    private readonly byte[] sentNote = new byte[Slots];
    private readonly int[] sentPreset = [-1, -1];

    // MIDI out: which keys have a note on out, and when a key without a key-up is due its note off (0: none).
    private readonly bool[] outHeld = new bool[Slots];
    private readonly double[] offDue = new double[Slots];
    private bool outPedal;

    private long dropped;
    private long sourcesLost;
    private bool failureTold;

    public MidiLink(IMidiBackend? backend, NotePath path, Func<int, int, Platform.Scene.AudioSource?> keySound)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keySound);
        this.backend = backend;
        this.path = path;
        this.keySound = keySound;
    }

    /// <summary>
    /// The keyboards' instruments: a program change in chooses one, and notes go out transposed, after their
    /// instrument's program. None: program changes are not played and notes go out at their keys' pitch.
    /// </summary>
    public Instruments? Instruments { get; init; }

    /// <summary>The "MIDI in" choice (stored as "midiIn").</summary>
    public MidiInChoice MidiIn { get; private set; } = MidiInChoice.Split;

    /// <summary>The split point as a key index (stored as "midiSplitKey"): keys below it play keyboard 2.</summary>
    public int SplitKey { get; private set; } = MidiInRouting.DefaultSplitKey;

    /// <summary>Whether the notes go out (stored as "midiOut").</summary>
    public bool MidiOut { get; private set; } = true;

    /// <summary>The route in use, null when MIDI is off.</summary>
    public IMidiBackend? Backend => backend;

    /// <summary>What the options screen says about the route and its connections.</summary>
    public string Connections { get; private set; } = "off";

    // The port names Connections was made from, to notice a change without building the text each frame.
    private string[] describedPorts = [];
    private bool describedFailure;

    /// <summary>"JACK: a, b", "ALSA: none", or "off".</summary>
    public static string Describe(IMidiBackend? backend)
    {
        if (backend == null || backend.Failure != null)
        {
            return "off";
        }

        var ports = backend.ConnectedPorts;
        return $"{backend.Route}: {(ports.Count == 0 ? "none" : string.Join(", ", ports))}";
    }

    public override void Start()
    {
        var settings = new SettingsStore(PlayerPrefs, Log);
        MidiIn = settings.Read(Stored.midiIn);
        SplitKey = PlayerPrefs.GetInt("midiSplitKey", MidiInRouting.DefaultSplitKey);
        if (SplitKey is < MidiInRouting.MinSplitKey or > MidiInRouting.MaxSplitKey)
        {
            Log.Error($"twinkeys: stored midiSplitKey = {SplitKey} is outside {MidiInRouting.MinSplitKey}..{MidiInRouting.MaxSplitKey}; using {MidiInRouting.DefaultSplitKey}");
            SplitKey = MidiInRouting.DefaultSplitKey;
        }

        MidiOut = settings.Read(Stored.midiOut);
    }

    public override void Update()
    {
        if (backend == null)
        {
            return;
        }

        double now = Engine.Clock.Now;
        if (ConnectionsChanged())
        {
            describedPorts = [.. backend.ConnectedPorts];
            describedFailure = backend.Failure != null;
            Connections = Describe(backend);
        }

        if (backend.Failure != null)
        {
            if (!failureTold)
            {
                failureTold = true;
                Log.Error(backend.Failure);
                ReleaseAll();
            }

            return;
        }

        if (failureTold)
        {
            // The route came back (its server returned): said once, as its going was.
            failureTold = false;
            Log.Error($"MIDI: {backend.Route} is back, connected to {(backend.ConnectedPorts.Count == 0 ? "none" : string.Join(", ", backend.ConnectedPorts))}");
        }

        while (backend.TryRead(out var received))
        {
            // A note sounds at its MIDI time, not at the frame that reads it.
            Play(received.Message, path.TimeOf(received.Time));
        }

        if (backend.Dropped != dropped)
        {
            dropped = backend.Dropped;
            ReleaseAll();
        }

        if (backend.SourcesLost != sourcesLost)
        {
            sourcesLost = backend.SourcesLost;
            LetGo();
        }

        SendDueNoteOffs(now);
    }

    private bool ConnectionsChanged()
    {
        var ports = backend!.ConnectedPorts;
        if (Connections == "off" && backend.Failure == null)
        {
            return true;
        }

        if (describedFailure != (backend.Failure != null) || ports.Count != describedPorts.Length)
        {
            return true;
        }

        for (int i = 0; i < ports.Count; i++)
        {
            if (!ReferenceEquals(ports[i], describedPorts[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Plays one message from MIDI in, now.</summary>
    public void Play(in MidiMessage m) => Play(m, path.Now);

    /// <summary>Plays one message from MIDI in that arrived at <paramref name="time"/> (the engine's clock).</summary>
    public void Play(in MidiMessage m, double time)
    {
        switch (m.Kind)
        {
            case MidiMessageKind.NoteOn:
                NoteOn(m.Channel, m.Note, m.Velocity, time);
                break;
            case MidiMessageKind.NoteOff:
                NoteOff(m.Channel, m.Note, time);
                break;
            case MidiMessageKind.ControlChange when m.Controller == MidiMessage.SustainController:
                // Down at 64 and over, as a switch; the depth itself reaches the dampers (a half pedal).
                path.MovePedal(NoteSource.Midi, m.Value, time);
                break;
            case MidiMessageKind.ControlChange when m.Controller is MidiMessage.AllSoundOffController or MidiMessage.AllNotesOffController:
                ReleaseAll();
                break;
            case MidiMessageKind.ProgramChange when MidiInRouting.KeyboardOfProgram(m.Channel) is > 0 and var keyboard:
                Instruments?.ProgramChange(keyboard, m.Data1);
                break;
        }
    }

    private void NoteOn(int channel, int note, int velocity, double time)
    {
        int key = MidiInRouting.KeyOfNote(note);
        if (key < 0)
        {
            return;
        }

        int slot = (channel * 128) + note;
        int keyboards = heldOn[slot] != 0 ? heldOn[slot] : MidiInRouting.KeyboardsFor(MidiIn, SplitKey, channel, key);
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            if ((keyboards & keyboard) != 0 && path.NoteOn(keyboard, key, velocity, NoteSource.Midi, isRepeat: false, time))
            {
                heldOn[slot] |= (byte)keyboard;
            }
        }
    }

    private void NoteOff(int channel, int note, double time)
    {
        int slot = (channel * 128) + note;
        int keyboards = heldOn[slot];
        if (keyboards == 0)
        {
            return;
        }

        heldOn[slot] = 0;
        int key = MidiInRouting.KeyOfNote(note);
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            if ((keyboards & keyboard) != 0 && !HeldThroughAnotherChannel(note, keyboard))
            {
                path.NoteOff(keyboard, key, NoteSource.Midi, time);
            }
        }
    }

    /// <summary>Whether the key of <paramref name="note"/> on <paramref name="keyboard"/> is still held through another channel's note.</summary>
    private bool HeldThroughAnotherChannel(int note, int keyboard)
    {
        for (int ch = 0; ch < 16; ch++)
        {
            if ((heldOn[(ch * 128) + note] & keyboard) != 0)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lets go of every key and the pedal MIDI holds: each damps as its note off would have damped it.</summary>
    private void LetGo()
    {
        Array.Clear(heldOn);
        path.ReleaseAll(NoteSource.Midi);
    }

    /// <summary>Releases every key and the pedal MIDI holds, and damps every key still sounding.</summary>
    private void ReleaseAll()
    {
        Array.Clear(heldOn);
        path.ReleaseAll(NoteSource.Midi);
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            for (int key = 0; key < NotePath.KeyCount; key++)
            {
                if (!path.IsHeld(keyboard, key))
                {
                    keySound(keyboard, key)?.Release(KeySounding.DampSeconds);
                }
            }
        }
    }

    /// <summary>MIDI out: the note path's events, less those that came in through MIDI.</summary>
    public void OnNote(in NoteEvent e)
    {
        if (backend == null || !MidiOut)
        {
            return;
        }

        // A note off ends whatever went out for the key, even when the note came in through MIDI: its
        // repeats went out and must end with it.
        if (e.CameFromMidiIn && e.Kind != NoteEventKind.NoteOff)
        {
            return;
        }

        switch (e.Kind)
        {
            case NoteEventKind.NoteOn:
            {
                int slot = Slot(e.Keyboard, e.Key);
                if (outHeld[slot] && offDue[slot] != 0)
                {
                    SendNoteOff(slot);
                }

                (Instrument instrument, int transpose) = Instruments?.ForSource(e.Keyboard, e.Source) ?? (Instrument.GrandPiano, 0);
                int note = MidiInRouting.NoteOfKey(e.Key) + transpose;
                if (note is < 0 or > 127)
                {
                    break;
                }

                SendProgramFor(e.Keyboard - 1, instrument);
                backend.Send(MidiMessage.NoteOn(e.Keyboard - 1, note, e.Velocity));
                sentNote[slot] = (byte)note;
                outHeld[slot] = true;
                offDue[slot] = NoteEvent.HasKeyUp(e.Source) ? 0 : Math.Max(e.Time, double.Epsilon) + RingSeconds;
                break;
            }

            case NoteEventKind.NoteOff:
            {
                int slot = Slot(e.Keyboard, e.Key);
                if (outHeld[slot])
                {
                    SendNoteOff(slot);
                }

                break;
            }

            case NoteEventKind.PedalDown or NoteEventKind.PedalUp:
                SendPedal(e.Kind == NoteEventKind.PedalDown);
                break;
        }
    }

    /// <summary>Sets "MIDI out"; turning it off first ends every note and the pedal it had sent.</summary>
    public void SetMidiOut(bool value)
    {
        if (MidiOut && !value)
        {
            EndEverythingSent();
        }

        MidiOut = value;
        new SettingsStore(PlayerPrefs, Log).Write(Stored.midiOut, MidiOut);
    }

    /// <summary>Sets the "MIDI in" choice.</summary>
    public void SetMidiIn(MidiInChoice value)
    {
        MidiIn = value;
        new SettingsStore(PlayerPrefs, Log).Write(Stored.midiIn, MidiIn);
    }

    /// <summary>Sets the split point.</summary>
    public void SetSplitKey(int key)
    {
        SplitKey = Math.Clamp(key, MidiInRouting.MinSplitKey, MidiInRouting.MaxSplitKey);
        PlayerPrefs.SetInt("midiSplitKey", SplitKey);
    }

    /// <summary>Ends every note and the pedal sent out, as the app closes.</summary>
    public void EndEverythingSent()
    {
        if (backend == null)
        {
            return;
        }

        for (int slot = 0; slot < Slots; slot++)
        {
            if (outHeld[slot])
            {
                SendNoteOff(slot);
            }
        }

        if (outPedal)
        {
            SendPedal(false);
        }
    }

    private void SendDueNoteOffs(double now)
    {
        for (int slot = 0; slot < Slots; slot++)
        {
            if (offDue[slot] != 0 && now >= offDue[slot])
            {
                SendNoteOff(slot);
            }
        }
    }

    private void SendNoteOff(int slot)
    {
        outHeld[slot] = false;
        offDue[slot] = 0;
        int keyboard = (slot / NotePath.KeyCount) + 1;
        backend?.Send(MidiMessage.NoteOff(keyboard - 1, sentNote[slot]));
    }

    /// <summary>
    /// Before a note: a SoundFont instrument's bank (controller 0, then 32) and program when the channel was
    /// sent another, and after one of those, the piano's program 0 again. A piano that was never left sends none.
    /// </summary>
    private void SendProgramFor(int channel, Instrument instrument)
    {
        int preset = instrument.IsPiano ? 0 : (instrument.Bank * 128) + instrument.Program;
        if (sentPreset[channel] == preset || (instrument.IsPiano && sentPreset[channel] < 0))
        {
            return;
        }

        sentPreset[channel] = preset;
        backend!.Send(MidiMessage.Control(channel, 0, preset / 128));
        backend.Send(MidiMessage.Control(channel, 32, 0));
        backend.Send(new MidiMessage(MidiMessageKind.ProgramChange, (byte)channel, (byte)(preset % 128), 0));
    }

    private void SendPedal(bool down)
    {
        outPedal = down;
        for (int channel = 0; channel < 2; channel++)
        {
            backend?.Send(MidiMessage.Control(channel, MidiMessage.SustainController, down ? 127 : 0));
        }
    }

    private static int Slot(int keyboard, int key) => ((keyboard - 1) * NotePath.KeyCount) + key;
}
