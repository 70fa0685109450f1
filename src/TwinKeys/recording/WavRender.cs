using NAudio.Wave;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Scene;
using TwinKeys.Platform.Scheduling;
using TwinKeys.Playing;

namespace TwinKeys.Recording;

/// <summary>Renders a take offline as a WAV file, 48 kHz 16-bit stereo.</summary>
/// <remarks>
/// The events go through a note path of the render's own, into the same sound reader as the live path,
/// playing audio sources with the live keys' clips, pitches and volumes into a mixer of the render's own,
/// each at its own
/// sample (its millisecond times 48): the mixer is rendered up to an event's sample, the event is applied,
/// and rendering goes on, so a note starts exactly where a live mixer fed at that moment would start it.
/// At the stop every held note is released and the pedal lifted, and the sound rings out, the room's tail
/// too, until the mixer is silent (at most <see cref="MaxTailSeconds"/>). Floats become 16-bit samples rounded to the nearest
/// step. Nothing here depends on the machine's load: the render is as fast as the core allows.
/// </remarks>
public static class WavRender
{
    public const int SampleRate = Mixer.SampleRate;
    public const int FramesPerMs = SampleRate / 1000;
    public const double MaxTailSeconds = 20;

    /// <summary>The mixer is rendered in blocks of at most this many frames.</summary>
    public const int BlockFrames = 1024;

    /// <summary>A level (about -70 dBFS) under which the tail is over.</summary>
    private const float SilentLevel = 0.0003f;

    /// <summary>Copies of the keys' audio sources that play into <paramref name="mixer"/>, by keyboard (1, 2) and key.</summary>
    public static AudioSource[,] SourcesLike(Func<int, int, AudioSource?> live, Mixer mixer)
    {
        ArgumentNullException.ThrowIfNull(live);
        var sources = new AudioSource[3, TakeEvent.KeyCount];
        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            for (int key = 0; key < TakeEvent.KeyCount; key++)
            {
                AudioSource? of = live(keyboard, key);
                sources[keyboard, key] = new AudioSource { Clip = of?.Clip, Pitch = of?.Pitch ?? 1f, Volume = of?.Volume ?? 1f, Output = mixer };
            }
        }

        return sources;
    }

    /// <summary>Renders <paramref name="take"/> through <paramref name="sources"/>, which play into <paramref name="mixer"/>.</summary>
    /// <param name="sources">Made by <see cref="SourcesLike"/> for this render alone.</param>
    /// <param name="piano">The layered piano the live sound plays, if it does: the render plays its own voices of it.</param>
    /// <param name="fonts">
    /// The SoundFonts the app knows: a keyboard of the take with a SoundFont instrument plays it through a
    /// synthesizer of the render's own, over the font's samples where this process holds them, else over a
    /// copy read for the render.
    /// </param>
    /// <param name="cancel">Stops the render between two blocks.</param>
    /// <param name="pedalNoise">Whether the pedal is heard going down and up, as the live sound's option says.</param>
    public static void Write(
        Take take, Mixer mixer, AudioSource[,] sources, Stream output, PianoSampleBank? piano = null,
        IReadOnlyList<SoundFontEntry>? fonts = null, CancellationToken cancel = default, bool pedalNoise = true)
    {
        ArgumentNullException.ThrowIfNull(take);
        ArgumentNullException.ThrowIfNull(mixer);
        ArgumentNullException.ThrowIfNull(sources);
        var clock = new ManualClock();
        var path = new NotePath(clock);
        PianoVoices? voices = piano != null ? new PianoVoices(piano, mixer) { PedalNoiseOn = pedalNoise } : null;
        var instruments = new TakeInstruments(take, fonts ?? [], mixer.Synth);
        var fontVoices = new FontVoices(mixer.Synth);
        path.Subscribe(new KeySounding(path, (keyboard, key) => sources[keyboard, key], null, voices, instruments, fontVoices));
        using var writer = new WaveFileWriter(new NonClosing(output), new WaveFormat(SampleRate, 16, 2));
        var floats = new float[BlockFrames * 2];
        var bytes = new byte[BlockFrames * 4];
        long done = 0;

        void RenderTo(long frame)
        {
            while (done < frame)
            {
                cancel.ThrowIfCancellationRequested();
                int n = (int)Math.Min(BlockFrames, frame - done);
                Span<float> block = floats.AsSpan(0, n * 2);
                mixer.Render(block);
                int written = ToPcm16(block, bytes);
                writer.Write(bytes, 0, written);
                done += n;
            }
        }

        foreach (TakeEvent e in take.Events)
        {
            RenderTo((long)e.TimeMs * FramesPerMs);
            clock.Now = e.TimeMs / 1000.0;
            fontVoices.Tick(clock.Now);
            TakePlayer.Send(path, e, clock.Now);
        }

        RenderTo((long)take.DurationMs * FramesPerMs);
        clock.Now = take.DurationMs / 1000.0;
        path.ReleaseAll(NoteSource.Playback);
        long tailEnd = done + (long)(MaxTailSeconds * SampleRate);
        do
        {
            // A click's font note ends its second after it, in the tail too.
            fontVoices.Tick((double)done / SampleRate);
            RenderTo(Math.Min(tailEnd, done + BlockFrames));
        }
        while (done < tailEnd && mixer.Level >= SilentLevel);
    }

    /// <summary>
    /// The take's instruments for the render: every note of a keyboard sounds its instrument of the take, the
    /// SoundFont ones through synthesizers of the render's own, bound to its mixer as it starts.
    /// </summary>
    private sealed class TakeInstruments : IInstrumentChoice
    {
        private readonly Take take;
        private readonly Dictionary<string, int> slots = new(StringComparer.Ordinal);

        public TakeInstruments(Take take, IReadOnlyList<SoundFontEntry> fonts, SynthVoices synth)
        {
            this.take = take;
            foreach (Instrument instrument in new[] { take.Instrument1, take.Instrument2 })
            {
                if (instrument.IsPiano || slots.ContainsKey(instrument.Font!)
                    || fonts.FirstOrDefault(f => f.FileName == instrument.Font) is not { } font)
                {
                    continue;
                }

                MeltySynth.SoundFont samples = font.Loaded ?? new MeltySynth.SoundFont(font.Path);
                int slot = slots.Count;
                synth.Bind(slot, SynthVoices.SynthesizerFor(samples));
                slots[instrument.Font!] = slot;
            }
        }

        public (Instrument Instrument, int Transpose) ForSource(int keyboard, NoteSource source) => take.SoundOf(keyboard);

        public int SlotOf(Instrument instrument) => instrument.Font != null && slots.TryGetValue(instrument.Font, out int slot) ? slot : -1;
    }

    /// <summary>Float samples in [-1, 1] as little-endian 16-bit PCM, rounded to the nearest step; returns the bytes written.</summary>
    public static int ToPcm16(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            short s = ToPcm16(samples[i]);
            bytes[2 * i] = (byte)s;
            bytes[(2 * i) + 1] = (byte)(s >> 8);
        }

        return samples.Length * 2;
    }

    public static short ToPcm16(float sample) => (short)Math.Clamp(MathF.Round(sample * 32767f), -32768f, 32767f);

    /// <summary>Lets the WAV writer finish its header without closing the caller's stream.</summary>
    private sealed class NonClosing(Stream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => true;
        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    }
}
