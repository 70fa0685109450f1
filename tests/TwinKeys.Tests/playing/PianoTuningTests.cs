using System.Numerics;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Tests.Platform.Audio;

namespace TwinKeys.Tests.Playing;

/// <summary>A piano folder with only the recordings <see cref="PianoTuningTests"/> plays, loaded once.</summary>
public sealed class TuningPianoFolder : IDisposable
{
    private static readonly string[] Notes = ["A0", "A1", "Ds2", "C4", "A4", "C5", "C6", "Ds7", "A7", "C8"];

    private readonly string dir;

    public TuningPianoFolder()
    {
        dir = Directory.CreateTempSubdirectory("twinkeys-tuning-").FullName;
        foreach (string file in Notes.SelectMany(note => PianoSampleBank.Layers.Select(layer => $"{note}v{layer}")))
        {
            File.Copy(Path.Combine(PatchyPianoFolder.AssetDir, file + ".ogg"), Path.Combine(dir, file + ".ogg"));
        }

        // The other recordings are missing and get warnings; none of the keys tested plays them.
        Bank = PianoSampleBank.StartLoading(dir, _ => { });
        Assert.True(Bank.Completion.Wait(TimeSpan.FromSeconds(60)), "loading did not finish");
    }

    public PianoSampleBank Bank { get; }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}

public class PianoTuningTests(TuningPianoFolder folder) : IClassFixture<TuningPianoFolder>
{
    private static readonly (int Key, int Partial)[] Keys =
    [
        (0, 2), // C0, 16.35 Hz: A0 shifted down; its fundamental is barely recorded
        (9, 2), // A0, the lowest recording: about 25 cents flat as recorded
        (21, 2), // A1
        (27, 1), // D#2: its fundamental sits under the second partial's half ...
        (27, 2), // ... and both stay in tune
        (48, 1), // C4
        (57, 1), // A4, 440 Hz
        (58, 1), // A#4, from A4
        (60, 1), // C5
        (72, 1), // C6
        (88, 1), // E7, from D#7
        (93, 1), // A7, 39 cents sharp as recorded
        (96, 1), // C8, recorded nearly a semitone sharp
        (99, 1), // D#8, from C8
        (108, 1), // C9, C8 an octave up
    ];

    /// <summary>Every key of the table in every layer.</summary>
    public static TheoryData<int, int, int> KeysAndLayers()
    {
        var data = new TheoryData<int, int, int>();
        foreach ((int key, int partial) in Keys)
        {
            for (int layer = 0; layer < PianoSampleBank.Layers.Count; layer++)
            {
                data.Add(key, partial, PianoSampleBank.Layers[layer]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KeysAndLayers))]
    public void KeySoundsAtItsEqualTemperedPitchInEveryLayer(int key, int partial, int layer)
    {
        double target = 440 * Math.Pow(2, (key - 57) / 12.0);
        var mixer = new Mixer();
        int index = PianoSampleBank.Layers.ToList().IndexOf(layer);
        mixer.Play(1, folder.Bank.BodyForKey(index, key), folder.Bank.PitchForKey(key));
        mixer.Play(2, folder.Bank.HeadForKey(index, key), folder.Bank.PitchForKey(key));

        // Past the hammer's attack, then a window of about 2000 periods, at most 2.7 s, of both channels
        // together: in the treble each side's microphone favours another of the note's slightly detuned strings.
        AudioAnalysis.Render(mixer, Mixer.SampleRate / 4);
        int frames = (int)Math.Min(1 << 17, BitOperations.RoundUpToPowerOf2((uint)(2000 * Mixer.SampleRate / target)));
        double measured = AudioAnalysis.PartialNear(AudioAnalysis.Mid(AudioAnalysis.Render(mixer, frames)), partial * target, cents: 150);

        Assert.InRange(AudioAnalysis.Cents(measured, partial * target), -3, 3);
    }
}
