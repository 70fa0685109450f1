using TwinKeys.Platform.Audio;
using TwinKeys.Playing;
using TwinKeys.Tests.Platform.Audio;

namespace TwinKeys.Tests.Playing;

/// <summary>
/// A piano folder with three good recordings (A4, A7, C8), two damaged files (C5 empty, Fs7 not Ogg at all)
/// and the other 25 missing, loaded once for the tests that decode.
/// </summary>
public sealed class PatchyPianoFolder : IDisposable
{
    public static readonly string AssetDir = Path.Combine(AppContext.BaseDirectory, "assets", "piano");

    public PatchyPianoFolder()
    {
        Dir = Directory.CreateTempSubdirectory("twinkeys-piano-").FullName;
        foreach (string good in new[] { "A4v10.ogg", "A7v10.ogg", "C8v10.ogg" })
        {
            File.Copy(Path.Combine(AssetDir, good), Path.Combine(Dir, good));
        }

        File.WriteAllBytes(Path.Combine(Dir, "C5v10.ogg"), []);
        File.WriteAllBytes(Path.Combine(Dir, "Fs7v10.ogg"), Enumerable.Range(0, 4096).Select(i => (byte)(i * 31)).ToArray());

        Bank = PianoSampleBank.StartLoading(Dir, line =>
        {
            lock (Warnings)
            {
                Warnings.Add(line);
            }
        });
        Assert.True(Bank.Completion.Wait(TimeSpan.FromSeconds(60)), "loading did not finish");
    }

    public string Dir { get; }

    public PianoSampleBank Bank { get; }

    public List<string> Warnings { get; } = [];

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}

public class PianoSampleBankTests(PatchyPianoFolder folder) : IClassFixture<PatchyPianoFolder>
{
    private static readonly PianoSampleBank Unloaded =
        PianoSampleBank.StartLoading(Path.Combine(Path.GetTempPath(), "twinkeys-no-piano-here"), _ => { });

    [Theory]
    [InlineData(0, "A0v10", -9)] // C0: below the lowest recording
    [InlineData(8, "A0v10", -1)]
    [InlineData(9, "A0v10", 0)] // A0
    [InlineData(10, "A0v10", 1)]
    [InlineData(11, "C1v10", -1)]
    [InlineData(47, "C4v10", -1)]
    [InlineData(48, "C4v10", 0)] // middle C
    [InlineData(49, "C4v10", 1)]
    [InlineData(50, "Ds4v10", -1)]
    [InlineData(54, "Fs4v10", 0)]
    [InlineData(57, "A4v10", 0)] // A4, 440 Hz
    [InlineData(94, "A7v10", 1)]
    [InlineData(95, "C8v10", -1)]
    [InlineData(96, "C8v10", 0)] // C8: the highest recording
    [InlineData(107, "C8v10", 11)]
    [InlineData(108, "C8v10", 12)] // C9
    public void KeyPlaysItsNearestRecordingShiftedToItsPitch(int key, string clip, int semitones)
    {
        Assert.Equal(clip, Unloaded.ClipForKey(key).Name);
        Assert.Equal(Math.Pow(2, semitones / 12.0), Unloaded.PitchForKey(key), 6);
    }

    [Fact]
    public void EveryKeyIsWithinASemitoneOfARecordingInsideTheRecordedRange()
    {
        for (int key = 9; key <= 96; key++)
        {
            double semitones = 12 * Math.Log2(Unloaded.PitchForKey(key));
            Assert.InRange(semitones, -1.0001, 1.0001);
        }
    }

    [Fact]
    public void EveryClipNamesAShippedFile()
    {
        Assert.Equal(PianoSampleBank.SampleCount, Unloaded.Clips.Count);
        Assert.All(Unloaded.Clips, clip => Assert.True(File.Exists(Path.Combine(PatchyPianoFolder.AssetDir, clip.Name + ".ogg")), clip.Name));
    }

    [Theory]
    [InlineData(56, 57)] // G#4 from A4
    [InlineData(58, 57)] // A#4 from A4
    [InlineData(60, 57)] // C5, whose file is damaged: A4 shifted up a minor third
    [InlineData(87, 93)] // D#7: its file and both neighbours' are unusable; A7 is the nearest decoded recording
    [InlineData(97, 96)] // C#8 from C8
    public void ShiftedKeySoundsAtItsIntervalFromTheRecording(int key, int recordedKey)
    {
        // The treble of a real piano is stretch-tuned, so each shift is measured against the recording itself.
        double recorded = Fundamental(recordedKey, 440 * Math.Pow(2, (recordedKey - 57) / 12.0));
        double expected = recorded * Math.Pow(2, (key - recordedKey) / 12.0);

        double cents = AudioAnalysis.Cents(Fundamental(key, expected), expected);

        Assert.InRange(cents, -3, 3);
    }

    /// <summary>The fundamental of the key's sound, searched within 60 cents of <paramref name="near"/>.</summary>
    private double Fundamental(int key, double near)
    {
        var mixer = new Mixer();
        mixer.Play(1, folder.Bank.ClipForKey(key), folder.Bank.PitchForKey(key));
        AudioAnalysis.Render(mixer, 4800); // past the hammer's attack
        return AudioAnalysis.PartialNear(AudioAnalysis.Render(mixer, 16384), near);
    }

    [Fact]
    public void EachUnusableFileGetsOneWarningAndItsClipIsServedByANeighbour()
    {
        string[] usable = ["A4v10.ogg", "A7v10.ogg", "C8v10.ogg"];
        var unusable = Enumerable.Range(0, PianoSampleBank.SampleCount)
            .Select(i => Unloaded.Clips[i].Name + ".ogg")
            .Except(usable)
            .ToList();

        // The other layers and the release sounds are absent altogether: one line each.
        var noteLines = folder.Warnings.Where(w => w.Contains("v10.ogg", StringComparison.Ordinal)).ToList();
        Assert.Equal(unusable.Count, noteLines.Count);
        Assert.Equal(PianoSampleBank.Layers.Count, folder.Warnings.Count - noteLines.Count);
        Assert.Contains("piano layer v4 is missing; the layers around it serve its velocities", folder.Warnings);
        Assert.Contains("piano release sounds are missing; damped notes end without them", folder.Warnings);
        foreach (string file in unusable)
        {
            Assert.Single(folder.Warnings, w => w.Contains(file, StringComparison.Ordinal));
        }

        Assert.DoesNotContain(folder.Warnings, w => usable.Any(u => w.StartsWith($"piano sample {u}", StringComparison.Ordinal)));
        Assert.Contains(folder.Warnings, w => w.Contains("Fs7v10.ogg could not be decoded", StringComparison.Ordinal));
        // The nearest decoded recording serves: A7 for D#7 (C7 missing, F#7 damaged), not C8 one further.
        Assert.Contains(folder.Warnings, w => w.StartsWith("piano sample Ds7v10.ogg is missing; its keys play A7v10.ogg", StringComparison.Ordinal));
        Assert.Contains("piano sample C5v10.ogg could not be decoded", folder.Warnings.Single(w => w.Contains("C5v10", StringComparison.Ordinal)));
        Assert.Contains("its keys play A4v10.ogg", folder.Warnings.Single(w => w.Contains("C5v10", StringComparison.Ordinal)));
        Assert.All(folder.Bank.Clips, clip => Assert.True(clip.IsReady, clip.Name));
        Assert.Equal(0, folder.Bank.ClipForKey(60).MemoryBytes); // borrows A4's samples
        // A7's samples a tritone down, carrying A7's own retuning to equal temperament.
        double a7Cents = PianoSampleBank.RecordedCents(PianoSampleBank.SampleIndexForKey(93));
        Assert.Equal(Math.Pow(2, (-600 - a7Cents) / 1200), folder.Bank.ClipForKey(87).RateScale, 6);
    }

    [Fact]
    public async Task FolderWithoutSamplesLeavesEveryKeySilentWithoutThrowing()
    {
        string empty = Directory.CreateTempSubdirectory("twinkeys-empty-").FullName;
        try
        {
            var warnings = new List<string>();
            var bank = PianoSampleBank.StartLoading(empty, line =>
            {
                lock (warnings)
                {
                    warnings.Add(line);
                }

                throw new InvalidOperationException("a broken log sink");
            });

            await bank.Completion.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(TaskStatus.RanToCompletion, bank.Completion.Status);
            var noteLines = warnings.Where(w => w.Contains("v10.ogg", StringComparison.Ordinal)).ToList();
            Assert.Equal(PianoSampleBank.SampleCount, noteLines.Count);
            Assert.All(noteLines, w => Assert.EndsWith("its keys are silent", w, StringComparison.Ordinal));
            Assert.Equal(PianoSampleBank.Layers.Count, warnings.Count - noteLines.Count);
            Assert.All(Enumerable.Range(0, PianoSampleBank.Layers.Count), layer => Assert.False(bank.IsLayerReady(layer)));
            Assert.All(bank.Clips, clip => Assert.False(clip.IsReady));
            Assert.Equal(1, bank.LoadedFraction); // loading is over, whatever failed: nothing waits on it
        }
        finally
        {
            Directory.Delete(empty);
        }
    }

    [Fact]
    public void MissingFolderGivesOneWarning()
    {
        var warnings = new List<string>();
        var bank = PianoSampleBank.StartLoading(Path.Combine(Path.GetTempPath(), "twinkeys-absent-folder"), warnings.Add);

        Assert.True(bank.Completion.IsCompletedSuccessfully);
        Assert.Single(warnings);
        Assert.False(bank.ClipForKey(48).IsReady);
    }
}
