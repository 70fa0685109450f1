using System.Numerics;
using TwinKeys.App.Settings;
using TwinKeys.Notation;
using TwinKeys.Platform;
using TwinKeys.Platform.Scene;

namespace TwinKeys.App;

/// <summary>
/// The application's one controller. It owns every piece of state but the note-name tables (held by
/// <see cref="DataScript"/>), runs the start-up sequence once, and is called every frame (key input, then
/// the back key), every fixed-rate step (the keyboard glide) and every GUI pass (the overlay).
/// </summary>
/// <remarks>
/// The class is split by subsystem: this file holds the fields and the frame; the start-up sequence and
/// the stored settings are beside it in app/; keyboards/, playing/, notation/, ui/ and ads/ hold the rest.
/// Scene references are assigned by <see cref="SceneContent.Build"/> before <see cref="Start"/> runs.
/// </remarks>
public sealed partial class StartScript : Behaviour
{
    // Fields in the controller's declaration order; scene references are assigned by the scene content.
    public string mainMode = "";
    public Camera mainCamera = null!;
    public SceneObject screenObject = null!;
    public int screenWidth = 800;
    public int screenHeight = 480;
    public Texture[] icons = [];
    public SceneObject keyboard1 = null!;
    public SceneObject keyboard2 = null!;
    public SceneObject[] keyObjects1 = [];
    public SceneObject[] keyObjects2 = [];
    public SceneObject[] textObjects1 = [];
    public SceneObject[] textObjects2 = [];
    public DataScript dataScript = null!;
    public int namingConventionsId;
    public NotationMode notationMode = NotationMode.First;
    public bool showNotation = true;
    public SharpMode allKeysSharpMode = SharpMode.Sharp;
    public Font mainFont = null!;
    public int fontSizeId = 2;
    public string[] fontSizeString = [];
    public int fontColorId;
    public string[] fontColorString = [];
    public SceneObject leftUpMargin = null!;
    public SceneObject rightDownMargin = null!;
    public SceneObject leftPlus = null!;
    public SceneObject rightPlus = null!;
    public Texture miniPiano = null!;
    public Texture leftMask = null!;
    public Texture rightMask = null!;
    public SceneObject leftMaskMargin1 = null!;
    public SceneObject rightMaskMargin1 = null!;
    public SceneObject leftMaskMargin2 = null!;
    public SceneObject rightMaskMargin2 = null!;
    public string[] namingConventions = [];
    public int backTextureId;
    public Texture[] backTexture = [];
    public int keysColor1_1;
    public int keysColor1_2;
    public int keysColor2_1;
    public int keysColor2_2;
    public Texture[] keysTexture = [];
    public int soundTypeId;
    public string[] soundTypeString = [];
    public int repeatSpeedId = 8;
    public SceneObject effect = null!;
    public bool showEffect;
    public float dX1;
    public float endX1;
    public float defaultEndX1 = -1.98f;
    public float scaleX1 = 1.55f;
    public float dX2;
    public float endX2;
    public float defaultEndX2 = -1.98f;
    public float scaleX2 = 1.55f;
    public Ray ray;
    public RaycastHit hit;
    public string lastMoveName = "";
    public Rect windowSoundBorder = new(0, 0, 100, 100);
    public Vector2 scrollSoundPosition = Vector2.Zero;
    public Rect windowMenuBorder = new(0, 0, 100, 100);
    public Vector2 scrollMenuPosition = Vector2.Zero;
    public float mouseX;

    /// <summary>The one path of every note: sources send to it, the sound and the key pictures read it.</summary>
    public Playing.NotePath notePath = null!;

    /// <summary>Whether the computer keys play and show their letters on the keys; stored as "computerKeys".</summary>
    public bool computerKeys = true;

    /// <summary>The computer keyboard's rows; assigned with the note path.</summary>
    public Playing.ComputerKeyboard computerKeyboard = null!;

    /// <summary>The key help over the piano, opened and closed by F1.</summary>
    public bool helpShown;

    /// <summary>MIDI in and out, with their settings; the options screen draws its rows.</summary>
    public Midi.MidiLink midi = null!;

    /// <summary>The mark a held key gets on its navigation strip; none draws no marks.</summary>
    public Texture? heldMark;

    private static readonly Color HeldMarkColor = new(1f, 0.55f, 0.1f, 1f);
    /// <summary>Recording, playback and saving, driven by the transport buttons of the control rows.</summary>
    public Recording.TakeDesk takes = null!;

    /// <summary>The transport buttons' pictures: record, stop, play, save (<see cref="Art.SceneArt.TransportIcons"/>).</summary>
    public Texture[] transportIcons = [];

    /// <summary>The layered piano's voices; none where the keys play their own clips (tests, no sound).</summary>
    public Playing.PianoVoices? pianoVoices;

    /// <summary>The band drawn behind each control row; none leaves the rows bare.</summary>
    public Texture? rowBar;

    private SettingsStore? settingsStore;

    /// <summary>The settings' side of the preference store.</summary>
    private SettingsStore Settings => settingsStore ??= new SettingsStore(PlayerPrefs, Log);

    /// <summary>The immediate-mode GUI of the current pass.</summary>
    private Platform.Gui.Gui Gui => Engine.Gui;

    /// <summary>Every frame: key input (the mouse or touches, then the computer keys), then the back key.</summary>
    public override void Update()
    {
        KeyInput();
        ComputerKeyInput();
        BackKey();
    }

    /// <summary>Every fixed-rate step: the keyboard glide, in mode "play" only.</summary>
    public override void FixedUpdate() => Glide();

    /// <summary>
    /// The back key. On Android the first press asks before quitting and the second quits. On the desktop
    /// Escape steps back: it closes the key help, else in "play" asks "EXIT! ARE YOU SURE?", in "options"
    /// returns to "play", and in the exit question answers "N O". An advert on screen takes the key first.
    /// </summary>
    private void BackKey()
    {
        if (!Input.BackKeyDown)
        {
            return;
        }

        if (Application.IsAndroid)
        {
            if (mainMode == "exit")
            {
                Application.RunInBackground = false;
                Application.Quit();
            }
            else
            {
                mainMode = "exit";
            }

            return;
        }

        if (helpShown)
        {
            helpShown = false;
            return;
        }

        switch (mainMode)
        {
            case "play":
                mainMode = "exit";
                break;
            case "options":
                mainMode = "play";
                break;
            case "exit":
                mainMode = "options";
                ShowAdMob();
                break;
        }
    }
}
