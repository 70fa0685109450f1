using TwinKeys.Ads;
using TwinKeys.App.Settings;
using TwinKeys.Keyboards;
using TwinKeys.Midi;
using TwinKeys.Notation;
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Scene;
using TwinKeys.Playing;
using TwinKeys.Recording;
using TwinKeys.Ui;

namespace TwinKeys.App;

/// <summary>
/// The application's controller: the composition root of the subsystems. It builds them over the scene,
/// runs the start-up sequence once, and routes every frame (key input, then the computer keys, then the
/// back key), every fixed-rate step (the keyboard glide) and every GUI pass (the overlay).
/// </summary>
/// <remarks>
/// Each subsystem owns its state and is reached through its own operations: the keyboards
/// (<see cref="Keyboards"/>), the key look and labels (<see cref="KeyLook"/>, <see cref="Labels"/>), the
/// note path with its sources and readers (<see cref="Notes"/>, <see cref="KeyInput"/>,
/// <see cref="ComputerKeys"/>, <see cref="Sounding"/>, <see cref="Midi"/>, <see cref="Takes"/>), the
/// overlay with its windows (<see cref="Overlay"/>) and the adverts (<see cref="Adverts"/>), which hear of
/// every visit to the options screen. The mode lives with the overlay; this class decides by it what the
/// frame and the fixed step run.
/// </remarks>
public sealed class StartScript : Behaviour
{
    private readonly ControlKeys controlKeys;
    private readonly Action<KeyCode> shortcut;
    private readonly FontVoices? fontVoices;

    /// <summary>Builds every subsystem over the scene; nothing runs until <see cref="Start"/>.</summary>
    public StartScript(Engine engine, AppParts parts, SceneObjects scene, DataScript dataScript, IAdSdk adSdk)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(scene);
        var settings = new SettingsStore(engine.Prefs, engine.Log);
        var pictures = parts.Pictures;

        Notes = new NotePath(engine.Clock);
        Keyboards = new KeyboardPair(scene.Camera, scene.Screen, scene.LeftUpMargin, scene.RightDownMargin, scene.LeftPlus, scene.RightPlus,
            scene.Keyboard1, scene.Keyboard2);
        KeyLook = new KeyLook(settings, scene.Screen, scene.Keyboard1.Keys, scene.Keyboard2.Keys, pictures.KeyPictures, pictures.Backgrounds);
        Labels = new Labels(settings, dataScript, scene.Keyboard1.Labels, scene.Keyboard2.Labels, parts.Font, KeyLook);
        Sounding = new Sounding(settings, engine.Scheduler, engine.Scene, Keyboards, Notes, scene.Effect);
        KeyInput = new KeyInput(settings, engine, Keyboards, Notes, Sounding);
        ComputerKeys = new ComputerKeys(settings, engine, Keyboards, new ComputerKeyboard(Notes, scene.Keyboard1.Letters, scene.Keyboard2.Letters));

        // The instruments come from the SoundFonts found; a font is loaded the first time one of it is chosen.
        var library = new SoundFontLibrary(engine.Log) { Voices = parts.Mixer?.Synth, Queue = engine.MainThread };
        library.Find(parts.SoundFonts);
        Instruments = new Instruments(settings, library, engine.Log);
        fontVoices = parts.Mixer != null ? new FontVoices(parts.Mixer.Synth) : null;

        // The sound and the key pictures hear every note first, then MIDI out, then the recorder.
        PianoVoices = parts.Piano != null && parts.Mixer != null ? new PianoVoices(parts.Piano, parts.Mixer) : null;
        PianoSound = new PianoSound(settings, parts.Mixer, PianoVoices);
        Notes.Subscribe(new KeySounding(Notes, AudioSourceOf, Sounding, PianoVoices, Instruments, fontVoices));
        Notes.Subscribe(new HeldKeyPictures(Keyboards, Notes));
        Midi = new MidiLink(parts.Midi, Notes, AudioSourceOf) { Instruments = Instruments };
        Notes.Subscribe(Midi);
        Takes = new TakeDesk(Notes, new UserFolders(parts.Environment ?? TemporaryHome()), AudioSourceOf,
            () => parts.Mixer?.MasterGain ?? 0.5f, () => DateTime.Now, parts.Log)
        {
            StartFile = parts.PlayFile,
            Piano = parts.Piano,
            MaxVoices = parts.Mixer?.MaxVoices ?? Mixer.DefaultMaxVoices,
            LiveSound = parts.Mixer,
            PedalNoise = () => PianoSound.PedalNoise,
            SoundReady = parts.SoundReady ?? (() => true),
            Files = parts.Files ?? Platform.Files.ManagedFileOpener.Instance,
            Instruments = Instruments,
        };
        Takes.Player.NoteSent += BringIntoView;
        Takes.Player.Sound = new Accompaniment(Instruments, PianoVoices);
        library.LoadingStarted += font => Takes.Tell($"Loading {font.Title}...", untilReplaced: true);
        library.Ready += font =>
        {
            fontVoices?.Forget(font.Slot);
            Takes.Tell($"{font.Title} is ready");
        };
        library.LoadFailed += (font, why) => Takes.Tell($"{font.FileName} cannot be played ({why}): the grand piano plays instead", problem: true);

        Adverts = new Interstitials(adSdk, parts.AdUnitId, engine.Scheduler, engine.Log, settings);
        Overlay = new Overlay(engine, Keyboards, Notes, Labels, KeyLook, Sounding, PianoSound, KeyInput, ComputerKeys, Midi, Takes, Instruments);
        Overlay.UseMarks(pictures.LeftMask, pictures.RightMask, scene.HeldMark);
        Overlay.UsePictures(pictures.Icons, pictures.Transport, pictures.MiniPiano, pictures.RowBar);
        Overlay.OptionsVisited += Adverts.ShowAdMob;
        Overlay.SoundWindow.SoundRouteText = parts.SoundRouteText;
        Overlay.OptionsWindow.UseAdvertsChoice(() => Adverts.showAdverts, Adverts.ChangeShowAdverts);
        controlKeys = new ControlKeys(engine, Overlay, Keyboards);
        shortcut = controlKeys.Shortcut;
    }

    public KeyboardPair Keyboards { get; }

    public KeyLook KeyLook { get; }

    public Labels Labels { get; }

    /// <summary>The one path of every note: sources send to it, the sound and the key pictures read it.</summary>
    public NotePath Notes { get; }

    public KeyInput KeyInput { get; }

    public ComputerKeys ComputerKeys { get; }

    public Sounding Sounding { get; }

    /// <summary>Each keyboard's instrument (the piano or a SoundFont preset) and transpose.</summary>
    public Instruments Instruments { get; }

    /// <summary>The layered piano's voices; none where the keys play their own clips (tests, no sound).</summary>
    public PianoVoices? PianoVoices { get; }

    /// <summary>The stereo width, the room and the pedal's noise.</summary>
    public PianoSound PianoSound { get; }

    /// <summary>MIDI in and out, with their settings.</summary>
    public MidiLink Midi { get; }

    /// <summary>Recording, playback and saving.</summary>
    public TakeDesk Takes { get; }

    public Overlay Overlay { get; }

    public Interstitials Adverts { get; }

    /// <summary>The start-up sequence, once, when the scene starts.</summary>
    public override void Start()
    {
        Application.RunInBackground = true;
        int screenWidth = Application.ScreenWidth, screenHeight = Application.ScreenHeight;
        Application.RequestFullScreen(screenWidth, screenHeight);
        Adverts.InitializeAds();

        KeyLook.ReadSettings();
        KeyLook.ShowBackground();
        Keyboards.screenWidth = screenWidth;
        Keyboards.SetResolution(Keyboards.screenObject, (float)screenWidth, (float)screenHeight);
        Keyboards.PlaceKeyboards();
        Sounding.ReadSettings();
        PianoSound.ReadSettings();
        Instruments.ReadSettings();
        Overlay.SetScreen(screenWidth, screenHeight);
        Labels.ReadSettings();
        ComputerKeys.ReadSettings();
        KeyInput.ReadSettings();
        Adverts.ReadSettings();

        Labels.screenHeight = screenHeight;
        Labels.SetFonts();
        Labels.dataScript.ConventionData();
        Labels.SetNamingConvention();
        Adverts.LoadInterstitial();
        Overlay.mainMode = Overlay.Play;
    }

    /// <summary>Every frame: key input (the mouse or touches, in "play" only; elsewhere a held mouse key is let go), then the computer keys, then the back key.</summary>
    public override void Update()
    {
        // A font the sound process has just loaded plays from this frame's first note on.
        Instruments.Library.Poll();
        Overlay.KeyHelp.FollowPress(Input);
        KeyInput.Update(playing: Overlay.mainMode == Overlay.Play && !Overlay.KeyHelp.ClosedByPress(Input));

        ComputerKeys.Update(Overlay.mainMode == Overlay.Play, shortcut);
        controlKeys.BackKey();
        if (Overlay.mainMode != Overlay.Play)
        {
            // A shortcut or the back key left the piano: a key the mouse holds is let go at once.
            KeyInput.LetGo();
        }
        fontVoices?.Tick(Engine.Clock.Now);
    }

    /// <summary>Every fixed-rate step: the keyboard glide, in mode "play" only; a glide under way waits in the other modes.</summary>
    public override void FixedUpdate()
    {
        if (Overlay.mainMode == Overlay.Play)
        {
            Keyboards.Glide();
        }
    }

    /// <summary>Every GUI pass: the overlay. A button that left the piano lets go of a key the mouse holds at once.</summary>
    public override void OnGUI()
    {
        Overlay.OnGUI();
        if (Overlay.mainMode != Overlay.Play)
        {
            KeyInput.LetGo();
        }
    }

    /// <summary>The window changed size: the scene is fitted again, and the GUI rectangles and text sizes follow.</summary>
    public override void OnScreenResized()
    {
        int screenWidth = Application.ScreenWidth, screenHeight = Application.ScreenHeight;
        Keyboards.FitToWindow(screenWidth, screenHeight);
        Overlay.SetScreen(screenWidth, screenHeight);
        Labels.screenHeight = screenHeight;
        Labels.SetFonts();
        ComputerKeys.Keyboard.SetLetterSize(SceneContent.LetterSize(screenHeight));
    }

    /// <summary>
    /// Adds the SoundFont at <paramref name="path"/> (dropped onto the window: it is not copied), and says so:
    /// its presets join the instrument rows, or why it cannot be used.
    /// </summary>
    public void AddSoundFont(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int before = Instruments.Library.Fonts.Count;
        if (Instruments.Library.Add(path) is { } problem)
        {
            Takes.Tell(problem, problem: true);
            return;
        }

        var font = Instruments.Library.FontNamed(Path.GetFileName(path));
        int count = font?.Presets.Count(p => p.Bank < 128) ?? 0;
        Takes.Tell(Instruments.Library.Fonts.Count > before && font != null
            ? $"{font.Title} added: {(count == 1 ? "its instrument is" : $"its {count} instruments are")} in the Instrument rows"
            : $"{Path.GetFileName(path)} is there already");
    }

    /// <summary>
    /// Puts the pictures made for a new window size in place of the old ones and retires the old ones, so
    /// the backend frees them.
    /// </summary>
    internal void UseSizedPictures(ScenePictures pictures)
    {
        var effect = Sounding.effect.GetComponent<EffectSprite>()!;
        Texture[] old = [.. KeyLook.backTexture, .. Overlay.icons, .. Overlay.Transport.TransportIcons, Overlay.miniPiano, effect.Texture!,
            .. Overlay.RowBar is { } bar ? [bar] : Array.Empty<Texture>()];
        Overlay.UsePictures(pictures.Icons, pictures.Transport, pictures.MiniPiano, pictures.RowBar);
        effect.Texture = pictures.Effect;
        KeyLook.UseBackgrounds(pictures.Backgrounds);
        foreach (var texture in old)
        {
            texture.Retire();
        }
    }

    /// <summary>An environment whose home is a temporary folder of this app alone: takes never reach the user's folders.</summary>
    private static Func<string, string?> TemporaryHome()
    {
        string home = Path.Combine(Path.GetTempPath(), $"twinkeys-home-{Environment.ProcessId}-{Guid.NewGuid():N}");
        return name => name == "HOME" ? home : null;
    }

    private AudioSource? AudioSourceOf(int keyboard, int key) => Keyboards.KeyObject(keyboard, key).GetComponent<AudioSource>();

    /// <summary>A played-back note out of view glides its keyboard, in "play" only.</summary>
    private void BringIntoView(int keyboard, int key)
    {
        if (Overlay.mainMode == Overlay.Play)
        {
            Keyboards.BringIntoView(keyboard, key);
        }
    }
}
