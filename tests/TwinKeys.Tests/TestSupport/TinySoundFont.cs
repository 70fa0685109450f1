/*
 * Builds a SoundFont 2 file byte by byte, so the tests need no font installed. Bytes lays out the
 * sample data first, then fills one stream per table, and finally nests the tables as RIFF chunks;
 * Write puts the result in a file. Presets point to instruments, and instruments to samples, by
 * position, so the order in which records are written matters. Closing records mark where the last
 * real entry of a table ends.
 */
using System.Text;

namespace TwinKeys.Tests.TestSupport;

/// <summary>
/// Writes small SoundFont 2 files for the tests: two instruments over one 440 Hz sine (at 44 kHz, exactly
/// 100 samples a period), a "decaying" one whose sample dies away in 0.4 s and a "sustained" one whose
/// sample loops for as long as the note is held, and presets of either.
/// </summary>
internal static class TinySoundFont
{
    /// <summary>The sine's frequency at its root key, MIDI 69 (A4).</summary>
    public const double RootHz = 440;

    /// <summary>
    /// Goes into the sample headers as the key at which a sample plays unshifted, so key 69 sounds
    /// at RootHz.
    /// </summary>
    public const int RootKey = 69;

    /// <summary>One preset: its name, bank and program, and whether it sustains (the looped instrument).</summary>
    public readonly record struct Preset(string Name, int Bank, int Program, bool Sustains = false);

    /// <summary>A General MIDI font: every program of bank 0 (program 19, "Church Organ", sustains), and a drum kit.</summary>
    public static Preset[] GeneralMidi()
    {
        var presets = new List<Preset>();
        for (int program = 0; program < 128; program++)
        {
            presets.Add(program switch
            {
                0 => new Preset("Piano 1", 0, 0),
                19 => new Preset("Church Organ", 0, 19, Sustains: true),
                _ => new Preset($"Program {program}", 0, program),
            });
        }

        // Bank 128 is the percussion bank, so this preset does not clash with "Piano 1", which is
        // program 0 too.
        presets.Add(new Preset("Standard", 128, 0));
        return [.. presets];
    }

    /// <summary>Writes the font to <paramref name="path"/> and returns the path.</summary>
    public static string Write(string path, params Preset[] presets)
    {
        File.WriteAllBytes(path, Bytes(presets));
        return path;
    }

    public static byte[] Bytes(params Preset[] presets)
    {
        // Integer arithmetic gives 44000 * 4 / 10 = 17600 decay frames and 40 * 100 = 4000 loop
        // frames. The loop holds whole periods, so its end joins its start without a jump in the
        // wave.
        const int rate = 44000, period = 100, decayFrames = rate * 4 / 10, loopFrames = 40 * period;
        var samples = new List<short>();
        for (int i = 0; i < decayFrames; i++)
        {
            // The exponential falls from 1 to about 0.0025, which leaves a peak near 30 of 12000
            // at the end, so the sample stops without a click.
            samples.Add((short)(12000 * Math.Sin(2 * Math.PI * i / period) * Math.Exp(-6.0 * i / decayFrames)));
        }

        // Taken before the gap is appended, hence the 46: 17600 + 46 = 17646. The format asks for
        // at least 46 zero samples after a sample, so that interpolation does not run into the
        // next one.
        int loopStart = samples.Count + 46;
        samples.AddRange(new short[46]);
        for (int i = 0; i < loopFrames; i++)
        {
            samples.Add((short)(12000 * Math.Sin(2 * Math.PI * i / period)));
        }

        samples.AddRange(new short[46]);

        var smpl = new byte[samples.Count * 2];
        Buffer.BlockCopy(samples.ToArray(), 0, smpl, 0, smpl.Length);

        var phdr = new MemoryStream();
        var pbag = new MemoryStream();
        var pgen = new MemoryStream();
        for (int i = 0; i < presets.Length; i++)
        {
            Name(phdr, presets[i].Name, 20);
            U16(phdr, presets[i].Program);
            U16(phdr, presets[i].Bank);
            U16(phdr, i);
            U32(phdr, 0);
            U32(phdr, 0);
            U32(phdr, 0);
            U16(pbag, i);
            U16(pbag, 0);
            // Generator 41 selects the instrument by its position in the inst table below: 0
            // decays, 1 sustains.
            U16(pgen, 41);
            U16(pgen, presets[i].Sustains ? 1 : 0);
        }

        Name(phdr, "EOP", 20);
        U16(phdr, 0);
        U16(phdr, 0);
        // The closing record's bag index ends the last preset's range; with 129 presets it is 129.
        U16(phdr, presets.Length);
        U32(phdr, 0);
        U32(phdr, 0);
        U32(phdr, 0);
        U16(pbag, presets.Length);
        U16(pbag, 0);
        U32(pgen, 0);

        var inst = new MemoryStream();
        var ibag = new MemoryStream();
        var igen = new MemoryStream();
        string[] names = ["Decaying", "Sustained"];
        for (int i = 0; i < 2; i++)
        {
            Name(inst, names[i], 20);
            U16(inst, i);
            // An instrument writes two generators, so the zones start at 0 and 2 and the closing
            // bag says 4.
            U16(ibag, i * 2);
            U16(ibag, 0);
            U16(igen, 54); // sample modes: 1 loops
            U16(igen, i);
            U16(igen, 53); // the sample, last
            U16(igen, i);
        }

        Name(inst, "EOI", 20);
        U16(inst, 2);
        U16(ibag, 4);
        U16(ibag, 0);
        U32(igen, 0);

        var shdr = new MemoryStream();
        SampleHeader(shdr, "decay", 0, decayFrames, 0, 0, rate);
        // Positions count samples, not bytes, and the end is exclusive: 17646 to 21646, with the
        // loop spanning the whole sample.
        SampleHeader(shdr, "loop", loopStart, loopStart + loopFrames, loopStart, loopStart + loopFrames, rate);
        SampleHeader(shdr, "EOS", 0, 0, 0, 0, 0, type: 0);

        byte[] info = Concat(Chunk("ifil", [2, 0, 1, 0]), Chunk("isng", Zeroed("EMU8000", 8)), Chunk("INAM", Zeroed("Tiny", 6)));
        byte[] pdta = Concat(Chunk("phdr", phdr.ToArray()), Chunk("pbag", pbag.ToArray()), Chunk("pmod", new byte[10]),
            Chunk("pgen", pgen.ToArray()), Chunk("inst", inst.ToArray()), Chunk("ibag", ibag.ToArray()), Chunk("imod", new byte[10]),
            Chunk("igen", igen.ToArray()), Chunk("shdr", shdr.ToArray()));
        byte[] body = Concat(Encoding.ASCII.GetBytes("sfbk"), List("INFO", info), List("sdta", Chunk("smpl", smpl)), List("pdta", pdta));
        return Chunk("RIFF", body);
    }

    private static void SampleHeader(Stream s, string name, int start, int end, int loopStart, int loopEnd, int rate, int type = 1)
    {
        Name(s, name, 20);
        U32(s, start);
        U32(s, end);
        U32(s, loopStart);
        U32(s, loopEnd);
        U32(s, rate);
        s.WriteByte(RootKey);
        s.WriteByte(0);
        U16(s, 0);
        U16(s, type);
    }

    private static byte[] List(string type, byte[] content) => Chunk("LIST", Concat(Encoding.ASCII.GetBytes(type), content));

    private static byte[] Chunk(string id, byte[] content)
    {
        var s = new MemoryStream();
        s.Write(Encoding.ASCII.GetBytes(id));
        U32(s, content.Length);
        s.Write(content);
        // The size written above leaves out this pad byte, which keeps the next chunk at an even
        // offset.
        if (content.Length % 2 == 1)
        {
            s.WriteByte(0);
        }

        return s.ToArray();
    }

    private static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];

    /// <summary>
    /// Fills the rest of the field with zeros; a text longer than the field throws instead of being
    /// cut.
    /// </summary>
    private static byte[] Zeroed(string text, int length)
    {
        var bytes = new byte[length];
        Encoding.ASCII.GetBytes(text).CopyTo(bytes, 0);
        return bytes;
    }

    private static void Name(Stream s, string name, int length) => s.Write(Zeroed(name, length));

    private static void U16(Stream s, int value)
    {
        s.WriteByte((byte)value);
        s.WriteByte((byte)(value >> 8));
    }

    /// <summary>
    /// Low half first, as RIFF is little-endian: 44000 (0xABE0) becomes E0 AB 00 00.
    /// </summary>
    private static void U32(Stream s, int value)
    {
        U16(s, value);
        U16(s, value >> 16);
    }
}
