using System.Runtime.InteropServices;
using TwinKeys.Platform.Audio;
using TwinKeys.Playing;

namespace TwinKeys.Tests.Playing;

/// <summary>
/// A sound process that rests between notes renders as soon as a command wakes it. A strike is several
/// commands (a body and a head per layer, the releases of the layers it leaves out); they must all be in the
/// link when it wakes, or its first render starts the body alone and the rest a whole request later.
/// </summary>
/// <remarks>
/// The piano here is three layers of one recording (the key the clicks play), decoded straight into the test's own
/// region as the app does; the shared piano of the other tests must not be placed in a region freed after.
/// </remarks>
public sealed class StrikeWakeTests : IDisposable
{
    private const long RegionBytes = 96L << 20;
    private readonly unsafe nint region = (nint)NativeMemory.AllocZeroed((nuint)RegionBytes);
    private readonly string dir = Directory.CreateTempSubdirectory("twinkeys-strike-").FullName;

    public StrikeWakeTests()
    {
        foreach (string file in new[] { "Fs3v10.ogg", "Fs3v12.ogg", "Fs3v16.ogg" })
        {
            File.Copy(Path.Combine(PatchyPianoFolder.AssetDir, file), Path.Combine(dir, file));
        }
    }

    public unsafe void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        NativeMemory.Free((void*)region);
    }

    [Theory]
    // velocity, voices the strike sounds (two layers crossfaded, or one alone, each a body and a head)
    [InlineData(100, 4)]
    [InlineData(127, 2)]
    public async Task AStrikeWakesARestingSoundProcessOnceWithAllItsVoicesInTheLink(int velocity, int voices)
    {
        (SoundLinkSender sender, SoundLinkReceiver receiver) = Link();
        var bank = PianoSampleBank.StartLoading(dir, _ => { }, sender);
        await bank.Completion.WaitAsync(TimeSpan.FromSeconds(60));
        var engineMixer = new Mixer(maxVoices: 16);
        var engine = new SoundLinkEngine(receiver, engineMixer);
        var mixer = new Mixer();
        mixer.SendTo(sender);
        var pianoVoices = new PianoVoices(bank, mixer);
        var queuedAtEachWake = new List<int>();
        sender.Wake = () => queuedAtEachWake.Add(sender.PendingCommands);

        // The engine rests: its flag is up and nothing waits.
        Assert.False(receiver.StartWaiting());
        pianoVoices.Strike(2, 41, velocity);

        int sent = sender.PendingCommands;
        Assert.Equal([sent], queuedAtEachWake);
        receiver.StopWaiting();
        engine.Render(new float[2 * 96], 0);
        Assert.Equal(voices, engineMixer.ActiveVoices);
    }

    private unsafe (SoundLinkSender Sender, SoundLinkReceiver Receiver) Link() =>
        (SoundLinkSender.Create((byte*)region, RegionBytes, commandCapacity: 64, clipCapacity: 1024),
         SoundLinkReceiver.Attach((byte*)region, RegionBytes));
}
