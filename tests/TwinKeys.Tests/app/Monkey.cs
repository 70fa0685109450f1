using System.Diagnostics;
using System.Globalization;
using TwinKeys.App.Settings;
using System.Numerics;
using System.Reflection;
using System.Text;
using TwinKeys.App;
using TwinKeys.Platform.Scheduling;
using TwinKeys.Platform;
using TwinKeys.Platform.Ads;
using TwinKeys.Platform.Input;
using TwinKeys.Platform.Prefs;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;
using TwinKeys.Tests.Ui;
using static TwinKeys.Tests.Ui.UiDriver;
using TwinKeys.Keyboards;

namespace TwinKeys.Tests.App;

/// <summary>
/// One monkey run: random pointer, touch, wheel and back-key input, biased toward the real controls of the
/// mode on screen, with random frame times and now and then a long wait. The app is started again with the
/// same store whenever it quits, in turn with and without the Android identity and at several window sizes.
/// </summary>
/// <remarks>
/// The history in a failure has one line per frame: its index, the app, the mode before it, the clock after
/// it, its frame time and its input. Pointer positions are GUI pixels (y down), touches screen pixels (y up);
/// a window control aimed at is named in brackets before the press on it.
/// </remarks>
internal sealed partial class Monkey
{
    private const int History = 40;
    private const float CoverTolerance = 1e-4f;

    // A repeat waits at most 1 s (speed 100) and a chain has at most 9 repeats (sound type x10).
    private const double LongestRepeatWait = 1.001;
    private const int LongestChain = 9;
    private const double EffectLife = 0.5;
    private const double AdPacing = 90;

    private static readonly (int Width, int Height)[] Sizes =
        [(1280, 720), (800, 480), (1920, 1080), (320, 320), (1024, 768), (2400, 1080), (720, 1280), (16384, 320), (320, 4096)];

    private static readonly string[] StoredKeys = [.. StoredSettings.Integers.Keys, .. StoredSettings.Texts.Keys];

    // The control row's buttons by left edge (fractions of the width), home first; options is the last.
    private static readonly float[] RowButtons = [0f, 0.1f, 0.2f, 0.7f, 0.8f, 0.9f];
    private static readonly int[] RowButtonWeights = [1, 2, 2, 2, 2, 1];

    private readonly int seed;
    private readonly Random rng;
    private readonly MemoryPreferenceStore prefs = new();
    private readonly Queue<string> recent = new();
    private readonly StringBuilder note = new();
    private readonly Dictionary<SceneObject, double> effectBorn = [];
    private readonly List<SceneObject> gone = [];
    private readonly Dictionary<int, Vector2> fingers = [];
    private readonly bool[] mayHomeReset = new bool[2];
    private readonly bool[] dragOnRow = new bool[2];
    private int releases;
    private readonly object?[] settingsBefore = new object?[StoredKeys.Length];
    private readonly Dictionary<string, long> reached = new(StringComparer.Ordinal);
    private readonly Stopwatch checking = new();

    private HeadlessApp h = null!;
    private BoxRenderer[][] keyBoxes = [];
    private TextLabel[][] keyLabels = [];
    private AdPresenter presenter = null!;
    private int instance = -1;
    private int eventIndex;
    private int eventCount;
    private int quietFrames;
    private int errorsSeen;

    // The press being held (GUI pixels) and the row whose strip it started on, -1 for none.
    private bool held;
    private Vector2 pointer;
    private int stripRow = -1;

    // Whether this frame's input could sound a key (a press or a touch that began or moved).
    private bool soundInput;

    // The control pressed last, in which mode, and how many more presses it gets in a row.
    private Rect? lastControl;
    private string lastControlMode = "";
    private int presses;

    // Routine bookkeeping: when input last could sound a key or an advert was last shown, and the longest
    // frame since, by which every waiting routine may resume late.
    private double lastSound;
    private double longestFrameSinceSound;
    private double lastAdShow;
    private double longestFrameSinceAd;
    private bool adPossibilityBefore;
    private bool advertUp;

    public Monkey(int seed)
    {
        this.seed = seed;
        rng = new Random(seed);
    }

    private StartScript C => h.C;

    private bool Android => h.Engine.Application.IsAndroid;

    public void Run(int events)
    {
        eventCount = events;
        StartApp("first start");
        for (eventIndex = 0; eventIndex < events; eventIndex++)
        {
            note.Clear();
            string modeBefore = C.Overlay.mainMode;
            double dt = PlanFrame();
            var before = new[] { Pose(C.Keyboards.Keyboard1.keyboard), Pose(C.Keyboards.Keyboard2.keyboard) };
            float[] endBefore = [C.Keyboards.Keyboard1.endX, C.Keyboards.Keyboard2.endX];
            double now = h.Clock.Now + dt;
            Remember($"#{eventIndex} app {instance} {modeBefore} t={now:F3} dt={dt * 1000:F1}ms:{note}");

            try
            {
                h.Frame(dt);
            }
#pragma warning disable CA1031 // any exception of the app is a finding, reported with the run's history
            catch (Exception ex)
            {
                Fail($"the frame threw {ex}");
            }
#pragma warning restore CA1031

            checking.Start();
            Track(dt);
            string? problem = Check(modeBefore, before, endBefore);
            checking.Stop();
            if (problem != null)
            {
                Fail(problem);
            }

            if (h.Engine.Application.QuitRequested)
            {
                Count(Android ? "quit on android" : "quit on desktop");
                StartApp("after quitting");
            }
            else if (rng.Next(6000) == 0)
            {
                StartApp("started again");
            }
        }
    }

    /// <summary>Time spent checking the invariants, apart from running the app.</summary>
    public TimeSpan CheckingTime => checking.Elapsed;

    /// <summary>What the run did, for the test's output.</summary>
    public string Summary() =>
        string.Join(", ", reached.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} {p.Value}"));

    /// <summary>The first thing the invariants are about that the run never reached; null when it reached all.</summary>
    public string? Unreached()
    {
        string[] wanted =
        [
            "mode play", "mode options", "mode exit", "android frames", "desktop frames", "quit on android", "quit on desktop",
            "covered after glide 1", "covered after glide 2", "covered after zoom 1", "covered after zoom 2",
            "covered after strip drag 1", "covered after strip drag 2",
            "zoomed out to the least", "zoomed in to the most", "advert shown", "advert closed", "advert timer ended",
            "effect removed", "repeat chain", "routines drained", "stored after restart",
        ];
        return wanted.FirstOrDefault(w => !reached.ContainsKey(w));
    }

    // ---- Starting ---------------------------------------------------------------------------------------

    private void StartApp(string why)
    {
        instance++;
        bool android = instance % 2 == 1;
        var (w, hh) = Sizes[(instance / 2) % Sizes.Length];
        bool restart = instance > 0;
        presenter = new AdPresenter();
        h = HeadlessApp.Create(w, hh, android, prefs, p => p with
        {
            Ads = queue => new MonkeyAds(queue, presenter, rng),
            AdLayer = presenter,
        });
        // The open button asks a chooser the person always closes.
        h.App.Takes.FileChooser = new ClosedChooser();
        keyBoxes = [.. new[] { C.Keyboards.Keyboard1.keyObjects, C.Keyboards.Keyboard2.keyObjects }.Select(keys => keys.Select(k => k.GetComponent<BoxRenderer>()!).ToArray())];
        keyLabels = [.. new[] { C.Labels.textObjects1, C.Labels.textObjects2 }.Select(labels => labels.Select(l => l.GetComponent<TextLabel>()!).ToArray())];
        // Unbalanced GUI calls are an error in every build, not only where the GUI throws by default.
        h.Engine.Gui.ThrowOnMisuse = true;
        Remember($"-- app {instance}: {w}x{hh} {(android ? "android" : "desktop")} ({why})");
        held = false;
        stripRow = -1;
        lastControl = null;
        fingers.Clear();
        effectBorn.Clear();
        quietFrames = 0;
        errorsSeen = 0;
        lastSound = double.NegativeInfinity;
        lastAdShow = double.NegativeInfinity;
        longestFrameSinceSound = 0;
        longestFrameSinceAd = 0;
        adPossibilityBefore = C.Adverts.adPossibility;
        advertUp = false;
        Array.Clear(settingsBefore);

        // The settings read back at start-up are the ones the last run stored.
        string? problem = StoreProblem();
        if (problem != null)
        {
            Fail($"at start-up: {problem}");
        }

        if (restart)
        {
            Count("stored after restart");
        }
    }

    // ---- Input ------------------------------------------------------------------------------------------

    /// <summary>Queues this frame's input and returns its frame time.</summary>
    private double PlanFrame()
    {
        soundInput = false;
        Array.Clear(mayHomeReset);
        Array.Clear(dragOnRow);
        releases = 0;
        if (quietFrames > 0)
        {
            quietFrames--;
            note.Append(" quiet");
            return Uniform(0.1, 1);
        }

        int roll = rng.Next(1000);
        if (roll < 2)
        {
            note.Append(" long wait");
            return Uniform(1, 120);
        }

        if (roll < 4)
        {
            quietFrames = rng.Next(20, 200);
            note.Append(CultureInfo.InvariantCulture, $" quiet for {quietFrames + 1} frames");
            return Uniform(0.1, 1);
        }

        int actions = rng.Next(100) switch
        {
            < 80 => 1,
            < 93 => 2,
            _ => 3,
        };
        for (int i = 0; i < actions; i++)
        {
            Act();
        }

        // Mostly a display's frame; sometimes any time up to a tenth of a second, or next to none (a press
        // starts the next frame at once).
        return rng.Next(100) switch
        {
            < 70 => Uniform(0.010, 0.025),
            < 97 => Uniform(0.001, 0.1),
            _ => Uniform(0, 0.001),
        };
    }

    private void Act()
    {
        if (presenter.IsShowing && !(held && rng.Next(2) == 0))
        {
            ActOnAdvert();
            return;
        }

        if (held)
        {
            int r = rng.Next(100);
            if (r < 45)
            {
                Drag(NextDragPoint());
            }
            else if (r < 85)
            {
                if (rng.Next(100) < 30)
                {
                    Drag(NextDragPoint());
                }

                Release();
            }
            else
            {
                note.Append(" hold");
                if (Android)
                {
                    h.Input.AddTouch(new Touch(0, TouchPhase.Stationary, ToScreen(pointer)));
                }
            }

            return;
        }

        // A run of presses on one control comes mostly as quick clicks one after the other.
        if (presses > 0 && lastControlMode == C.Overlay.mainMode && rng.Next(100) < 80)
        {
            Click(Target());
            return;
        }

        int roll = rng.Next(100);
        int wheelEnd = C.Overlay.mainMode == "options" ? 85 : 70;
        if (roll < 35)
        {
            Press(Target());
        }
        else if (roll < 60)
        {
            Click(Target());
        }
        else if (roll < 68)
        {
            Move(Anywhere());
        }
        else if (roll < wheelEnd)
        {
            Wheel();
        }
        else if (roll < wheelEnd + 3)
        {
            // On Android two presses end the app; fewer of them keep its runs about as long as the others.
            if (!Android || rng.Next(3) == 0)
            {
                Back();
            }
        }
        else if (roll < wheelEnd + 15)
        {
            if (Android)
            {
                Fingers();
            }
            else
            {
                Move(Anywhere());
            }
        }
        else if (roll < wheelEnd + 17)
        {
            Stray();
        }
        else
        {
            note.Append(" idle");
        }
    }

    private void ActOnAdvert()
    {
        int r = rng.Next(100);
        if (r < 40)
        {
            var rect = rng.Next(100) < 70 ? AdPresenter.CloseControlRect((int)W(h), (int)H(h)) : AdPresenter.CloseLabelRect((int)W(h), (int)H(h));
            Click(PointIn(rect));
        }
        else if (r < 55)
        {
            Back();
        }
        else if (r < 70 && !held)
        {
            Press(Anywhere());
        }
        else if (Android && r < 80)
        {
            Fingers();
        }
        else
        {
            Click(Anywhere());
        }
    }

    private void Press(Vector2 p)
    {
        held = true;
        pointer = p;
        stripRow = StripRowAt(p);
        h.Input.MousePosition = ToScreen(p);
        h.Input.LeftButtonDown = true;
        h.Input.LeftButtonHeld = true;
        h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Down, p));
        if (Android)
        {
            h.Input.AddTouch(new Touch(0, TouchPhase.Began, ToScreen(p)));
        }

        soundInput = true;
        note.Append(CultureInfo.InvariantCulture, $" down{P(p)}");
    }

    private void Drag(Vector2 p)
    {
        Vector2 delta = p - pointer;
        pointer = p;
        h.Input.MousePosition = ToScreen(p);
        h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Drag, p, delta));
        NoteDrag(p);
        if (Android)
        {
            h.Input.AddTouch(new Touch(0, TouchPhase.Moved, ToScreen(p)));
            soundInput = true;
        }
        else if (C.KeyInput.mouseKeys == MouseKeysMode.Hold)
        {
            // A drag with the button down plays the keys it enters.
            soundInput = true;
        }

        note.Append(CultureInfo.InvariantCulture, $" drag{P(p)}");
    }

    private void Release()
    {
        held = false;
        stripRow = -1;
        h.Input.MousePosition = ToScreen(pointer);
        h.Input.LeftButtonHeld = false;
        h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Up, pointer));
        if (Android)
        {
            h.Input.AddTouch(new Touch(0, TouchPhase.Ended, ToScreen(pointer)));
        }

        NoteRelease(pointer);
        note.Append(CultureInfo.InvariantCulture, $" up{P(pointer)}");
    }

    /// <summary>Press and release within one frame, as a quick click between two polls; sometimes a little apart.</summary>
    private void Click(Vector2 p)
    {
        Press(p);
        if (rng.Next(100) < 20)
        {
            pointer = p + new Vector2(Uniform(-4, 4), Uniform(-4, 4));
        }

        Release();
    }

    private void Move(Vector2 p)
    {
        h.Input.MousePosition = ToScreen(p);
        h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Move, p));
        note.Append(CultureInfo.InvariantCulture, $" move{P(p)}");
    }

    /// <summary>A wheel turn: over a window, mostly as far as it takes to bring a row of it to the top.</summary>
    private void Wheel()
    {
        Vector2 p;
        float notches = rng.Next(100) < 70 ? rng.Next(1, 11) : Uniform(0.1, 20);
        notches = rng.Next(2) == 0 ? notches : -notches;
        int r = rng.Next(100);
        if (r < 80)
        {
            bool menu = rng.Next(2) == 0;
            p = PointIn(menu ? C.Overlay.windowMenuBorder : C.Overlay.windowSoundBorder);
            if (r < 50)
            {
                // The GUI turns one notch into a tenth of the window's height.
                var model = menu ? WindowModel.Menu(h) : WindowModel.Sound(h);
                var entries = model.Entries();
                notches = (model.EntryTop(entries[rng.Next(entries.Count)].Text) - model.Offset) / (0.1f * model.ViewHeight);
            }
        }
        else
        {
            p = Anywhere();
        }

        var delta = new Vector2(0, notches);
        h.Input.MousePosition = ToScreen(p);
        h.Input.AddPointerEvent(new PointerEvent(PointerEventKind.Wheel, p, delta));
        note.Append(CultureInfo.InvariantCulture, $" wheel{P(p)} {delta.Y:F1}");
    }

    private void Back()
    {
        h.Input.BackKeyDown = true;
        note.Append(" back");
    }

    /// <summary>Other fingers than the one that drives the pointer: they begin on keys, move, stay, end or are cancelled.</summary>
    private void Fingers()
    {
        if (fingers.Count == 0 || (fingers.Count < 4 && rng.Next(2) == 0))
        {
            int id = Enumerable.Range(1, 9).First(i => !fingers.ContainsKey(i));
            Vector2 at = ToScreen(KeyPoint());
            fingers[id] = at;
            h.Input.AddTouch(new Touch(id, TouchPhase.Began, at));
            soundInput = true;
            note.Append(CultureInfo.InvariantCulture, $" touch{id} began{P(at)}");
            return;
        }

        int finger = fingers.Keys.ElementAt(rng.Next(fingers.Count));
        int r = rng.Next(100);
        TouchPhase phase = r switch
        {
            < 50 => TouchPhase.Moved,
            < 65 => TouchPhase.Stationary,
            < 90 => TouchPhase.Ended,
            _ => TouchPhase.Canceled,
        };
        Vector2 p = fingers[finger];
        if (phase == TouchPhase.Moved)
        {
            p = rng.Next(2) == 0 ? ToScreen(KeyPoint()) : p + new Vector2(Uniform(-25, 25), Uniform(-25, 25));
            fingers[finger] = p;
            soundInput = true;
        }
        else if (phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            fingers.Remove(finger);
        }

        h.Input.AddTouch(new Touch(finger, phase, p));
        note.Append(CultureInfo.InvariantCulture, $" touch{finger} {phase}{P(p)}");
    }

    /// <summary>A release or drag with no press before it, as a device may report after losing the press.</summary>
    private void Stray()
    {
        Vector2 p = Anywhere();
        PointerEventKind kind = rng.Next(2) == 0 ? PointerEventKind.Up : PointerEventKind.Drag;
        h.Input.MousePosition = ToScreen(p);
        h.Input.AddPointerEvent(new PointerEvent(kind, p));
        if (kind == PointerEventKind.Up)
        {
            NoteRelease(p);
        }
        else
        {
            NoteDrag(p);
        }

        note.Append(CultureInfo.InvariantCulture, $" stray {kind}{P(p)}");
    }

    /// <summary>A release on a home button or in the sound window (RESET ALL!) may put a keyboard home.</summary>
    private void NoteRelease(Vector2 p)
    {
        releases++;
        for (int row = 0; row < 2; row++)
        {
            if (Inside(Frac(h, 0, row * 0.5f, 0.1f, 0.1f), p, 1))
            {
                mayHomeReset[row] = true;
            }
        }

        if (Inside(C.Overlay.windowSoundBorder, p, 2))
        {
            mayHomeReset[0] = true;
            mayHomeReset[1] = true;
        }
    }

    private void NoteDrag(Vector2 p)
    {
        for (int row = 0; row < 2; row++)
        {
            if (Inside(Frac(h, 0, row * 0.5f, 1, 0.1f), p, 1))
            {
                dragOnRow[row] = true;
            }
        }
    }

    private Vector2 NextDragPoint()
    {
        if (stripRow >= 0 && rng.Next(100) < 85)
        {
            float top = stripRow * 0.5f;
            float y = rng.Next(100) < 85 ? Uniform(top + 0.005, top + 0.095) : Uniform(top - 0.05, top + 0.15);
            float x = rng.Next(100) < 80 ? pointer.X + (Uniform(-0.06, 0.06) * W(h)) : Uniform(0.25, 0.75) * W(h);
            return new Vector2(Math.Clamp(x, -0.05f * W(h), 1.05f * W(h)), y * H(h));
        }

        if (rng.Next(2) == 0)
        {
            return pointer + new Vector2(Uniform(-30, 30), Uniform(-30, 30));
        }

        return new Vector2(Uniform(-0.05, 1.05) * W(h), Uniform(-0.05, 1.05) * H(h));
    }

    // ---- Targets ----------------------------------------------------------------------------------------

    /// <summary>A point on one of the controls of the mode on screen, or now and then anywhere.</summary>
    private Vector2 Target()
    {
        // A person presses the same button several times running: zooms to the end, steps through a list.
        if (lastControl is { } again && lastControlMode == C.Overlay.mainMode && presses > 0)
        {
            presses--;
            return PointIn(again);
        }

        lastControl = null;
        lastControlMode = C.Overlay.mainMode;
        presses = rng.Next(100) switch
        {
            < 55 => 0,
            < 80 => rng.Next(1, 4),
            _ => rng.Next(4, 20),
        };
        int r = rng.Next(100);
        switch (C.Overlay.mainMode)
        {
            case "play":
                if (r < 45)
                {
                    float row = rng.Next(2) * 0.5f;
                    float left = RowButtons[Weighted(RowButtonWeights)];
                    return Control(Frac(h, left, row, 0.1f, 0.1f));
                }

                if (r < 70)
                {
                    return Control(Frac(h, 0.3f, rng.Next(2) * 0.5f, KeyboardPair.StripWidth, 0.1f));
                }

                return r < 90 ? KeyPoint() : Anywhere();

            case "options":
                if (r < 10)
                {
                    return Control(Frac(h, 0, 0, 0.2f, 0.1f));
                }

                if (r < 20)
                {
                    return Control(Frac(h, 0.9f, 0, 0.1f, 0.1f));
                }

                if (r < 75)
                {
                    return WindowPart();
                }

                if (r < 83)
                {
                    var model = rng.Next(2) == 0 ? WindowModel.Menu(h) : WindowModel.Sound(h);
                    return Control(new Rect(model.Left + (0.41f * W(h)), model.Top, 0.05f * W(h), model.ViewHeight));
                }

                return Anywhere();

            case "exit":
                if (r < 25)
                {
                    return Control(Frac(h, 0.2f, 0.6f, 0.2f, 0.1f));
                }

                return r < 70 ? Control(Frac(h, 0.6f, 0.6f, 0.2f, 0.1f)) : Anywhere();

            default:
                return Anywhere();
        }
    }

    /// <summary>The previous or next button (now and then the value or the caption) of a row in view.</summary>
    private Vector2 WindowPart()
    {
        var model = rng.Next(100) < 60 ? WindowModel.Menu(h) : WindowModel.Sound(h);
        Part part = rng.Next(100) switch
        {
            < 35 => Part.Previous,
            < 70 => Part.Next,
            < 85 => Part.Value,
            _ => Part.Caption,
        };

        // Rows scrolled out of view cannot be pressed; the wheel and the scroll bar bring the others in.
        float top = model.Top, bottom = model.Top + model.ViewHeight;
        var rects = model.Entries()
            .Where(e => !e.Header || e.Text == "RESET ALL!")
            .Select(e => (e.Text, Rect: model.RectOf(e.Text, part)))
            .Where(e => e.Rect.Y + (e.Rect.Height / 2) > top && e.Rect.Y + (e.Rect.Height / 2) < bottom)
            .ToList();
        if (rects.Count == 0)
        {
            return PointIn(new Rect(model.Left, top, 0.41f * W(h), model.ViewHeight));
        }

        var pick = rects[rng.Next(rects.Count)];
        if (pick.Text == "RESET ALL!" && rng.Next(3) != 0)
        {
            pick = rects[rng.Next(rects.Count)];
        }

        note.Append(CultureInfo.InvariantCulture, $" [{pick.Text} {part}]");
        return Control(pick.Rect);
    }

    /// <summary>A point on or near a key of either keyboard; keys off screen give a point across the width.</summary>
    private Vector2 KeyPoint()
    {
        var keys = rng.Next(2) == 0 ? C.Keyboards.Keyboard1.keyObjects : C.Keyboards.Keyboard2.keyObjects;
        Vector2 key = h.ToGui(h.ScreenPointOf(keys[rng.Next(keys.Length)]));
        var p = new Vector2(key.X + Uniform(-8, 8), key.Y + (Uniform(-0.15, 0.15) * H(h)));
        if (p.X < 0 || p.X >= W(h))
        {
            p.X = Uniform(0, W(h));
        }

        return p;
    }

    private Vector2 Control(Rect r)
    {
        lastControl = r;
        return PointIn(r);
    }

    private Vector2 Anywhere() => new(Uniform(0, W(h)), Uniform(0, H(h)));

    /// <summary>Mostly inside the rectangle; sometimes on one of its edges or half a pixel either side.</summary>
    private Vector2 PointIn(Rect r)
    {
        float x = r.X + (Uniform(0, 1) * r.Width), y = r.Y + (Uniform(0, 1) * r.Height);
        if (rng.Next(100) < 85)
        {
            return new Vector2(x, y);
        }

        float jitter = (rng.Next(3) - 1) * 0.5f;
        return rng.Next(4) switch
        {
            0 => new Vector2(r.X + jitter, y),
            1 => new Vector2(r.XMax + jitter, y),
            2 => new Vector2(x, r.Y + jitter),
            _ => new Vector2(x, r.YMax + jitter),
        };
    }

    private int StripRowAt(Vector2 p)
    {
        for (int row = 0; row < 2; row++)
        {
            if (Inside(Frac(h, 0.3f, row * 0.5f, KeyboardPair.StripWidth, 0.1f), p, 0))
            {
                return row;
            }
        }

        return -1;
    }

    private static bool Inside(Rect r, Vector2 p, float by) =>
        p.X >= r.X - by && p.X <= r.XMax + by && p.Y >= r.Y - by && p.Y <= r.YMax + by;

    private Vector2 ToScreen(Vector2 gui) => new(gui.X, H(h) - gui.Y);

    private float Uniform(double min, double max) => (float)(min + (rng.NextDouble() * (max - min)));

    private int Weighted(int[] weights)
    {
        int pick = rng.Next(weights.Sum());
        for (int i = 0; i < weights.Length; i++)
        {
            pick -= weights[i];
            if (pick < 0)
            {
                return i;
            }
        }

        return weights.Length - 1;
    }

    private static string P(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:F1},{p.Y:F1})");

    // ---- Reporting --------------------------------------------------------------------------------------

    private void Count(string what) => reached[what] = reached.GetValueOrDefault(what) + 1;

    private void Remember(string line)
    {
        recent.Enqueue(line);
        while (recent.Count > History)
        {
            recent.Dequeue();
        }
    }

    private void Fail(string problem)
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"monkey: {problem}");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"seed {seed}, event {eventIndex} of {eventCount}, app {instance} ({W(h)}x{H(h)} {(Android ? "android" : "desktop")}), clock {h.Clock.Now:F3}, mode {C.Overlay.mainMode}");
        text.AppendLine(CultureInfo.InvariantCulture,
            $"replay: TWINKEYS_MONKEY_SEED={seed} TWINKEYS_MONKEY_EVENTS={eventIndex + 1}");
        text.AppendLine("last events:");
        foreach (string line in recent)
        {
            text.AppendLine("  " + line);
        }

        Assert.Fail(text.ToString());
    }

    /// <summary>
    /// House adverts served at once on the main thread (no worker, so the run stays deterministic); now and
    /// then a load finds no fill.
    /// </summary>
    private sealed class MonkeyAds(MainThreadQueue queue, AdPresenter presenter, Random rng) : IAdSdk
    {
        private static readonly Texture Picture = new("ads/monkey", 4, 2, new byte[4 * 2 * 4]);
        private int loads;

        public void Initialize(Action<InitializationStatus> onComplete) =>
            queue.Post(() => onComplete(new InitializationStatus("monkey", true, "")));

        public void LoadInterstitial(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> onLoaded)
        {
            loads++;
            if (rng.Next(5) == 0)
            {
                queue.Post(() => onLoaded(null, new LoadAdError(AdErrorCode.NoFill, "No fill.")));
                return;
            }

            var ad = new HouseInterstitialAd(queue, presenter, Picture, new ResponseInfo($"monkey-{loads}", "monkey", Picture.Name, TimeSpan.Zero));
            queue.Post(() => onLoaded(ad, null));
        }
    }

    private sealed class ClosedChooser : TwinKeys.Platform.IFileChooser
    {
        public Task<TwinKeys.Platform.FileChoice> OpenAsync(string title, TwinKeys.Platform.FileFilter filter, CancellationToken cancellation = default) =>
            Task.FromResult(TwinKeys.Platform.FileChoice.Cancelled);
    }
}
