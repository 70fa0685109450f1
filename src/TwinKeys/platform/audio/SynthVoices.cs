using System.Runtime.CompilerServices;
using MeltySynth;

namespace TwinKeys.Platform.Audio;

/// <summary>
/// The mixer's SoundFont voices: a synthesizer (MeltySynth) for each font in use, rendered into the mixer's
/// buffer beside the sampled voices, before the master stage, so they pass through the same room and
/// limiter.
/// </summary>
/// <remarks>
/// <para>Threading contract, as the mixer's. A synthesizer made on a worker is handed over (<see cref="Bind"/>),
/// and the main thread sends channel messages (<see cref="Send"/>) through a single-producer/single-consumer
/// ring; the audio thread takes the synthesizers at the start of each buffer and the messages as it renders. Once the mixer sends to the sound
/// process, the messages go through the sound link and the sound process loads the fonts itself
/// (<see cref="RequestFont"/>): the app then holds only the fonts' names. Making a synthesizer (its
/// voices, its buffers) allocates, so it is done before it is bound; rendering and every message after that
/// allocate nothing. A font's samples are read by the synthesizer from the font it was made over, which
/// any number of synthesizers may share.</para>
/// <para>Messages at their time. A message may carry the time of the event that sent it (a
/// <see cref="System.Diagnostics.Stopwatch"/> timestamp), as the mixer's plays do: the buffer is rendered in
/// pieces, one up to each message's frame (<see cref="Mixer.FrameOf"/>), so a font's note starts the same
/// delay after its key as the piano's, within one of the synthesizers' blocks of <see cref="BlockFrames"/>
/// frames; a message due after the buffer waits for a later one, and so does every message sent after it.</para>
/// <para>Slots. A font in use has a slot number of its caller's choosing, 0 to <see cref="Slots"/> - 1; each
/// slot's synthesizer has sixteen MIDI channels, channel 10 (9 here) its drum channel.</para>
/// </remarks>
public sealed class SynthVoices
{
    /// <summary>Fonts that may sound at once.</summary>
    public const int Slots = 8;

    /// <summary>Voices one font may sound at once; a further note takes the quietest.</summary>
    public const int MaxVoicesPerFont = 64;

    /// <summary>
    /// The synthesizers' own level: a SoundFont piano note at velocity 100 about as loud as the built-in
    /// piano's, so changing the instrument does not change the loudness much.
    /// </summary>
    public const float FontVolume = 0.5f;

    /// <summary>
    /// The synthesizers' block: a message takes effect at the first block that starts at or after its frame,
    /// so this is how far a font's note may start after the frame its time falls on (0.33 ms).
    /// </summary>
    public const int BlockFrames = 16;

    // The scratch the synthesizers render a piece of the buffer into, in one call at most this long.
    private const int PieceFrames = 512;

    private readonly SpscRing<SynthCommand> commands = new(4096);
    private readonly Synthesizer?[] synths = new Synthesizer?[Slots];

    // A synthesizer handed over for each slot, taken by the render side at its next buffer (a box holds a
    // null: the slot stops).
    private readonly StrongBox<Synthesizer?>?[] handedOver = new StrongBox<Synthesizer?>?[Slots];
    private SoundLinkSender? link;
    private readonly float[] left = new float[PieceFrames];
    private readonly float[] right = new float[PieceFrames];
    private int activeVoices;
    private long dropped;

    /// <summary>Voices sounding in every font at the end of the last render.</summary>
    public int ActiveVoices => Volatile.Read(ref activeVoices);

    /// <summary>Messages lost because the ring was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>
    /// A synthesizer over <paramref name="font"/> as the mixer plays it: 48 kHz, <see cref="MaxVoicesPerFont"/>
    /// voices, no reverb or chorus of its own (the mixer's room serves). Any thread; it allocates.
    /// </summary>
    public static Synthesizer SynthesizerFor(SoundFont font)
    {
        ArgumentNullException.ThrowIfNull(font);
        var settings = new SynthesizerSettings(Mixer.SampleRate)
        {
            BlockSize = BlockFrames,
            MaximumPolyphony = MaxVoicesPerFont,
            EnableReverbAndChorus = false,
        };
        return new Synthesizer(font, settings) { MasterVolume = FontVolume };
    }

    /// <summary>
    /// From the next buffer on, slot <paramref name="slot"/> plays <paramref name="synthesizer"/> (made by
    /// <see cref="SynthesizerFor"/>, not bound elsewhere), or nothing: the old one stops at once. Main thread.
    /// </summary>
    /// <remarks>
    /// Any one thread may bind (the main thread in the app, the font loader in the sound process), beside the
    /// one that sends; a message sent after the bind reaches the new synthesizer.
    /// </remarks>
    public void Bind(int slot, Synthesizer? synthesizer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        Volatile.Write(ref handedOver[slot], new StrongBox<Synthesizer?>(synthesizer));
    }

    /// <summary>
    /// From now on the messages go to the sound process behind <paramref name="target"/>, whose mixer's voices
    /// play them, and the fonts are loaded there (<see cref="RequestFont"/>); null renders them here again.
    /// Main thread, between notes.
    /// </summary>
    internal void SendTo(SoundLinkSender? target) => Volatile.Write(ref link, target);

    /// <summary>Whether the fonts sound in the sound process, which loads them itself.</summary>
    public bool InSoundProcess => Volatile.Read(ref link) != null;

    /// <summary>Asks the sound process to load the font at <paramref name="path"/> into slot <paramref name="slot"/>; false when it cannot be asked.</summary>
    public bool RequestFont(int slot, string path) => Volatile.Read(ref link)?.RequestFont(slot, path) ?? false;

    /// <summary>How the sound process's loading of slot <paramref name="slot"/> stands.</summary>
    public LinkedFontState FontState(int slot) => Volatile.Read(ref link)?.FontState(slot) ?? LinkedFontState.None;

    /// <summary>
    /// Runs a note of <paramref name="font"/> through a throwaway synthesizer and voices, so the code the audio
    /// thread will run is compiled before the first note needs it. Any thread; it allocates.
    /// </summary>
    public static void WarmUp(SoundFont font)
    {
        var voices = new SynthVoices();
        voices.Bind(0, SynthesizerFor(font));
        var buffer = new float[2 * 256];
        voices.Send(0, 0, 0x90, 60, 100);
        voices.Send(0, 0, 0xB0, 64, 127);
        for (int i = 0; i < 8; i++)
        {
            voices.MixInto(buffer);
            if (i == 4)
            {
                voices.Send(0, 0, 0x80, 60);
                voices.Send(0, 0, 0xB0, 64, 0);
            }
        }
    }

    /// <summary>
    /// Sends a channel message to slot <paramref name="slot"/>'s synthesizer: <paramref name="status"/> is its
    /// status byte without the channel (0x80 note off, 0x90 note on, 0xB0 controller, 0xC0 program, 0xE0 bend).
    /// A slot with nothing bound ignores it. Main thread.
    /// </summary>
    /// <param name="at">When the event that sent it happened, as a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 for now.</param>
    public void Send(int slot, int channel, int status, int data1, int data2 = 0, long at = 0)
    {
        if ((uint)slot >= Slots || (uint)channel >= 16)
        {
            return;
        }

        if (Volatile.Read(ref link) is { } target)
        {
            if (!target.TrySendSynth(slot, channel, status, data1, data2, at))
            {
                Interlocked.Increment(ref dropped);
            }

            return;
        }

        Write(new SynthCommand { Slot = slot, Channel = (byte)channel, Status = (byte)(status & 0xF0), Data1 = (byte)(data1 & 0x7F), Data2 = (byte)(data2 & 0x7F), Time = at });
    }

    /// <summary>
    /// Adds every font's next <c>frames.Length / 2</c> frames into the interleaved stereo buffer, taking each
    /// waiting message at the frame its time falls on; on the audio thread.
    /// </summary>
    /// <param name="frames">The buffer.</param>
    /// <param name="due">The event time that sounds at the buffer's first frame, as for <see cref="Mixer.Render(Span{float}, long)"/>; 0 takes every message at the first frame.</param>
    /// <returns>The largest sample the fonts added, for the mixer's level.</returns>
    internal float MixInto(Span<float> frames, long due = 0)
    {
        for (int s = 0; s < handedOver.Length; s++)
        {
            if (Volatile.Read(ref handedOver[s]) is { } box && Interlocked.CompareExchange(ref handedOver[s], null, box) == box)
            {
                synths[s]?.NoteOffAll(immediate: true);
                synths[s] = box.Value;
            }
        }

        int count = frames.Length / 2, done = 0;
        float peak = 0f;
        for (int n = 0; n < commands.Capacity && commands.TryPeek(out SynthCommand command); n++)
        {
            int at = Mixer.FrameOf(command.Time, due);
            if (at >= count && count > 0)
            {
                break;
            }

            if (at > done)
            {
                peak = Math.Max(peak, RenderInto(frames[(done * 2)..(at * 2)]));
                done = at;
            }

            commands.Advance();
            Apply(command);
        }

        peak = Math.Max(peak, RenderInto(frames[(done * 2)..]));
        int voices = 0;
        for (int s = 0; s < synths.Length; s++)
        {
            voices += synths[s]?.ActiveVoiceCount ?? 0;
        }

        Volatile.Write(ref activeVoices, voices);
        return peak;
    }

    /// <summary>Adds every font's next <c>frames.Length / 2</c> frames into <paramref name="frames"/>; its largest sample.</summary>
    private float RenderInto(Span<float> frames)
    {
        float peak = 0f;
        for (int s = 0; s < synths.Length; s++)
        {
            if (synths[s] is not { } synth)
            {
                continue;
            }

            for (int done = 0; done * 2 < frames.Length;)
            {
                int count = Math.Min(PieceFrames, (frames.Length / 2) - done);
                Span<float> l = left.AsSpan(0, count), r = right.AsSpan(0, count);
                synth.Render(l, r);
                Span<float> target = frames.Slice(done * 2, count * 2);
                for (int i = 0; i < count; i++)
                {
                    target[2 * i] += l[i];
                    target[(2 * i) + 1] += r[i];
                    peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
                }

                done += count;
            }
        }

        return peak;
    }

    private void Apply(in SynthCommand command)
    {
        synths[command.Slot]?.ProcessMidiMessage(command.Channel, command.Status, command.Data1, command.Data2);
    }

    private void Write(in SynthCommand command)
    {
        if (!commands.TryWrite(command))
        {
            Interlocked.Increment(ref dropped);
        }
    }

    /// <summary>One channel message.</summary>
    private struct SynthCommand
    {
        public int Slot;
        public byte Channel;
        public byte Status;
        public byte Data1;
        public byte Data2;

        /// <summary>When its event happened (a Stopwatch timestamp); 0 for at once.</summary>
        public long Time;
    }
}
