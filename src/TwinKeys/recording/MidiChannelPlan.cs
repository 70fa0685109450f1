namespace TwinKeys.Recording;

/// <summary>How a MIDI file uses one channel: its notes, their mean pitch, and the name of the track they are in.</summary>
/// <param name="Channel">1 to 16.</param>
/// <param name="Notes">Note ons on it.</param>
/// <param name="MeanPitch">The mean MIDI note of those.</param>
/// <param name="TrackName">The name of the track that holds most of them, if it has one.</param>
public readonly record struct MidiChannelUse(int Channel, int Notes, double MeanPitch, string? TrackName = null);

/// <summary>
/// Which channels of a MIDI file play the two keyboards, and where the others sound: files from the wild put
/// the hands on any channels, the drums on channel 10, and accompaniment anywhere.
/// </summary>
/// <remarks>
/// <para>The keyboards' parts are the two busiest melodic channels (every channel but 10), the lower-pitched
/// one on keyboard 2, the lower keyboard. Track names decide where they say: a track named for the right hand
/// ("Right", "RH") or TwinKeys' own "keyboard 1" plays keyboard 1, one named for the left hand ("Left", "LH")
/// or "keyboard 2" keyboard 2; where no hand is named, a "Treble" or "Melody" track is keyboard 1's and a
/// "Bass" track keyboard 2's. A file of one melodic channel plays it on keyboard 1.</para>
/// <para>Every other channel sounds beside the keyboards without moving them, on a channel of the
/// synthesizer of its own: channel 10 stays the drum channel, the others take the free channels 3 to 9 and
/// 11 to 16 in order (channels 1 and 2 are the keyboards' own); a fourteenth would find none and is silent.</para>
/// </remarks>
public sealed class MidiChannelPlan
{
    /// <summary>The drum channel of General MIDI, 1-based.</summary>
    public const int DrumChannel = 10;

    // The hands' own names first: a bass line plays keyboard 2 only where no left hand is named.
    private static readonly string[][] RightWords = [["right", "rh", "keyboard 1"], ["treble", "melody"]];
    private static readonly string[][] LeftWords = [["left", "lh", "keyboard 2"], ["bass"]];

    private readonly int[] keyboardOf = new int[17];
    private readonly int[] synthChannelOf = new int[17];

    private MidiChannelPlan()
    {
        Array.Fill(synthChannelOf, -1);
    }

    /// <summary>The channel (1..16) keyboard 1 plays, 0 for none.</summary>
    public int Keyboard1Channel { get; private set; }

    /// <summary>The channel (1..16) keyboard 2 plays, 0 for none.</summary>
    public int Keyboard2Channel { get; private set; }

    /// <summary>Whether a channel beside the keyboards sounds (drums or accompaniment).</summary>
    public bool HasAccompaniment { get; private set; }

    /// <summary>The keyboard (1 or 2) channel <paramref name="channel"/> (1..16) plays, 0 for one that sounds beside them.</summary>
    public int KeyboardOf(int channel) => (uint)channel < 17 ? keyboardOf[channel] : 0;

    /// <summary>The synthesizer channel (0..15) a channel beside the keyboards sounds on; -1 for the keyboards' own and for none.</summary>
    public int SynthChannelOf(int channel) => (uint)channel < 17 ? synthChannelOf[channel] : -1;

    /// <summary>Every channel to the keyboard <paramref name="route"/> gives, but channel 10, which stays the drums.</summary>
    public static MidiChannelPlan Routed(MidiFileReader.Route route, IReadOnlyList<MidiChannelUse> uses)
    {
        ArgumentNullException.ThrowIfNull(route);
        var plan = new MidiChannelPlan();
        plan.Keyboard1Channel = 1;
        plan.Keyboard2Channel = 2;
        plan.Accompany(uses, keep: c => c != DrumChannel);
        return plan;
    }

    /// <summary>The plan for a file whose channels are used as <paramref name="uses"/> says.</summary>
    public static MidiChannelPlan Choose(IReadOnlyList<MidiChannelUse> uses)
    {
        ArgumentNullException.ThrowIfNull(uses);
        var plan = new MidiChannelPlan();
        var melodic = uses.Where(u => u.Notes > 0 && u.Channel != DrumChannel)
            .OrderByDescending(u => u.Notes).ThenBy(u => u.Channel).ToList();
        MidiChannelUse? right = NamedFor(melodic, RightWords, except: 0);
        MidiChannelUse? left = NamedFor(melodic, LeftWords, except: right?.Channel ?? 0);
        if (right == null && left == null)
        {
            var busiest = melodic.Take(2).OrderByDescending(u => u.MeanPitch).ThenBy(u => u.Channel).ToList();
            right = busiest.Count > 0 ? busiest[0] : null;
            left = busiest.Count > 1 ? busiest[1] : null;
        }
        else if (right == null)
        {
            right = melodic.Cast<MidiChannelUse?>().FirstOrDefault(u => u!.Value.Channel != left!.Value.Channel);
        }
        else
        {
            left ??= melodic.Cast<MidiChannelUse?>().FirstOrDefault(u => u!.Value.Channel != right.Value.Channel);
        }

        plan.Keyboard1Channel = right?.Channel ?? 0;
        plan.Keyboard2Channel = left?.Channel ?? 0;
        if (plan.Keyboard1Channel > 0)
        {
            plan.keyboardOf[plan.Keyboard1Channel] = 1;
        }

        if (plan.Keyboard2Channel > 0)
        {
            plan.keyboardOf[plan.Keyboard2Channel] = 2;
        }

        plan.Accompany(uses, keep: c => c == plan.Keyboard1Channel || c == plan.Keyboard2Channel);
        return plan;
    }

    /// <summary>Gives every used channel that <paramref name="keep"/> leaves to the keyboards a synthesizer channel.</summary>
    private void Accompany(IReadOnlyList<MidiChannelUse> uses, Func<int, bool> keep)
    {
        int next = 2;
        foreach (int channel in uses.Select(u => u.Channel).Where(c => c is >= 1 and <= 16).Distinct().Order())
        {
            if (keep(channel))
            {
                continue;
            }

            HasAccompaniment = true;
            if (channel == DrumChannel)
            {
                synthChannelOf[channel] = DrumChannel - 1;
                continue;
            }

            if (next == DrumChannel - 1)
            {
                next++;
            }

            synthChannelOf[channel] = next < 16 ? next++ : -1;
        }
    }

    /// <summary>The busiest channel named by the first group of <paramref name="words"/> that names any.</summary>
    private static MidiChannelUse? NamedFor(List<MidiChannelUse> melodic, string[][] words, int except)
    {
        foreach (string[] group in words)
        {
            foreach (MidiChannelUse use in melodic)
            {
                if (use.Channel != except && Named(use, group))
                {
                    return use;
                }
            }
        }

        return null;
    }

    private static bool Named(MidiChannelUse use, string[] words)
    {
        if (use.TrackName is not { } name)
        {
            return false;
        }

        string lower = name.ToLowerInvariant();
        foreach (string word in words)
        {
            int at = lower.IndexOf(word, StringComparison.Ordinal);
            // A word of its own: "Bass" and "Left Hand", not "Bassoon" or "Cleft".
            if (at >= 0 && (at == 0 || !char.IsLetter(lower[at - 1])) && (at + word.Length == lower.Length || !char.IsLetter(lower[at + word.Length])))
            {
                return true;
            }
        }

        return false;
    }
}
