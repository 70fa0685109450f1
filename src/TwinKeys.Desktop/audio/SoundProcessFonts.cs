using TwinKeys.Platform.Audio;

namespace TwinKeys.Desktop.Audio;

/// <summary>
/// The sound process's font loader: a thread of its own that reads each SoundFont the app asks for
/// (<see cref="SoundLinkReceiver.TryTakeFontRequest"/>), makes a synthesizer over it, runs a note through a
/// throwaway one so the audio thread's code is compiled, hands it to the mixer's voices and says it is ready.
/// </summary>
/// <remarks>
/// Implements: loading fonts in the sound process, so their samples are held there alone. Reading a font
/// allocates (its samples are one large array); the collections that follow stop the audio thread only for as
/// long as the process's small heap takes to mark, as the samples hold no references. Not: unloading.
/// </remarks>
internal sealed class SoundProcessFonts(SoundLinkReceiver link, Mixer mixer)
{
    private readonly AutoResetEvent wake = new(false);

    /// <summary>Starts the loader, which looks at once for fonts an engine before this one was asked for.</summary>
    public void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "twinkeys-fonts" };
        thread.Start();
    }

    /// <summary>The app may have asked for a font: the loader looks.</summary>
    public void Check() => wake.Set();

    private void Run()
    {
        while (true)
        {
            for (int slot = 0; slot < SynthVoices.Slots; slot++)
            {
                if (link.TryTakeFontRequest(slot, out string path))
                {
                    Load(slot, path);
                }
            }

            wake.WaitOne(1000);
        }
    }

    private void Load(int slot, string path)
    {
        try
        {
            var font = new MeltySynth.SoundFont(path);
            MeltySynth.Synthesizer synth = SynthVoices.SynthesizerFor(font);
            SynthVoices.WarmUp(font);
            mixer.Synth.Bind(slot, synth);
            link.SetFontState(slot, ready: true);
        }
#pragma warning disable CA1031 // a font that cannot be read in any way is told to the app, and the process plays on
        catch (Exception e)
#pragma warning restore CA1031
        {
            Console.Error.WriteLine($"twinkeys: sound process: {Path.GetFileName(path)} cannot be read as a SoundFont ({e.Message})");
            link.SetFontState(slot, ready: false);
        }
    }
}
