using System.Globalization;
using TwinKeys.Platform.Audio;
using TwinKeys.Tools.PianoTuning;

// Measures the pitch and level of each piano recording as the app plays it (decoded by OggDecoder, played
// through the Mixer at rate 1, no retuning) and prints the tuning table for PianoSampleBank.
// Usage: PianoTuning <piano folder> [--layer N] [--partials]
//        PianoTuning <piano folder> --loudness   (the touch: loudness, rise and centroid at velocities 10 .. 127)
//        PianoTuning <piano folder> --bands [KEYS [VELOCITY [ROOM]]]   (band shares of held notes against their recordings)
//        PianoTuning <piano folder> --stereo   (every key's balance and mono loss)
//        PianoTuning <piano folder> --pedal    (half pedal, sympathetic strings, pedal noise, the loud chord's peak)
if (args.Length >= 2 && args[1] == "--bands" && Directory.Exists(args[0]))
{
    int[] keys = args.Length > 2 ? args[2].Split(',').Select(k => int.Parse(k, CultureInfo.InvariantCulture)).ToArray() : [48];
    int velocity = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 127;
    BandComparison.Print(args[0], keys, velocity, args.Length > 4 ? Enum.Parse<RoomSize>(args[4]) : RoomSize.Off);
    return 0;
}

if (args.Length == 2 && args[1] == "--pedal" && Directory.Exists(args[0]))
{
    PedalFigures.Print(args[0]);
    return 0;
}

if (args.Length == 2 && args[1] == "--stereo" && Directory.Exists(args[0]))
{
    StereoTable.Print(args[0]);
    return 0;
}

// Measures the pitch and level of each piano recording as the app plays it (decoded by OggDecoder, played
// through the Mixer at rate 1, no retuning) and prints the tuning table for PianoSampleBank.
// Usage: PianoTuning <piano folder> [--layer N] [--partials]
//        PianoTuning <piano folder> --loudness   (the velocity table: RMS of each note's first 200 ms)
if (args.Length == 2 && args[1] == "--loudness" && Directory.Exists(args[0]))
{
    VelocityLoudness.Print(args[0]);
    return 0;
}

int layer = 10;
bool showPartials = false;
bool usage = args.Length < 1 || !Directory.Exists(args[0]);
// Starts at 1 because args[0] is the folder. `--loudness` is not known here, so combining it with
// another option ends in the usage message.
for (int a = 1; a < args.Length && !usage; a++)
{
    if (args[a] == "--partials")
    {
        showPartials = true;
    }
    else if (args[a] == "--layer" && a + 1 < args.Length && int.TryParse(args[a + 1], CultureInfo.InvariantCulture, out layer) && layer is >= 1 and <= 16)
    {
        // Steps over the number just parsed, which would otherwise be read as an unknown option.
        a++;
    }
    else
    {
        usage = true;
    }
}

if (usage)
{
    Console.Error.WriteLine("usage: PianoTuning <piano folder> [--layer 1..16] [--partials] | --loudness");
    return 2;
}

var invariant = CultureInfo.InvariantCulture;
string[] names = ["C", "Cs", "D", "Ds", "E", "F", "Fs", "G", "Gs", "A", "As", "B"];
int head = Mixer.SampleRate / 2;
var results = new List<(Measurement Pitch, double AWeighted)>();
double keptSeconds = 0;
for (int midi = 21; midi <= 108; midi += 3)
{
    // Keys lie three semitones apart, so only A, C, Ds and Fs occur: 21 gives names[9] and octave
    // 0, hence "A0v10" for layer 10.
    string stem = $"{names[midi % 12]}{(midi / 12) - 1}v{layer}";
    (float[] left, float[] right) = Render(Path.Combine(args[0], stem + ".ogg"));
    float[] mono = left.Zip(right, (l, r) => (l + r) / 2).ToArray();
    keptSeconds += left.Length / (double)Mixer.SampleRate;
    double equal = 440 * Math.Pow(2, (midi - 69) / 12.0);
    int frames = Math.Min(head, mono.Length);

    // Both channels' power: the level heard from the two speakers together.
    double rms = PowerMean(Loudness.RmsDb(left, frames), Loudness.RmsDb(right, frames));
    double weighted = PowerMean(Loudness.AWeightedDb(left, frames, Mixer.SampleRate), Loudness.AWeightedDb(right, frames, Mixer.SampleRate));
    Measurement m = PartialAnalysis.Measure(stem, equal, mono, Mixer.SampleRate, rms);
    results.Add((m, weighted));
    Console.WriteLine(m.Describe(showPartials) + string.Create(invariant, $"  A {weighted,6:F1} dB"));
}

Console.WriteLine();
// Four bytes per frame: two channels of two bytes each.
Console.WriteLine(string.Create(invariant, $"Kept after trimming: {keptSeconds:F1} s of stereo, {keptSeconds * Mixer.SampleRate * 4 / 1048576:F1} MiB as 16-bit"));
Console.WriteLine();
Console.WriteLine("Levels of the first 0.5 s against the mean of the two neighbouring recordings (dB, RMS / A-weighted):");
for (int i = 0; i < results.Count; i++)
{
    // The first and last recordings have a single neighbour, so the average is then that one
    // level. With levels of -20, -30 and -22 dB the middle one steps -30 - (-21) = -9 dB and is
    // flagged.
    double Step(Func<(Measurement Pitch, double AWeighted), double> level)
    {
        var neighbours = new[] { i - 1, i + 1 }.Where(j => j >= 0 && j < results.Count).Select(j => level(results[j]));
        return level(results[i]) - neighbours.Average();
    }

    double rmsStep = Step(r => r.Pitch.RmsDb), weightedStep = Step(r => r.AWeighted);
    string flag = Math.Abs(rmsStep) > 6 || Math.Abs(weightedStep) > 6 ? "  <- more than 6 dB off its neighbours" : "";
    Console.WriteLine(string.Create(invariant, $"  {results[i].Pitch.Name,-6} {rmsStep,6:F1} {weightedStep,6:F1}{flag}"));
}

Console.WriteLine();
Console.WriteLine("Tuning table for PianoSampleBank (cents off equal temperament):");
for (int row = 0; row < results.Count; row += 6)
{
    var six = results.Skip(row).Take(6).ToList();
    string cents = string.Join(" ", six.Select(r => r.Pitch.Cents.ToString("F1", invariant) + ","));
    // Cuts the layer suffix and restores the sharp sign: "Ds1v10" becomes "D#1".
    string notes = string.Join(" ", six.Select(r => r.Pitch.Name[..r.Pitch.Name.LastIndexOf('v')].Replace('s', '#')));
    Console.WriteLine($"        {cents} // {notes}");
}

return 0;

// Averages powers, not decibels: -20 dB beside a silent channel gives about -23 dB, where
// averaging the decibels would give minus infinity.
static double PowerMean(double leftDb, double rightDb) =>
    10 * Math.Log10((Math.Pow(10, leftDb / 10) + Math.Pow(10, rightDb / 10)) / 2);

static (float[] Left, float[] Right) Render(string path)
{
    var clip = new AudioClip(Path.GetFileNameWithoutExtension(path));
    OggDecoder.DecodeInto(clip, path);

    // A low master gain keeps the limiter and the soft clip out of the way: the mix is then linear.
    const float masterGain = 1 / 8f;
    var mixer = new Mixer { MasterGain = masterGain };
    mixer.Play(1, clip, 1f);
    int frames = clip.Frames;
    var stereo = new float[frames * 2];
    for (int at = 0; at < frames; at += 1024)
    {
        // Offsets and lengths count floats, two per frame; the last block is shortened to fit, so
        // 2500 frames render as 1024, 1024 and 452.
        mixer.Render(stereo.AsSpan(at * 2, Math.Min(1024, frames - at) * 2));
    }

    var left = new float[frames];
    var right = new float[frames];
    for (int i = 0; i < frames; i++)
    {
        // Dividing by the master gain restores the recording's own level, so the dB figures do not
        // depend on the gain chosen above.
        left[i] = stereo[2 * i] / masterGain;
        right[i] = stereo[(2 * i) + 1] / masterGain;
    }

    return (left, right);
}
