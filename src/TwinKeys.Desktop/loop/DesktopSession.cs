using Raylib_cs;
using TwinKeys.App;
using TwinKeys.Desktop.Audio;
using TwinKeys.Desktop.Files;
using TwinKeys.Desktop.Input;
using TwinKeys.Desktop.Midi;
using TwinKeys.Desktop.Rendering;
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scheduling;
using TwinKeys.Midi;
using TwinKeys.Playing;

namespace TwinKeys.Desktop.Loop;

/// <summary>
/// The composition of one desktop run: the app and everything the frame loop drives around it (renderer,
/// fonts, input, sound, the sample bank, the settings file). Made once the window is open; disposing it
/// saves the settings and closes the window.
/// </summary>
/// <remarks>Implements: the desktop parts of the app. Not: the window's opening (see <see cref="DesktopHost"/>).</remarks>
internal sealed class DesktopSession : IDisposable
{
    private DesktopSession(TwinKeysApp app, AdPresenter presenter, PianoSampleBank samples, Mixer mixer,
        ISoundOutput? audio, JsonFilePreferenceStore prefs, FontCache fonts, RaylibRenderer renderer,
        X11Pointer? pointer, RaylibInput input)
    {
        App = app;
        Presenter = presenter;
        Samples = samples;
        Mixer = mixer;
        Audio = audio;
        Prefs = prefs;
        Fonts = fonts;
        Renderer = renderer;
        Pointer = pointer;
        Input = input;
    }

    public TwinKeysApp App { get; }
    public Engine Engine => App.Engine;
    public AdPresenter Presenter { get; }
    public PianoSampleBank Samples { get; }
    public Mixer Mixer { get; }
    public ISoundOutput? Audio { get; }
    public JsonFilePreferenceStore Prefs { get; }
    public FontCache Fonts { get; }
    public RaylibRenderer Renderer { get; }
    public X11Pointer? Pointer { get; }
    public RaylibInput Input { get; }

    /// <summary>The MIDI route, polled between frames; none when MIDI is off.</summary>
    public IMidiBackend? Midi { get; private init; }

    /// <summary>The file chooser Ctrl+O opens; disposing the session ends a dialog still open.</summary>
    public DesktopFileChooser FileChooser { get; private init; } = null!;

    /// <summary>The size-dependent pictures, redrawn after a resize.</summary>
    public PictureRedraw Pictures { get; private init; } = null!;

    /// <summary>The window now measures <paramref name="width"/> by <paramref name="height"/> pixels: the app refits at its next frame.</summary>
    public void Resize(int width, int height, double now)
    {
        App.Engine.Application.Resize(width, height);
        Input.Resize(width, height);
        Pictures.SizeChanged(width, height, now);
    }

    /// <summary>Puts pictures redrawn for the window's size in place, once they are ready.</summary>
    public void TakeRedrawnPictures(double now)
    {
        if (Pictures.Take(now) is { } pictures)
        {
            SceneContent.UseSizedPictures(App.Controller, pictures);
        }
    }

    /// <summary>
    /// Builds the app for the open window of <paramref name="width"/> x <paramref name="height"/> pixels.
    /// <paramref name="pictures"/> gives the scene's pictures for that size (drawn early where it could be).
    /// </summary>
    public static DesktopSession Compose(AppOptions options, DesktopAssets assets, JsonFilePreferenceStore prefs, SoundProcessOutput? sound,
        PianoSampleBank samples, int width, int height, Func<ScenePictures> pictures)
    {
        var log = new ConsoleLog();

        // Joining a MIDI route (loading its library, asking for a server) runs beside the rest of start-up.
        var midiOpening = Task.Run(() => MidiRoutes.Open(options.Midi, options.MidiConnect, options.MidiOut));

        var mixer = new Mixer(DesktopSoundLimits.MaxVoices, DesktopSoundLimits.Commands) { Room = RoomSize.Small };
        var audio = SoundOutput.TryOpen(mixer, options.AudioLatencyMs, options.RaylibAudio, sound, line => Console.Error.WriteLine($"twinkeys: {line}"));
        StartupMarks.Mark("sound playing");
        HeapPolicy.KeepFullCollectionsInTheBackground();

        var presenter = new AdPresenter(assets.MainFont);
        var fonts = new FontCache(assets.Codepoints());
        assets.CheckFontsLoad(fonts);
        var renderer = new RaylibRenderer(fonts, assets.Root, assets.MainFont);
        var (midi, midiLine) = midiOpening.GetAwaiter().GetResult();
        Console.Error.WriteLine(midiLine);
        var parts = new AppParts(new Application(width, height), new SystemClock(), prefs, log, pictures(), assets.MainFont)
        {
            AdLayer = presenter,
            Mixer = mixer,
            Piano = samples,
            TextMeasurer = new FontCacheMeasurer(fonts, renderer.FontPath),
            AdUnitId = options.AdUnit,
            Midi = midi,
            Environment = Environment.GetEnvironmentVariable,
            PlayFile = options.PlayFile,
            SoundFonts = options.SoundFontPlaces(Environment.GetEnvironmentVariable),
            SoundReady = () => samples.Completion.IsCompleted,
            Files = FileKind.Instance,
            SoundRouteText = new SoundRouteText(audio).Get,
            Ads = queue => options.NoAds
                ? new NoFillAdSdk(queue)
                : new OfflineAdSdk(queue, presenter, Path.Combine(assets.Root, "ads")),
        };
        var app = TwinKeysApp.Create(parts);
        StartupMarks.Mark("app made");
        if (options.StressSettings)
        {
            app.Engine.Add(new SettingsStress(app.Controller));
        }

        X11Pointer? pointer = X11Pointer.TryOpen();
        var input = new RaylibInput(app.Engine.Input, width, height, pointer);
        var chooser = DesktopFileChooser.ForSession(() => pointer?.Window ?? 0);
        app.Takes.FileChooser = chooser;
        return new DesktopSession(app, presenter, samples, mixer, audio, prefs, fonts, renderer, pointer, input)
        {
            Pictures = new PictureRedraw(assets.Pictures),
            Midi = midi,
            FileChooser = chooser,
        };
    }

    public void Dispose()
    {
        // A take being recorded keeps its journal, with its last events, for the next start.
        App.Takes.Close();

        // A synth at MIDI out hears the end of every note the app sent; they leave in the route's next cycle.
        App.Midi.EndEverythingSent();
        FileChooser.Dispose();
        Prefs.Flush();
        Pointer?.Dispose();
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
        Audio?.Dispose();
        if (Midi != null)
        {
            Thread.Sleep(20);
            Midi.Dispose();
        }
    }
}
