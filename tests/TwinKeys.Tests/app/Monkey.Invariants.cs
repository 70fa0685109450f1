/*
 * Checks the state of the app between the frames of a random-input run and names the first rule it
 * finds broken. Track compares the present state with what it remembered from the frame before,
 * and records when sounds, adverts and effect copies began. Check reads those times to decide what
 * must have ended by now, and takes the mode, poses and glide values from before the frame as
 * arguments. It calls StoreProblem, SceneProblem and Unbounded for the stored settings, the
 * picture and the object graph. All of them return null when the rules hold, and otherwise a text
 * describing the breach.
 */
using System.Numerics;
using TwinKeys.App;
using TwinKeys.Platform;
using TwinKeys.Platform.Scene;
using TwinKeys.Tests.TestSupport;
using TwinKeys.App.Settings;
using TwinKeys.Keyboards;
using TwinKeys.Playing;

namespace TwinKeys.Tests.App;

/// <summary>What must hold after every frame of a monkey run, whatever the input was.</summary>
internal sealed partial class Monkey
{
    /// <summary>
    /// Just the two values that sliding and zooming change; Check compares them exactly to see
    /// whether a keyboard moved.
    /// </summary>
    private static (float X, float Scale) Pose(SceneObject keyboard) => (keyboard.Position.X, keyboard.WorldScale.X);

    /// <summary>Bookkeeping after a frame: effect copies that appeared or went, sounds, advert shows.</summary>
    private void Track(double dt)
    {
        double now = h.Clock.Now;
        Count(C.Overlay.mainMode is "play" or "options" or "exit" ? "mode " + C.Overlay.mainMode : "other modes");
        Count(Android ? "android frames" : "desktop frames");
        // The longest frame since each event is the slack that Check adds to its deadlines,
        // because a routine that is due can wait for the next frame to run.
        longestFrameSinceSound = Math.Max(longestFrameSinceSound, dt);
        longestFrameSinceAd = Math.Max(longestFrameSinceAd, dt);
        if (soundInput)
        {
            // The reset comes after the Math.Max above, so the length of the frame that brought
            // the input does not count towards the slack.
            lastSound = now;
            longestFrameSinceSound = 0;
            if (C.Sounding.soundTypeId >= 1)
            {
                Count("repeat chain");
            }
        }

        // The flag going from true to false is taken as an advert shown and its pacing timer
        // started; the way back is the timer's end.
        if (adPossibilityBefore && !C.Adverts.adPossibility)
        {
            lastAdShow = now;
            longestFrameSinceAd = 0;
            Count("advert shown");
        }
        else if (!adPossibilityBefore && C.Adverts.adPossibility)
        {
            Count("advert timer ended");
        }

        // Updated after both comparisons, which need the value from the previous frame.
        adPossibilityBefore = C.Adverts.adPossibility;
        if (advertUp && !presenter.IsShowing)
        {
            Count("advert closed");
        }

        advertUp = presenter.IsShowing;

        for (int i = 0; i < StoredKeys.Length; i++)
        {
            object value = WorkingSettings.Of(C, StoredKeys[i]);
            // Null means no earlier value, so the first frame counts no change. The values are
            // boxed, so Equals is needed: != would compare references.
            if (settingsBefore[i] != null && !Equals(settingsBefore[i], value))
            {
                Count("changed " + StoredKeys[i]);
            }

            settingsBefore[i] = value;
        }

        foreach (var root in h.Engine.Scene.Roots)
        {
            // Copies are roots with an EffectSprite, apart from the template the app keeps. The
            // first sighting fixes the time of birth, and later frames must not renew it.
            if (root != C.Sounding.effect && root.GetComponent<EffectSprite>() != null && !effectBorn.ContainsKey(root))
            {
                effectBorn[root] = now;
            }
        }
    }

    /// <summary>
    /// The order of the checks decides which breach is reported when several hold at once.
    /// </summary>
    private string? Check(string modeBefore, (float X, float Scale)[] before, float[] endBefore)
    {
        var c = C;
        double now = h.Clock.Now;
        if (c.Overlay.mainMode is not ("play" or "options" or "exit"))
        {
            return $"mode is \"{c.Overlay.mainMode}\"";
        }

        foreach (var root in h.Engine.Scene.Roots)
        {
            string? bad = Unbounded(root);
            if (bad != null)
            {
                return bad;
            }
        }

        // These markers may be moved to another parent during an operation, but must be back under
        // the screen object when the frame is over.
        foreach (var marker in new[] { c.Keyboards.leftUpMargin, c.Keyboards.rightDownMargin, c.Keyboards.leftPlus, c.Keyboards.rightPlus })
        {
            if (marker.Parent != c.Keyboards.screenObject)
            {
                return $"{marker.Name} is left under {marker.Parent?.Name ?? "the scene root"} between operations";
            }
        }

        // The mouse holds a key only while its button is down on the piano.
        if (c.KeyInput.MouseHeldKey is { } mouseKey && (!held || c.Overlay.mainMode != "play"))
        {
            return $"the mouse still holds key {mouseKey.Key} of keyboard {mouseKey.Keyboard} with the button {(held ? "down" : "up")} in \"{c.Overlay.mainMode}\"";
        }

        for (int keyboard = 1; keyboard <= 2; keyboard++)
        {
            for (int key = 0; key < SceneContent.KeyCount; key++)
            {
                // Tests the opposite direction: a note held by the mouse must belong to the key
                // the mouse is on. With no such key, the comparison of null with a pair is true,
                // so a leftover note is reported.
                if (c.Notes.IsHeldBy(keyboard, key, NoteSource.MouseHeld) && c.KeyInput.MouseHeldKey != (keyboard, key))
                {
                    return $"key {key} of keyboard {keyboard} is held by the mouse, which holds {c.KeyInput.MouseHeldKey?.ToString() ?? "nothing"}";
                }
            }
        }

        string? stored = StoreProblem();
        if (stored != null)
        {
            return stored;
        }

        string? shown = SceneProblem();
        if (shown != null)
        {
            return shown;
        }

        // The only error this device can cause is an advert that found no fill.
        var errors = h.Log.Errors;
        // errorsSeen keeps its value between calls, so each call reads just the lines logged since
        // the previous one.
        for (; errorsSeen < errors.Count; errorsSeen++)
        {
            if (!errors[errorsSeen].StartsWith("interstitial ad failed to load", StringComparison.Ordinal))
            {
                return $"the app logged the error \"{errors[errorsSeen]}\"";
            }
        }

        for (int k = 0; k < 2; k++)
        {
            var keyboard = k == 0 ? c.Keyboards.Keyboard1.keyboard : c.Keyboards.Keyboard2.keyboard;
            var keys = k == 0 ? c.Keyboards.Keyboard1.keyObjects : c.Keyboards.Keyboard2.keyObjects;
            float scaleField = k == 0 ? c.Keyboards.Keyboard1.scaleX : c.Keyboards.Keyboard2.scaleX;
            // The field and the scale must be exactly equal, which also catches NaN, as it equals
            // nothing. The limits 0.45 and 5.5 lie a little outside the 0.5 and 5 that count as
            // the ends of the zoom below.
            if (scaleField != keyboard.LocalScale.X || scaleField < 0.45f || scaleField > 5.5f)
            {
                return $"keyboard {k + 1}: zoom field {scaleField}, x scale {keyboard.LocalScale.X}";
            }

            if (scaleField <= 0.5f)
            {
                Count("zoomed out to the least");
            }
            else if (scaleField >= 5f)
            {
                Count("zoomed in to the most");
            }

            var after = Pose(keyboard);
            // A keyboard that stands still, or that this frame may have set back to its home
            // position, is not held to the rules on movement.
            if (after == before[k] || mayHomeReset[k])
            {
                continue;
            }

            // The glide stands still and the strips are not drawn outside mode "play". A frame that begins
            // and ends outside it passes through it only when one release closes the options screen and
            // another opens it again.
            if (modeBefore != "play" && c.Overlay.mainMode != "play" && releases < 2)
            {
                return $"keyboard {k + 1} moved in mode {modeBefore} -> {c.Overlay.mainMode}: x {before[k].X} -> {after.X}, scale {before[k].Scale} -> {after.Scale}";
            }

            // Keys 0 and 108 are the two C's that lie nine octaves of twelve keys apart.
            float c0 = keys[0].Position.X, c9 = keys[108].Position.X;
            float left = -SceneContent.HalfWorldWidth, right = SceneContent.HalfWorldWidth;
            // Lists every possible cause of the move, for the failure text; several can apply in
            // one frame.
            string moves = string.Join(" or ", new[]
            {
                endBefore[k] != 0 ? "glide step" : null,
                dragOnRow[k] ? "strip drag" : null,
                after.Scale != before[k].Scale ? "zoom" : null,
            }.Where(m => m != null));
            // The keyboard must span the whole window: its low end may not come inside the left
            // edge, nor its high end inside the right, beyond the tolerance.
            if (c0 > left + CoverTolerance || c9 < right - CoverTolerance)
            {
                return $"keyboard {k + 1} leaves the band after a {moves}: C0 at {c0}, C9 at {c9} (x {before[k].X} -> {after.X}, scale {before[k].Scale} -> {after.Scale})";
            }

            Count($"covered after {(after.Scale != before[k].Scale ? "zoom" : endBefore[k] != 0 ? "glide" : "strip drag")} {k + 1}");
        }

        // Copies that have left the scene are gathered first and forgotten after the loop, so the
        // dictionary does not change while it is being read. The list is reused from frame to
        // frame.
        gone.Clear();
        foreach (var (copy, born) in effectBorn)
        {
            if (copy.Scene == null)
            {
                gone.Add(copy);
            }
            else if (born + EffectLife <= now)
            {
                return $"an effect copy made at {born:F3} is still in the scene at {now:F3}";
            }
        }

        foreach (var copy in gone)
        {
            effectBorn.Remove(copy);
            Count("effect removed");
        }

        // Once every repeat chain and effect removal must have ended, only the advert timer may wait.
        int waiting = h.Engine.Scheduler.Count;
        // Each link of a repeat chain can wait its longest time plus one late frame, so the slack
        // is multiplied too; 1e-6 absorbs rounding. Before any sound lastSound is negative
        // infinity, which makes the difference infinite and the check apply from the start.
        if (now - lastSound > (LongestChain * (LongestRepeatWait + longestFrameSinceSound)) + 1e-6)
        {
            // While adPossibility is false the advert timer is running and is the one routine
            // allowed to wait.
            int expected = c.Adverts.adPossibility ? 0 : 1;
            if (waiting != expected)
            {
                return $"{waiting} routines wait {now - lastSound:F3} s after the last key input (advert timer {(c.Adverts.adPossibility ? "not running" : "running")})";
            }

            if (lastSound > double.NegativeInfinity)
            {
                Count("routines drained");
            }
        }

        // The timer is started once per show, so a single late frame is slack enough here.
        if (!c.Adverts.adPossibility && now - lastAdShow > AdPacing + longestFrameSinceAd + 1e-6)
        {
            return $"the advert timer started at {lastAdShow:F3} has not ended at {now:F3}";
        }

        return null;
    }

    /// <summary>The scene shows the settings: background, key pictures, label visibility, colour and size.</summary>
    private string? SceneProblem()
    {
        var c = C;
        if (c.Keyboards.screenObject.GetComponent<BoxRenderer>()!.Material.MainTexture != c.KeyLook.backTexture[c.KeyLook.backTextureId])
        {
            return $"the background does not show picture {c.KeyLook.backTextureId}";
        }

        Color colour = c.Labels.MainColor();
        // Integer division, so a menu size of 31 asks for labels of 15.
        int size = c.Labels.menuStyle.FontSize / 2;
        for (int k = 0; k < 2; k++)
        {
            var labels = k == 0 ? c.Labels.textObjects1 : c.Labels.textObjects2;
            // In these names the first digit is the keyboard; the second is 1 for black keys and 2
            // for white ones.
            int black = k == 0 ? c.KeyLook.keysColor1_1 : c.KeyLook.keysColor2_1, white = k == 0 ? c.KeyLook.keysColor1_2 : c.KeyLook.keysColor2_2;
            for (int i = 0; i < SceneContent.KeyCount; i++)
            {
                // A held black key is drawn in its white neighbour's picture, darkened, until it comes up.
                bool heldBlack = KeyboardPair.IsBlack(i) && c.Notes.IsHeld(k + 1, i);
                int picture = KeyboardPair.IsBlack(i) && !heldBlack ? black : white;
                if (keyBoxes[k][i].Material.MainTexture != c.KeyLook.keysTexture[picture])
                {
                    return $"{keyBoxes[k][i].Owner.Name} does not show key picture {picture}";
                }

                // Outside the All mode just every twelfth key carries a label: 0, 12, 24 and so
                // on.
                bool visible = c.Labels.showNotation && (c.Labels.notationMode == NotationMode.All || i % 12 == 0);
                var label = keyLabels[k][i];
                if (labels[i].Active != visible || label.Color != colour || label.FontSize != size)
                {
                    return $"{labels[i].Name}: shown {labels[i].Active}, colour {label.Color}, size {label.FontSize}; the settings ask for {visible}, {colour}, {size}";
                }
            }
        }

        return null;
    }

    /// <summary>Every stored setting equals its field, and the keys the start-up writes are there.</summary>
    private string? StoreProblem()
    {
        foreach (string key in StoredSettings.WrittenAtStartup)
        {
            if (!prefs.HasKey(key))
            {
                return $"{key} is not stored";
            }
        }

        foreach (string key in StoredKeys)
        {
            // A key that start-up does not write may be absent until its setting is changed, so
            // absence is no breach here.
            if (!prefs.HasKey(key))
            {
                continue;
            }

            object value = WorkingSettings.Of(C, key);
            // If the getter falls back, it returns a value that no setting offers, so the mismatch
            // is reported instead of passing unnoticed.
            object stored = value is int ? prefs.GetInt(key, int.MinValue) : prefs.GetString(key, "<not a text>");
            if (!Equals(stored, value))
            {
                return $"{key} is stored as {stored} but the field holds {value}";
            }

            // Equality alone is not enough, as the store and the field could share the same bad
            // value. The integer limits are inclusive.
            bool allowed = stored is int n
                ? n >= StoredSettings.Integers[key].Min && n <= StoredSettings.Integers[key].Max
                : StoredSettings.Texts[key].Contains((string)stored);
            if (!allowed)
            {
                return $"{key} is stored as {stored}, which the app does not offer";
            }
        }

        return null;
    }

    /// <summary>
    /// The first object under <paramref name="o"/> whose local position or scale is not finite or is out of all
    /// proportion. Bounded local values keep every world value finite: the graph is at most four deep, and a
    /// world value is made of sums and products of the locals along the way.
    /// </summary>
    private static string? Unbounded(SceneObject o)
    {
        // NaN and infinity fail the comparison with 1e6, so they need no test of their own. Four
        // factors below 1e6 multiply to less than 1e24, far under the float limit of about 3.4e38.
        if (!(Sane(o.LocalPosition) && Sane(o.LocalScale)))
        {
            return $"{o.Name} has position {o.Position} (local {o.LocalPosition}) and scale {o.WorldScale} (local {o.LocalScale})";
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            // Goes depth first and passes the first bad object straight up, so the text names the
            // object itself and not its parent.
            string? bad = Unbounded(children[i]);
            if (bad != null)
            {
                return bad;
            }
        }

        return null;
    }

    // Written out rather than with vector operations, which cost a great deal in unoptimised builds.
    private static bool Sane(Vector3 v) => Math.Abs(v.X) < 1e6f && Math.Abs(v.Y) < 1e6f && Math.Abs(v.Z) < 1e6f;
}
