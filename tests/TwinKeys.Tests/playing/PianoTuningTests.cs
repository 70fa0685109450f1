using System.Numerics;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Tests.Platform.Audio;

namespace TwinKeys.Tests.Playing;

/// <summary>A piano folder with only the recordings <see cref="PianoTuningTests"/> plays, loaded once.</summary>
public sealed class TuningPianoFolder : IDisposable
{
    private static readonly string[] Files =
        ["A0v10", "A1v10", "Ds2v10", "C4v10", "A4v10", "C5v10", "C6v10", "Ds7v10", "A7v10", "C8v10"];

    private readonly string dir;

    public TuningPianoFolder()
    {
        dir = Directory.CreateTempSubdirectory("twinkeys-tuning-").FullName;
        foreach (string file in Files)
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
    [Theory]
    [InlineData(0, 2)] // C0, 16.35 Hz: A0 shifted down; its fundamental is barely recorded
    [InlineData(9, 2)] // A0, the lowest recording: about 25 cents flat as recorded
    [InlineData(21, 2)] // A1
    [InlineData(27, 1)] // D#2: its fundamental sits under the second partial's half ...
    [InlineData(27, 2)] // ... and both stay in tune
    [InlineData(48, 1)] // C4
    [InlineData(57, 1)] // A4, 440 Hz
    [InlineData(58, 1)] // A#4, from A4
    [InlineData(60, 1)] // C5
    [InlineData(72, 1)] // C6
    [InlineData(88, 1)] // E7, from D#7
    [InlineData(93, 1)] // A7, 39 cents sharp as recorded
    [InlineData(96, 1)] // C8, recorded nearly a semitone sharp
    [InlineData(99, 1)] // D#8, from C8
    [InlineData(108, 1)] // C9, C8 an octave up
    public void KeySoundsAtItsEqualTemperedPitch(int key, int partial)
    {
        double target = 440 * Math.Pow(2, (key - 57) / 12.0);
        var mixer = new Mixer();
        mixer.Play(1, folder.Bank.ClipForKey(key), folder.Bank.PitchForKey(key));

        // Past the hammer's attack, then a window of about 2000 periods, at most 2.7 s, of both channels
        // together: in the treble each side's microphone favours another of the note's slightly detuned strings.
        AudioAnalysis.Render(mixer, Mixer.SampleRate / 4);
        int frames = (int)Math.Min(1 << 17, BitOperations.RoundUpToPowerOf2((uint)(2000 * Mixer.SampleRate / target)));
        double measured = AudioAnalysis.PartialNear(AudioAnalysis.Mid(AudioAnalysis.Render(mixer, frames)), partial * target, cents: 150);

        Assert.InRange(AudioAnalysis.Cents(measured, partial * target), -3, 3);
    }
}
