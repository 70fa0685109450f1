using TwinKeys.Platform;
using TwinKeys.Platform.Audio;
using TwinKeys.Platform.Scheduling;

namespace TwinKeys.Playing;

/// <summary>A SoundFont the app found: where it is, and its presets as its headers name them.</summary>
public sealed class SoundFontEntry
{
    internal SoundFontEntry(string path, IReadOnlyList<SoundFontPreset> presets, bool isLink)
    {
        Path = path;
        FileName = System.IO.Path.GetFileName(path);
        Presets = presets;
        IsLink = isLink;
        bool[] programs = new bool[128];
        foreach (SoundFontPreset p in presets)
        {
            if (p.Bank == 0)
            {
                programs[p.Program] = true;
            }

            HasDrums |= p.Bank == 128 && p.Program == 0;
        }

        IsGeneralMidi = Array.TrueForAll(programs, has => has);
    }

    public string Path { get; private set; }

    /// <summary>The file's name, as an instrument is stored by ("FluidR3_GM.sf2").</summary>
    public string FileName { get; private set; }

    /// <summary>The file's name without its extension, as the options show it ("FluidR3_GM").</summary>
    public string Title => System.IO.Path.GetFileNameWithoutExtension(FileName);

    /// <summary>Ordered by bank, then program.</summary>
    public IReadOnlyList<SoundFontPreset> Presets { get; }

    /// <summary>Bank 0 holds a preset for every program: a General MIDI font.</summary>
    public bool IsGeneralMidi { get; }

    /// <summary>Bank 128 holds a drum kit (program 0), which MIDI channel 10 plays.</summary>
    public bool HasDrums { get; }

    internal bool IsLink { get; private set; }

    /// <summary>The slot its synthesizer sounds in once loaded; -1 before.</summary>
    public int Slot { get; internal set; } = -1;

    public SoundFontState State { get; internal set; }

    /// <summary>When it was asked for (a Stopwatch timestamp).</summary>
    internal long Requested { get; set; }

    /// <summary>The font's samples, once loaded in this process (a render makes synthesizers of its own over them).</summary>
    public MeltySynth.SoundFont? Loaded { get; internal set; }

    /// <summary>Whether bank <paramref name="bank"/> program <paramref name="program"/> is one of its presets.</summary>
    public bool Has(int bank, int program) => Presets.Any(p => p.Bank == bank && p.Program == program);

    /// <summary>The instrument of bank <paramref name="bank"/> program <paramref name="program"/>, or none.</summary>
    public Instrument? InstrumentOf(int bank, int program) =>
        Presets.FirstOrDefault(p => p.Bank == bank && p.Program == program) is { Name: not null } p ? new Instrument(FileName, bank, program, p.Name) : null;

    /// <summary>Another path of the same file, which is no link: the font is shown by that name instead.</summary>
    internal void NameByRealFile(string path)
    {
        Path = path;
        FileName = System.IO.Path.GetFileName(path);
        IsLink = false;
    }
}

/// <summary>Where a font stands: not loaded, being read on a worker, ready to play, or unreadable.</summary>
public enum SoundFontState
{
    NotLoaded,
    Loading,
    Ready,
    Failed,
}

/// <summary>
/// The SoundFonts the app plays: found at start in the usual folders and the files named on the command
/// line, and any dropped onto the window; each loaded once, on a worker, the first time one of its
/// instruments is chosen.
/// </summary>
/// <remarks>
/// <para>Finding a font reads only its headers (<see cref="SoundFontHeaders"/>), for the presets' names; its
/// samples are read when it is first chosen, and then the synthesizer made over them is handed to the
/// mixer's <see cref="SynthVoices"/> in a slot of its own. The places are searched in the order given, the
/// fonts of a folder by name; a file met twice (a link, another folder) is listed once, by its own name
/// rather than a link's. A file that is no SoundFont is left out with one line.</para>
/// <para>The General MIDI font is the one program changes and MIDI files play from: FluidR3_GM when it is
/// there, else the first font found whose bank 0 holds every program.</para>
/// <para>Main thread only; the loading's result comes back through the main-thread queue.</para>
/// </remarks>
public sealed class SoundFontLibrary
{
    /// <summary>The font that program changes play from first, where it is installed.</summary>
    public const string PreferredGeneralMidi = "FluidR3_GM";

    private readonly List<SoundFontEntry> fonts = [];
    private readonly Dictionary<string, SoundFontEntry> byRealPath = new(StringComparer.Ordinal);
    private readonly ILog log;
    private readonly List<SoundFontEntry> loadingThere = [];
    private int nextSlot;

    public SoundFontLibrary(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
    }

    /// <summary>The synthesizers' home: the live mixer's SoundFont voices; none loads nothing (headless without sound).</summary>
    public SynthVoices? Voices { get; set; }

    /// <summary>Where a loaded font's result is handed back to the main thread; none loads in the caller's thread (tests).</summary>
    public MainThreadQueue? Queue { get; set; }

    /// <summary>The fonts, in the order found.</summary>
    public IReadOnlyList<SoundFontEntry> Fonts => fonts;

    /// <summary>The font program changes and MIDI files play from; none without a General MIDI font.</summary>
    public SoundFontEntry? GeneralMidi =>
        fonts.FirstOrDefault(f => f.IsGeneralMidi && f.Title == PreferredGeneralMidi) ?? fonts.FirstOrDefault(f => f.IsGeneralMidi);

    /// <summary>Raised on the main thread when a font starts loading, is ready, or cannot be read (with why).</summary>
    public event Action<SoundFontEntry>? LoadingStarted;

    public event Action<SoundFontEntry>? Ready;

    public event Action<SoundFontEntry, string>? LoadFailed;

    /// <summary>How long the last font took from its request to ready, in seconds.</summary>
    public double LastLoadSeconds { get; private set; }

    /// <summary>The loading under way, if any: tests wait for it.</summary>
    internal Task? LoadTask { get; private set; }

    /// <summary>
    /// Looks through <paramref name="places"/> in order: a folder gives its <c>.sf2</c> and <c>.sf3</c> files by
    /// name (a folder that is not there gives none), a file is taken as it is.
    /// </summary>
    public void Find(IEnumerable<string> places)
    {
        ArgumentNullException.ThrowIfNull(places);
        foreach (string place in places)
        {
            if (Directory.Exists(place))
            {
                string[] files;
                try
                {
                    files = [.. Directory.EnumerateFiles(place).Where(IsFontName).Order(StringComparer.Ordinal)];
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Error($"twinkeys: the SoundFont folder {place} cannot be read ({e.Message})");
                    continue;
                }

                foreach (string file in files)
                {
                    if (Add(file) is { } problem)
                    {
                        log.Error($"twinkeys: {problem}");
                    }
                }
            }
            else if (File.Exists(place))
            {
                if (Add(place) is { } problem)
                {
                    log.Error($"twinkeys: {problem}");
                }
            }
        }
    }

    /// <summary>Whether a file's name is a SoundFont's: <c>.sf2</c> or <c>.sf3</c>, in any letter case.</summary>
    public static bool IsFontName(string path) =>
        path.EndsWith(".sf2", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".sf3", StringComparison.OrdinalIgnoreCase);

    /// <summary>Adds the font at <paramref name="path"/> (a dropped file: it stays where it is); null, or why it cannot be.</summary>
    public string? Add(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string name = Path.GetFileName(path);
        string real;
        bool isLink;
        try
        {
            var info = new FileInfo(path);
            isLink = info.LinkTarget != null;
            real = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? Path.GetFullPath(path);
            if (byRealPath.TryGetValue(real, out SoundFontEntry? known))
            {
                if (known.IsLink && !isLink)
                {
                    known.NameByRealFile(path);
                }

                return null;
            }

            if (!File.Exists(real))
            {
                return $"{name} is not a SoundFont file (it is not there)";
            }

            var entry = new SoundFontEntry(path, SoundFontHeaders.Read(real), isLink);
            if (entry.Presets.Count == 0)
            {
                return $"{name} holds no presets";
            }

            fonts.Add(entry);
            byRealPath[real] = entry;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return $"{name} cannot be used as a SoundFont ({e.Message})";
        }
    }

    /// <summary>The font stored instruments name by <paramref name="fileName"/>, or none.</summary>
    public SoundFontEntry? FontNamed(string? fileName)
    {
        // On every note: a plain loop, which allocates nothing.
        if (fileName != null)
        {
            for (int i = 0; i < fonts.Count; i++)
            {
                if (string.Equals(fonts[i].FileName, fileName, StringComparison.Ordinal))
                {
                    return fonts[i];
                }
            }
        }

        return null;
    }

    /// <summary>The built-in piano, then every font's presets in order (drum kits left out: bank 128 belongs to channel 10).</summary>
    public IReadOnlyList<Instrument> Instruments()
    {
        var list = new List<Instrument> { Instrument.GrandPiano };
        foreach (SoundFontEntry font in fonts)
        {
            list.AddRange(font.Presets.Where(p => p.Bank < 128).Select(p => new Instrument(font.FileName, p.Bank, p.Program, p.Name)));
        }

        return list;
    }

    /// <summary>
    /// Every frame: a font the sound process was loading is ready there, or could not be read; a font a sound
    /// process held is read again by the one started after it (its notes wait meanwhile), or by the app when
    /// it plays by itself.
    /// </summary>
    public void Poll()
    {
        if (Voices is { } voices)
        {
            for (int i = 0; i < fonts.Count; i++)
            {
                SoundFontEntry font = fonts[i];
                if (font is not { State: SoundFontState.Ready, Loaded: null, Slot: >= 0 })
                {
                    continue;
                }

                if (!voices.InSoundProcess)
                {
                    font.State = SoundFontState.NotLoaded;
                    Request(font);
                }
                else if (voices.FontState(font.Slot) == LinkedFontState.Requested)
                {
                    font.State = SoundFontState.Loading;
                    font.Requested = System.Diagnostics.Stopwatch.GetTimestamp();
                    LoadingStarted?.Invoke(font);
                    loadingThere.Add(font);
                }
            }
        }

        for (int i = loadingThere.Count - 1; i >= 0; i--)
        {
            SoundFontEntry font = loadingThere[i];
            LinkedFontState state = Voices?.FontState(font.Slot) ?? LinkedFontState.Failed;
            if (state is LinkedFontState.Ready or LinkedFontState.Failed)
            {
                loadingThere.RemoveAt(i);
                font.State = state == LinkedFontState.Ready ? SoundFontState.Ready : SoundFontState.Failed;
                if (font.State == SoundFontState.Ready)
                {
                    Loaded(font, "in the sound process");
                }
                else
                {
                    LoadFailed?.Invoke(font, "the sound process could not read it");
                }
            }
        }
    }

    private void Loaded(SoundFontEntry font, string where)
    {
        LastLoadSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(font.Requested).TotalSeconds;
        log.Info($"twinkeys: {font.FileName} loaded {where} in {LastLoadSeconds:F2} s");
        Ready?.Invoke(font);
    }

    /// <summary>
    /// Starts loading <paramref name="font"/> on a worker unless it is loaded or loading: its samples are read
    /// and a synthesizer made over them, which the main thread then binds to a slot of the mixer's voices.
    /// </summary>
    public void Request(SoundFontEntry font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (font.State is SoundFontState.Loading or SoundFontState.Ready || Voices is not { } voices)
        {
            return;
        }

        if (font.Slot < 0 && nextSlot >= SynthVoices.Slots)
        {
            font.State = SoundFontState.Failed;
            LoadFailed?.Invoke(font, $"at most {SynthVoices.Slots} SoundFonts play in one run");
            return;
        }

        font.State = SoundFontState.Loading;
        font.Requested = System.Diagnostics.Stopwatch.GetTimestamp();
        LoadingStarted?.Invoke(font);
        if (voices.InSoundProcess)
        {
            // The sound process reads the samples itself: they are held there only, the app keeps the names.
            font.Slot = font.Slot >= 0 ? font.Slot : nextSlot++;
            if (!voices.RequestFont(font.Slot, font.Path))
            {
                font.State = SoundFontState.Failed;
                LoadFailed?.Invoke(font, "its path is too long to hand to the sound process");
                return;
            }

            loadingThere.Add(font);
            return;
        }

        MainThreadQueue? queue = Queue;
        string path = font.Path;
        LoadTask = Task.Run(() =>
        {
            MeltySynth.SoundFont? loaded = null;
            MeltySynth.Synthesizer? synth = null;
            string? problem = null;
            try
            {
                loaded = new MeltySynth.SoundFont(path);
                synth = SynthVoices.SynthesizerFor(loaded);
                SynthVoices.WarmUp(loaded);
            }
#pragma warning disable CA1031 // a font that cannot be read in any way is told once, and the piano plays on
            catch (Exception e)
#pragma warning restore CA1031
            {
                problem = e.Message;
            }

            void Done()
            {
                if (synth == null)
                {
                    font.State = SoundFontState.Failed;
                    LoadFailed?.Invoke(font, problem ?? "it cannot be read");
                    return;
                }

                font.Slot = font.Slot >= 0 ? font.Slot : nextSlot++;
                font.Loaded = loaded;
                voices.Bind(font.Slot, synth);
                font.State = SoundFontState.Ready;
                Loaded(font, "in the app");
            }

            if (queue != null)
            {
                queue.Post(Done);
            }
            else
            {
                Done();
            }
        });
    }
}
