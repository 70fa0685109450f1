using TwinKeys.Platform.Audio;

namespace TwinKeys.Playing;

/// <summary>The recorded grand-piano notes, one clip for every minor third from A0 to C8, and the key mapping.</summary>
/// <remarks>
/// <para>Key index k (0 = C0 .. 108 = C9) is MIDI note k + 12. Each key plays its nearest recording, so every
/// recording serves its own note and the semitone on either side; keys below A0 use A0 and keys above C8 use
/// C8, shifted further.</para>
/// <para><see cref="StartLoading"/> hands out all clips at once, empty, and decodes them on background
/// threads, the middle of the keyboard first; a clip sounds from the moment its decoding finishes. A file
/// that is missing or damaged gets one warning, and its clip is then served by the nearest recording that
/// did decode, shifted to the missing note's pitch, so every key still plays. Loading never throws to the
/// caller, and <see cref="Completion"/> never faults.</para>
/// <para>The recordings follow the stretched tuning of a concert grand (about -25 cents in the low bass,
/// +39 cents at A7, and C8 is nearly a C#8). Each clip is retuned to equal temperament as it is decoded,
/// through its <see cref="AudioClip.RateScale"/>, so every key sounds its equal-tempered pitch, A4 = 440 Hz:
/// the key's fundamental, or in the low bass, whose fundamental is barely recorded, its second partial.</para>
/// </remarks>
public sealed class PianoSampleBank
{
    public const int KeyCount = 109;

    /// <summary>MIDI note of key index 0 (C0).</summary>
    public const int MidiOfFirstKey = 12;

    public const int SampleCount = 30;

    private const int FirstSampleMidi = 21;
    private const int SampleSpacing = 3;

    /// <summary>The recording nearest middle C (C4), decoded first.</summary>
    private const int MiddleSample = (60 - FirstSampleMidi) / SampleSpacing;

    /// <summary>
    /// Each recording's first partial against equal temperament, in cents, A0 .. C8, as measured by
    /// tools/PianoTuning (scripts/measure-piano-tuning.sh re-measures it from assets/piano).
    /// </summary>
    /// <remarks>
    /// The tool decodes each file and plays it through the mixer at rate 1, then reads partials 1..8 off
    /// zero-padded Hann-windowed FFTs (parabolic peak, cross-checked by the phase advance between two
    /// windows) in up to four windows from 0.25 s after the hammer's attack, and fits the string's stretch
    /// f_n = n F sqrt(1 + B n^2). The pitch is the fundamental and the second partial (halved, its stretch
    /// removed) averaged, or the one alone where the other is 15 dB weaker: below C2 the fundamental is barely
    /// recorded, above F#5 the second partial. At C2, D#2 and A2 the fundamental sits 3..5 cents under the
    /// second partial's half, and the mean keeps both within 3 cents. The treble's two or three strings per
    /// note differ by a few cents, so the windows are weighted by their power (the loud start of a note is what
    /// the ear judges), and the two channels are summed, since each microphone favours other strings.
    /// </remarks>
    private static readonly double[] RecordedTuning =
    [
        -25.3, -25.0, -17.9, -10.9, -7.7, -11.1, // A0 C1 D#1 F#1 A1 C2
        -9.2, -5.2, -3.7, -3.9, -3.0, -4.5, // D#2 F#2 A2 C3 D#3 F#3
        -0.3, -0.9, 0.0, -2.9, 0.5, 4.2, // A3 C4 D#4 F#4 A4 C5
        2.9, 2.6, 5.0, 7.6, 10.0, 13.6, // D#5 F#5 A5 C6 D#6 F#6
        13.7, 23.6, 18.6, 24.7, 39.3, 99.6, // A6 C7 D#7 F#7 A7 C8 (C8 is nearly a C#8)
    ];

    private static readonly string[] NoteNames = ["C", "Cs", "D", "Ds", "E", "F", "Fs", "G", "Gs", "A", "As", "B"];

    private readonly AudioClip[] clips;

    private PianoSampleBank(AudioClip[] clips, Task completion)
    {
        this.clips = clips;
        Completion = completion;
    }

    /// <summary>The 30 clips from A0 to C8, named after their files ("A0v10", "Ds4v10", ...).</summary>
    public IReadOnlyList<AudioClip> Clips => clips;

    /// <summary>Finishes when every file is decoded or given up on and every fallback is in place.</summary>
    public Task Completion { get; }

    /// <summary>Sample memory of all decoded clips, in bytes.</summary>
    public long MemoryBytes => clips.Sum(c => c.MemoryBytes);

    /// <summary>Creates the clips and starts decoding <paramref name="pianoDir"/>'s files in the background.</summary>
    /// <param name="pianoDir">The folder holding A0v10.ogg .. C8v10.ogg.</param>
    /// <param name="warn">Receives one line per file that could not be used; called on a background thread.</param>
    public static PianoSampleBank StartLoading(string pianoDir, Action<string> warn)
    {
        ArgumentNullException.ThrowIfNull(pianoDir);
        ArgumentNullException.ThrowIfNull(warn);
        var clips = new AudioClip[SampleCount];
        for (int i = 0; i < SampleCount; i++)
        {
            clips[i] = new AudioClip(SampleStem(i));
        }

        if (!Directory.Exists(pianoDir))
        {
            SafeWarn(warn, $"piano samples: folder '{pianoDir}' not found; the keys are silent");
            return new PianoSampleBank(clips, Task.CompletedTask);
        }

        var loader = new Loader(pianoDir, clips, warn);
        return new PianoSampleBank(clips, loader.Start());
    }

    /// <summary>The clip key <paramref name="keyIndex"/> plays (0 = C0 .. 108 = C9).</summary>
    public AudioClip ClipForKey(int keyIndex) => clips[SampleIndexForKey(keyIndex)];

    /// <summary>
    /// Playback rate that turns <see cref="ClipForKey"/>'s recording into the key's note: 2^(semitones / 12)
    /// from the recording's note. The clip's own <see cref="AudioClip.RateScale"/> already puts the recording at
    /// its equal-tempered pitch, so the mixer, which multiplies the two, plays the key in tune.
    /// </summary>
    public float PitchForKey(int keyIndex) => PitchFromSample(keyIndex, SampleIndexForKey(keyIndex));

    /// <summary>MIDI note number of a key index: C0 = 12, A0 = 21, C4 = 60, C8 = 108.</summary>
    public static int MidiForKey(int keyIndex) => keyIndex + MidiOfFirstKey;

    internal static int SampleIndexForKey(int keyIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(keyIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(keyIndex, KeyCount);
        // Recordings are 3 semitones apart, so the nearest one is never a tie.
        int nearest = (int)Math.Round((MidiForKey(keyIndex) - FirstSampleMidi) / (double)SampleSpacing);
        return Math.Clamp(nearest, 0, SampleCount - 1);
    }

    internal static int SampleMidi(int sampleIndex) => FirstSampleMidi + (sampleIndex * SampleSpacing);

    internal static string SampleStem(int sampleIndex)
    {
        int midi = SampleMidi(sampleIndex);
        return $"{NoteNames[midi % 12]}{(midi / 12) - 1}v10";
    }

    /// <summary>How far the recording sounds from equal temperament, in cents.</summary>
    internal static double RecordedCents(int sampleIndex) => RecordedTuning[sampleIndex];

    /// <summary>Rate factor that brings a recording to equal temperament.</summary>
    internal static float TuningOf(int sampleIndex) => (float)Math.Pow(2.0, -RecordedTuning[sampleIndex] / 1200.0);

    private static float PitchFromSample(int keyIndex, int sampleIndex) =>
        SemitoneRatio(MidiForKey(keyIndex) - SampleMidi(sampleIndex));

    private static float SemitoneRatio(int semitones) => (float)Math.Pow(2.0, semitones / 12.0);

    private static void SafeWarn(Action<string> warn, string line)
    {
        try
        {
            warn(line);
        }
#pragma warning disable CA1031 // a failing log sink must not stop the piano from loading
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>Decodes the files on a few worker threads, then fills the gaps left by failed files.</summary>
    private sealed class Loader(string dir, AudioClip[] clips, Action<string> warn)
    {
        private readonly string?[] failures = new string?[clips.Length];
        private readonly int[] order = Enumerable.Range(0, clips.Length)
            .OrderBy(i => Math.Abs(i - MiddleSample))
            .ThenBy(i => i)
            .ToArray();

        private int next = -1;

        public Task Start()
        {
            int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            var tasks = new Task[workers];
            for (int w = 0; w < workers; w++)
            {
                tasks[w] = Task.Run(Work);
            }

            return Task.WhenAll(tasks).ContinueWith(_ => ServeFailuresFromNeighbours(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }

        private void Work()
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < order.Length)
            {
                int i = order[n];
                string file = SampleStem(i) + ".ogg";
                try
                {
                    OggDecoder.DecodeInto(clips[i], Path.Combine(dir, file), TuningOf(i));
                }
                catch (FileNotFoundException)
                {
                    failures[i] = $"piano sample {file} is missing";
                }
#pragma warning disable CA1031 // a damaged file of any kind is reported, never thrown
                catch (Exception e)
#pragma warning restore CA1031
                {
                    failures[i] = $"piano sample {file} could not be decoded ({e.Message})";
                }
            }
        }

        private void ServeFailuresFromNeighbours()
        {
            for (int i = 0; i < clips.Length; i++)
            {
                if (failures[i] is not { } failure)
                {
                    continue;
                }

                int neighbour = NearestDecoded(i);
                if (neighbour < 0)
                {
                    SafeWarn(warn, $"{failure}; its keys are silent");
                    continue;
                }

                clips[i].FillFrom(clips[neighbour], SemitoneRatio(SampleMidi(i) - SampleMidi(neighbour)));
                SafeWarn(warn, $"{failure}; its keys play {SampleStem(neighbour)}.ogg, shifted");
            }
        }

        private int NearestDecoded(int index)
        {
            for (int distance = 1; distance < clips.Length; distance++)
            {
                foreach (int candidate in (ReadOnlySpan<int>)[index - distance, index + distance])
                {
                    if (candidate >= 0 && candidate < clips.Length && failures[candidate] == null && clips[candidate].IsReady)
                    {
                        return candidate;
                    }
                }
            }

            return -1;
        }
    }
}
