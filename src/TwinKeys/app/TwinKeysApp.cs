using TwinKeys.Notation;
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scheduling;
using TwinKeys.Midi;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;
using TwinKeys.Recording;

namespace TwinKeys.App;

/// <summary>What a run of the app is made of, apart from the device: the backend or a test supplies these.</summary>
public sealed record AppParts(
    Application Application,
    IClock Clock,
    IPreferenceStore Prefs,
    ILog Log,
    ScenePictures Pictures,
    Font Font)
{
    /// <summary>Measures text as the backend draws it; none uses an estimate.</summary>
    public Platform.Rendering.ITextMeasurer? TextMeasurer { get; init; }
    public Func<int, (AudioClip? Clip, float Pitch)>? KeySound { get; init; }
    public Mixer? Mixer { get; init; }

    /// <summary>The layered piano: with a mixer, notes play its velocity layers and release sounds instead of the keys' clips.</summary>
    public PianoSampleBank? Piano { get; init; }

    /// <summary>The advertising SDK, made with the engine's main-thread queue; none gives an SDK that never fills.</summary>
    public Func<MainThreadQueue, IAdSdk>? Ads { get; init; }

    /// <summary>Shows adverts over the app and owns the input while one is up.</summary>
    public IModalLayer? AdLayer { get; init; }

    public string AdUnitId { get; init; } = AppOptions.DefaultAdUnit;

    /// <summary>The native MIDI route; none leaves MIDI off (its settings still show and are kept).</summary>
    public Midi.IMidiBackend? Midi { get; init; }
    /// <summary>
    /// The environment the music and state folders are read from (HOME, XDG_*); none keeps takes under a
    /// temporary folder of this process, as tests want.
    /// </summary>
    public Func<string, string?>? Environment { get; init; }

    /// <summary>A MIDI file to play once start-up is done (<c>--play</c>).</summary>
    public string? PlayFile { get; init; }

    /// <summary>Whether the piano's notes are decoded: a MIDI file given at start waits for it; none means ready.</summary>
    public Func<bool>? SoundReady { get; init; }

    /// <summary>
    /// Where SoundFonts are looked for, in order: folders (their .sf2 and .sf3 files by name) and files;
    /// none finds none, so only the grand piano plays.
    /// </summary>
    public IReadOnlyList<string> SoundFonts { get; init; } = [];

    /// <summary>Opens the MIDI files given to play; none uses the standard library's, which cannot tell a named pipe or a device from a file.</summary>
    public Platform.Files.IFileOpener? Files { get; init; }

    /// <summary>What the sound route is doing, for the sound window ("PulseAudio, 8 ms"); none shows no such row.</summary>
    public Func<string>? SoundRouteText { get; init; }
}

/// <summary>A run of the app: the engine, the scene, the controller that composes the subsystems, and the name tables.</summary>
public sealed partial class TwinKeysApp
{
    private TwinKeysApp(Engine engine, StartScript controller, DataScript data)
    {
        Engine = engine;
        Controller = controller;
        Data = data;
    }

    public Engine Engine { get; }
    public StartScript Controller { get; }
    public DataScript Data { get; }

    /// <summary>The note path: send notes to it, or subscribe a reader (after the app's own sound and key pictures).</summary>
    public NotePath Notes => Controller.Notes;

    /// <summary>MIDI in and out over the route the backend opened (or none).</summary>
    public MidiLink Midi => Controller.Midi;

    /// <summary>Recording, playback, saving and MIDI files.</summary>
    public TakeDesk Takes => Controller.Takes;

    /// <summary>Builds the scene and attaches the controller; the start-up sequence runs on the first frame.</summary>
    public static TwinKeysApp Create(AppParts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        var engine = new Engine(parts.Application, parts.Clock, parts.Prefs, parts.Log, parts.TextMeasurer) { Modal = parts.AdLayer };
        var adSdk = parts.Ads?.Invoke(engine.MainThread) ?? new NoFillAdSdk(engine.MainThread);
        var data = new DataScript();
        var scene = SceneContent.Build(engine, parts.Pictures, parts.Font, parts.KeySound, parts.Mixer);
        var controller = new StartScript(engine, parts, scene, data, adSdk);
        engine.Add(controller);
        engine.Add(controller.Midi);
        engine.Add(controller.Takes);
        return new TwinKeysApp(engine, controller, data);
    }
}
