using TwinKeys.Platform.Audio;

namespace TwinKeys.Playing;

/// <summary>
/// The recorded grand piano: one recording for every minor third from A0 to C8 in each of five velocity
/// layers, a key-release sound for each of those notes, and the key mapping.
/// </summary>
/// <remarks>
/// <para>Key index k (0 = C0 .. 108 = C9) is MIDI note k + 12. Each key plays its nearest recording, so every
/// recording serves its own note and the semitone on either side; keys below A0 use A0 and keys above C8 use
/// C8, shifted further.</para>
/// <para>A note of a layer is two clips played together (<see cref="BandSplit"/>): a body, low-passed and kept
/// at a half to an eighth of the rate, that rings for the whole note, and a head of the first
/// <see cref="HeadSeconds"/> at the full rate holding the rest of the strike's brightness. Notes above F#6,
/// whose partials lie high, keep their full rate in the body and have no head. Every sample is 16-bit.</para>
/// <para><see cref="StartLoading"/> hands out all clips at once, empty, and decodes them on background
/// threads: the default layer first (the middle of the keyboard first), then the release sounds, then the
/// other layers from the nearest to the default outwards. A clip sounds from the moment its decoding
/// finishes; <see cref="IsLayerReady"/> tells the player which layers it may use. A file that is missing or
/// damaged gets one warning (a layer with none of its files, one for the layer), and its clips are then served
/// by the nearest recording of the same layer that did decode, shifted to the missing note's pitch. Loading
/// never throws to the caller, and <see cref="Completion"/> never faults.</para>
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

    /// <summary>The recorded velocity layers (of the recording's sixteen), softest first.</summary>
    public static readonly IReadOnlyList<int> Layers = [1, 2, 4, 6, 8, 10, 12, 14, 16];

    /// <summary>Index in <see cref="Layers"/> of layer 10, decoded first.</summary>
    public const int DefaultLayerIndex = 5;

    /// <summary>The shortest head of a note.</summary>
    public const double HeadSeconds = 0.5;

    /// <summary>A head ends once what it holds is this far under the note's opening level.</summary>
    public const double HeadRingDb = 66;

    /// <summary>Frames at the start of each note whose level the velocity blend matches: the first 200 ms.</summary>
    public const int OpeningFrames = Mixer.SampleRate / 5;

    private const int FirstSampleMidi = 21;
    private const int SampleSpacing = 3;

    /// <summary>The recording nearest middle C (C4), decoded first.</summary>
    private const int MiddleSample = (60 - FirstSampleMidi) / SampleSpacing;

    /// <summary>
    /// Each recording's first partial against equal temperament, in cents, A0 .. C8, per layer (softest first),
    /// as measured by tools/PianoTuning (scripts/measure-piano-tuning.sh --layer N re-measures a layer).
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
    private static readonly double[][] RecordedTuning =
    [
        [ // v1
            -24.8, -24.9, -17.9, -10.8, -7.8, -11.1, // A0 C1 D#1 F#1 A1 C2
            -9.1, -5.1, -3.7, -3.9, -2.9, -4.8, // D#2 F#2 A2 C3 D#3 F#3
            -0.0, -0.9, 0.1, -2.9, 1.0, 3.8, // A3 C4 D#4 F#4 A4 C5
            3.1, 2.4, 7.8, 6.2, 10.6, 14.4, // D#5 F#5 A5 C6 D#6 F#6
            15.8, 23.8, 20.8, 26.1, 41.1, 99.6, // A6 C7 D#7 F#7 A7 C8
        ],
        [ // v2
            -23.9, -24.9, -17.9, -10.8, -7.7, -10.9, // A0 C1 D#1 F#1 A1 C2
            -9.1, -5.0, -3.7, -3.9, -2.9, -4.8, // D#2 F#2 A2 C3 D#3 F#3
            -0.1, -0.9, 0.1, -2.8, 0.7, 3.9, // A3 C4 D#4 F#4 A4 C5
            3.1, 2.5, 7.9, 6.2, 10.5, 14.0, // D#5 F#5 A5 C6 D#6 F#6
            15.7, 23.8, 19.0, 25.6, 40.9, 99.7, // A6 C7 D#7 F#7 A7 C8
        ],
        [ // v4
            -25.1, -24.9, -17.9, -10.8, -7.7, -10.9, // A0 C1 D#1 F#1 A1 C2
            -9.2, -5.0, -3.7, -4.0, -3.0, -4.7, // D#2 F#2 A2 C3 D#3 F#3
            -0.2, -0.9, 0.1, -2.8, 0.6, 4.2, // A3 C4 D#4 F#4 A4 C5
            3.0, 2.5, 7.7, 6.3, 10.2, 13.8, // D#5 F#5 A5 C6 D#6 F#6
            15.6, 23.7, 18.9, 25.2, 40.8, 99.7, // A6 C7 D#7 F#7 A7 C8
        ],
        [ // v6
            -25.3, -25.0, -17.9, -10.8, -7.7, -11.0, // A0 C1 D#1 F#1 A1 C2
            -9.2, -5.2, -3.8, -4.0, -3.0, -4.6, // D#2 F#2 A2 C3 D#3 F#3
            -0.3, -0.9, 0.0, -2.8, 0.6, 4.2, // A3 C4 D#4 F#4 A4 C5
            3.0, 2.6, 7.7, 6.3, 10.1, 13.7, // D#5 F#5 A5 C6 D#6 F#6
            15.6, 23.7, 18.8, 25.0, 40.8, 99.6, // A6 C7 D#7 F#7 A7 C8
        ],
        [ // v8
            -25.3, -25.0, -17.9, -10.9, -7.7, -11.0, // A0 C1 D#1 F#1 A1 C2
            -9.2, -5.2, -3.7, -3.9, -3.0, -4.5, // D#2 F#2 A2 C3 D#3 F#3
            -0.3, -0.9, 0.0, -2.8, 0.5, 4.2, // A3 C4 D#4 F#4 A4 C5
            2.9, 2.5, 5.1, 6.3, 10.1, 13.7, // D#5 F#5 A5 C6 D#6 F#6
            15.4, 23.6, 18.7, 24.9, 40.8, 99.6, // A6 C7 D#7 F#7 A7 C8
        ],
        [ // v10
            -25.3, -25.0, -17.9, -10.9, -7.7, -11.1, // A0 C1 D#1 F#1 A1 C2
            -9.2, -5.2, -3.7, -3.9, -3.0, -4.5, // D#2 F#2 A2 C3 D#3 F#3
            -0.3, -0.9, 0.0, -2.9, 0.5, 4.2, // A3 C4 D#4 F#4 A4 C5
            2.9, 2.6, 5.0, 7.6, 10.0, 13.6, // D#5 F#5 A5 C6 D#6 F#6
            13.7, 23.6, 18.6, 24.7, 39.3, 99.6, // A6 C7 D#7 F#7 A7 C8
        ],
        [ // v12
            -25.4, -25.0, -17.9, -10.9, -7.7, -11.1, // A0 C1 D#1 F#1 A1 C2
            -9.3, -5.2, -3.7, -3.9, -3.0, -4.4, // D#2 F#2 A2 C3 D#3 F#3
            -0.4, -0.9, 0.0, -2.9, 0.6, 4.2, // A3 C4 D#4 F#4 A4 C5
            2.9, 2.6, 4.9, 7.5, 10.0, 13.6, // D#5 F#5 A5 C6 D#6 F#6
            10.8, 23.5, 18.5, 24.5, 39.2, 99.5, // A6 C7 D#7 F#7 A7 C8
        ],
        [ // v14
            -25.3, -25.0, -17.9, -10.8, -7.7, -11.1, // A0 C1 D#1 F#1 A1 C2
            -9.3, -5.2, -3.7, -3.9, -3.0, -4.3, // D#2 F#2 A2 C3 D#3 F#3
            -0.4, -0.9, -0.0, -2.9, 0.6, 4.2, // A3 C4 D#4 F#4 A4 C5
            2.8, 4.5, 4.7, 7.5, 9.4, 13.5, // D#5 F#5 A5 C6 D#6 F#6
            13.5, 23.5, 20.3, 24.5, 39.0, 99.5, // A6 C7 D#7 F#7 A7 C8
        ],
        [ // v16
            -25.0, -24.9, -17.9, -10.8, -7.6, -11.1, // A0 C1 D#1 F#1 A1 C2
            -9.3, -5.2, -3.7, -3.9, -3.0, -3.5, // D#2 F#2 A2 C3 D#3 F#3
            -0.4, -0.9, 0.0, -2.9, 0.5, 4.2, // A3 C4 D#4 F#4 A4 C5
            2.8, 4.5, 4.6, 7.4, 9.9, 13.5, // D#5 F#5 A5 C6 D#6 F#6
            13.4, 23.4, 20.3, 24.3, 38.9, 99.4, // A6 C7 D#7 F#7 A7 C8
        ],
    ];

    private static readonly string[] NoteNames = ["C", "Cs", "D", "Ds", "E", "F", "Fs", "G", "Gs", "A", "As", "B"];

    private readonly AudioClip[][] bodies;
    private readonly AudioClip[][] heads;
    private readonly AudioClip[] releases;
    private readonly PianoLevels levels;
    private readonly int[] layerReady;

    private PianoSampleBank(AudioClip[][] bodies, AudioClip[][] heads, AudioClip[] releases, PianoLevels levels, int[] layerReady, Task completion,
        SoundLinkSender? link)
    {
        PedalNoise = Playing.PedalNoise.Make(link);
        this.bodies = bodies;
        this.heads = heads;
        this.releases = releases;
        this.levels = levels;
        this.layerReady = layerReady;
        Completion = completion;
    }

    /// <summary>The default layer's 30 note bodies from A0 to C8, named after their files ("A0v10", "Ds4v10", ...).</summary>
    public IReadOnlyList<AudioClip> Clips => bodies[DefaultLayerIndex];

    /// <summary>The pedal's noise going down and coming up (<see cref="Playing.PedalNoise"/>).</summary>
    public (AudioClip Down, AudioClip Up) PedalNoise { get; }

    /// <summary>Finishes when every file is decoded or given up on and every fallback is in place.</summary>
    public Task Completion { get; }

    /// <summary>
    /// How much of the piano is decoded, from 0 to 1: the share of its notes and release sounds that can
    /// play (a file that failed counts once a neighbour serves it); 1 once loading is over, whatever failed.
    /// </summary>
    public double LoadedFraction
    {
        get
        {
            if (Completion.IsCompleted)
            {
                return 1;
            }

            int ready = releases.Count(c => c.IsReady);
            foreach (AudioClip[] layer in bodies)
            {
                ready += layer.Count(c => c.IsReady);
            }

            return ready / (double)(releases.Length * (bodies.Length + 1));
        }
    }

    /// <summary>Sample memory of all decoded clips, in bytes.</summary>
    public long MemoryBytes =>
        bodies.Sum(layer => layer.Sum(c => c.MemoryBytes)) + heads.Sum(layer => layer.Sum(c => c.MemoryBytes)) + releases.Sum(c => c.MemoryBytes);

    /// <summary>The notes' levels over their first 200 ms, which the velocity blend matches.</summary>
    internal PianoLevels Levels => levels;

    /// <summary>Creates the clips and starts decoding <paramref name="pianoDir"/>'s files in the background.</summary>
    /// <param name="pianoDir">The folder holding A0v10.ogg .. C8v16.ogg and A0rel.ogg .. C8rel.ogg.</param>
    /// <param name="warn">Receives one line per file that could not be used; called on a background thread.</param>
    /// <param name="link">The sound process's shared memory, where each clip's samples go as it is decoded; none keeps them here.</param>
    public static PianoSampleBank StartLoading(string pianoDir, Action<string> warn, SoundLinkSender? link = null)
    {
        ArgumentNullException.ThrowIfNull(pianoDir);
        ArgumentNullException.ThrowIfNull(warn);
        var bodies = new AudioClip[Layers.Count][];
        var heads = new AudioClip[Layers.Count][];
        for (int layer = 0; layer < Layers.Count; layer++)
        {
            bodies[layer] = new AudioClip[SampleCount];
            heads[layer] = new AudioClip[SampleCount];
            for (int i = 0; i < SampleCount; i++)
            {
                bodies[layer][i] = new AudioClip(SampleStem(layer, i), link);
                heads[layer][i] = new AudioClip(SampleStem(layer, i) + " head", link);
            }
        }

        var releases = new AudioClip[SampleCount];
        for (int i = 0; i < SampleCount; i++)
        {
            releases[i] = new AudioClip(ReleaseStem(i), link);
        }

        var levels = new PianoLevels(Layers.Count, SampleCount);
        var ready = new int[Layers.Count];
        if (!Directory.Exists(pianoDir))
        {
            SafeWarn(warn, $"piano samples: folder '{pianoDir}' not found; the keys are silent");
            return new PianoSampleBank(bodies, heads, releases, levels, ready, Task.CompletedTask, link);
        }

        var loader = new Loader(pianoDir, bodies, heads, releases, levels, ready, warn);
        return new PianoSampleBank(bodies, heads, releases, levels, ready, loader.Start(), link);
    }

    /// <summary>The default layer's body of key <paramref name="keyIndex"/> (0 = C0 .. 108 = C9).</summary>
    public AudioClip ClipForKey(int keyIndex) => bodies[DefaultLayerIndex][SampleIndexForKey(keyIndex)];

    /// <summary>The body of key <paramref name="keyIndex"/>'s note in layer <paramref name="layer"/> (an index into <see cref="Layers"/>).</summary>
    public AudioClip BodyForKey(int layer, int keyIndex) => bodies[layer][SampleIndexForKey(keyIndex)];

    /// <summary>The full-rate head of that note; never ready for notes kept whole in their body.</summary>
    public AudioClip HeadForKey(int layer, int keyIndex) => heads[layer][SampleIndexForKey(keyIndex)];

    /// <summary>The key-release sound (the damper falling back) of key <paramref name="keyIndex"/>.</summary>
    public AudioClip ReleaseForKey(int keyIndex) => releases[SampleIndexForKey(keyIndex)];

    /// <summary>Whether every note of layer <paramref name="layer"/> is decoded (or served by a neighbour).</summary>
    public bool IsLayerReady(int layer) => Volatile.Read(ref layerReady[layer]) != 0;

    /// <summary>
    /// Playback rate that turns the key's recording into the key's note: 2^(semitones / 12) from the
    /// recording's note. The clips' own <see cref="AudioClip.RateScale"/> already puts each recording at its
    /// equal-tempered pitch, so the mixer, which multiplies the two, plays the key in tune.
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

    /// <summary>The file stem of a note of the default layer: "A0v10", "Ds4v10".</summary>
    internal static string SampleStem(int sampleIndex) => SampleStem(DefaultLayerIndex, sampleIndex);

    internal static string SampleStem(int layer, int sampleIndex) => $"{NoteName(sampleIndex)}v{Layers[layer]}";

    internal static string ReleaseStem(int sampleIndex) => $"{NoteName(sampleIndex)}rel";

    /// <summary>How far the default layer's recording sounds from equal temperament, in cents.</summary>
    internal static double RecordedCents(int sampleIndex) => RecordedTuning[DefaultLayerIndex][sampleIndex];

    /// <summary>Rate factor that brings a recording to equal temperament.</summary>
    internal static float TuningOf(int layer, int sampleIndex) => (float)Math.Pow(2.0, -RecordedTuning[layer][sampleIndex] / 1200.0);

    /// <summary>
    /// Decimation of a note's body: it keeps everything up to 3.5 kHz and at least the sixth partial, from D#5
    /// up the eighth (a short treble note costs little, and its eighth partial rings for seconds), so that
    /// what the head carries dies within a few seconds.
    /// </summary>
    internal static int BodyFactor(int sampleIndex)
    {
        double fundamental = 440 * Math.Pow(2, (SampleMidi(sampleIndex) - 69) / 12.0);
        return BandSplit.FactorFor(Math.Max(3500, (fundamental > 600 ? 8 : 6) * fundamental));
    }

    private static string NoteName(int sampleIndex)
    {
        int midi = SampleMidi(sampleIndex);
        return $"{NoteNames[midi % 12]}{(midi / 12) - 1}";
    }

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
    private sealed class Loader(
        string dir, AudioClip[][] bodies, AudioClip[][] heads, AudioClip[] releases, PianoLevels levels, int[] layerReady, Action<string> warn)
    {
        /// <summary>Workers that go on decoding once the default layer is handed out.</summary>
        private const int BackgroundWorkers = 2;

        /// <summary>Set number of the release sounds; layers are sets 0 .. Layers.Count - 1.</summary>
        private static readonly int ReleaseSet = Layers.Count;

        private readonly string?[][] failures = Enumerable.Range(0, Layers.Count + 1).Select(_ => new string?[SampleCount]).ToArray();
        private readonly int[] remaining = Enumerable.Repeat(SampleCount, Layers.Count + 1).ToArray();
        private readonly (int Set, int Sample)[] order = LoadOrder();
        private readonly object fallbackLock = new();

        private int next = -1;

        public Task Start()
        {
            int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
            var tasks = new Task[workers];
            for (int w = 0; w < workers; w++)
            {
                int worker = w;
                tasks[w] = Task.Run(() => Work(worker));
            }

            return Task.WhenAll(tasks).ContinueWith(_ => levels.MeasureCrossings(), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }

        /// <summary>The default layer middle-out, then the release sounds, then the other layers nearest first.</summary>
        private static (int Set, int Sample)[] LoadOrder()
        {
            int[] samples = Enumerable.Range(0, SampleCount).OrderBy(i => Math.Abs(i - MiddleSample)).ThenBy(i => i).ToArray();
            var sets = new List<int> { DefaultLayerIndex, ReleaseSet };
            sets.AddRange(Enumerable.Range(0, Layers.Count).Where(l => l != DefaultLayerIndex)
                .OrderBy(l => Math.Abs(Layers[l] - Layers[DefaultLayerIndex])).ThenBy(l => l));
            return sets.SelectMany(set => samples.Select(i => (set, i))).ToArray();
        }

        /// <remarks>
        /// Every worker decodes the default layer, which the first notes wait for; only
        /// <see cref="BackgroundWorkers"/> go on to the rest, which the piano plays over: fewer threads
        /// decoding leave the audio thread the processor and keep the collector's pauses rare.
        /// </remarks>
        private void Work(int worker)
        {
            // Each worker decodes and filters in blocks of its own, taken once and freed when it is done.
            using var decoded = new NativeSamples<short>();
            using var filtered = new NativeSamples<float>();
            using var placed = new NativeSamples<short>();
            int n;
            while ((worker < BackgroundWorkers || Volatile.Read(ref next) < SampleCount - 1)
                && (n = Interlocked.Increment(ref next)) < order.Length)
            {
                (int set, int i) = order[n];
                string file = (set == ReleaseSet ? ReleaseStem(i) : SampleStem(set, i)) + ".ogg";
                string path = Path.Combine(dir, file);
                try
                {
                    if (set == ReleaseSet)
                    {
                        OggDecoder.DecodeInto(releases[i], path, TuningOf(DefaultLayerIndex, i));
                    }
                    else
                    {
                        DecodeNote(set, i, path, decoded, filtered, placed);
                    }
                }
                catch (FileNotFoundException)
                {
                    failures[set][i] = $"piano sample {file} is missing";
                }
#pragma warning disable CA1031 // a damaged file of any kind is reported, never thrown
                catch (Exception e)
#pragma warning restore CA1031
                {
                    failures[set][i] = $"piano sample {file} could not be decoded ({e.Message})";
                }

                if (Interlocked.Decrement(ref remaining[set]) == 0)
                {
                    FinishSet(set);
                }
            }
        }

        private void DecodeNote(int layer, int i, string path, NativeSamples<short> decoded, NativeSamples<float> filtered,
            NativeSamples<short> placed) =>
            OggDecoder.DecodeWith(path, (recorded, frames, rateScale) =>
            {
                placed.EnsureCapacity(frames * 2);
                Span<short> samples = placed.Span(frames * 2);
                recorded.CopyTo(samples);
                StereoImage.Place(samples, frames, SampleMidi(i));
                levels.Record(layer, i, samples, frames);
                float rate = rateScale * TuningOf(layer, i);
                int factor = BodyFactor(i);
                if (factor == 1)
                {
                    short[] whole = ClipPcm.Allocate(frames);
                    samples.CopyTo(whole.AsSpan(ClipPcm.LeadPadFrames * 2));
                    bodies[layer][i].Fill(whole, frames, rate);
                    return true;
                }

                int headFactor = factor >= 3 ? 2 : 1;
                (short[] body, int bodyFrames, short[] head, int headFrames) =
                    BandSplit.Split(samples, frames, factor, headFactor, HeadSeconds, HeadRingDb, filtered);
                // The head first: a play that finds the body ready finds its head ready too.
                heads[layer][i].Fill(head, headFrames, rate / headFactor);
                bodies[layer][i].Fill(body, bodyFrames, rate / factor);
                return true;
            }, decoded);

        private void FinishSet(int set)
        {
            lock (fallbackLock)
            {
                bool any = ServeFailuresFromNeighbours(set);
                if (set != ReleaseSet && any)
                {
                    Volatile.Write(ref layerReady[set], 1);
                }
            }
        }

        /// <returns>False when none of the set's files could be used.</returns>
        private bool ServeFailuresFromNeighbours(int set)
        {
            AudioClip[] main = set == ReleaseSet ? releases : bodies[set];
            string?[] failed = failures[set];
            if (set != DefaultLayerIndex && failed.All(f => f is { } line && line.EndsWith(" is missing", StringComparison.Ordinal)))
            {
                // A layer that is not there at all is one line: the layers around it serve its velocities.
                SafeWarn(warn, set == ReleaseSet
                    ? "piano release sounds are missing; damped notes end without them"
                    : $"piano layer v{Layers[set]} is missing; the layers around it serve its velocities");
                return false;
            }

            for (int i = 0; i < SampleCount; i++)
            {
                if (failed[i] is not { } failure)
                {
                    continue;
                }

                int neighbour = NearestDecoded(failed, main, i);
                if (neighbour < 0)
                {
                    SafeWarn(warn, $"{failure}; its keys are silent");
                    continue;
                }

                float shift = SemitoneRatio(SampleMidi(i) - SampleMidi(neighbour));
                main[i].FillFrom(main[neighbour], shift);
                if (set != ReleaseSet)
                {
                    if (heads[set][neighbour].IsReady)
                    {
                        heads[set][i].FillFrom(heads[set][neighbour], shift);
                    }

                    levels.Borrow(set, i, neighbour);
                }

                SafeWarn(warn, $"{failure}; its keys play {main[neighbour].Name}.ogg, shifted");
            }

            return failed.Any(f => f == null);
        }

        private static int NearestDecoded(string?[] failed, AudioClip[] clips, int index)
        {
            for (int distance = 1; distance < clips.Length; distance++)
            {
                foreach (int candidate in (ReadOnlySpan<int>)[index - distance, index + distance])
                {
                    if (candidate >= 0 && candidate < clips.Length && failed[candidate] == null && clips[candidate].IsReady)
                    {
                        return candidate;
                    }
                }
            }

            return -1;
        }
    }
}
