using System.Runtime.InteropServices;
using TwinKeys.Desktop.Native;

namespace TwinKeys.Desktop.Tests.Native;

/// <summary>The records handed to native libraries lie where those libraries put them on a 64-bit system: a wrong one crashes there.</summary>
public class NativeLayoutTests
{
    /// <summary>The declared X structures lie where Xlib puts them on a 64-bit system.</summary>
    [Fact]
    public void EventStructuresMatchXlibsLayout()
    {
        Assert.Equal(192, Marshal.SizeOf<X11.XEvent>());
        Assert.Equal((32, 36, 48), (Offset<X11.XGenericEventCookie>("Extension"), Offset<X11.XGenericEventCookie>("EvType"), Offset<X11.XGenericEventCookie>("Data")));
        Assert.Equal((56, 104, 112, 120), (Offset<XInput.XIDeviceEvent>("Detail"), Offset<XInput.XIDeviceEvent>("EventX"), Offset<XInput.XIDeviceEvent>("EventY"), Offset<XInput.XIDeviceEvent>("Flags")));
    }

    public static TheoryData<Type, int> Sizes => new()
    {
        { typeof(Libc.PollFd), 8 },
        { typeof(Libc.Rlimit), 16 },
        { typeof(Libc.SchedParam), 4 },
        { typeof(PulseAudio.SampleSpec), 12 },
        { typeof(PulseAudio.BufferAttributes), 20 },
        { typeof(Jack.MidiEvent), 24 },
        { typeof(XInput.XIEventMask), 16 },
        { typeof(WinMm.MidiInCaps), 76 },
        { typeof(WinMm.MidiOutCaps), 84 },
        { typeof(Wasapi.WaveFormatEx), 18 },
        { typeof(Wasapi.WaveFormatExtensible), 40 },
    };

    /// <summary>
    /// Each record has the size its C declaration has (pollfd, rlimit, pa_sample_spec, pa_buffer_attr,
    /// jack_midi_event_t, XIEventMask; Windows's MIDIINCAPSW, MIDIOUTCAPSW, WAVEFORMATEX, WAVEFORMATEXTENSIBLE).
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void RecordsHaveTheirCSize(Type record, int bytes) => Assert.Equal(bytes, Marshal.SizeOf(record));

    /// <summary>The extensible format's fields lie where mmreg.h packs them: the channel mask after the 18-byte header and its sample union.</summary>
    [Fact]
    public void TheWaveFormatFieldsLieWhereWindowsReadsThem() =>
        Assert.Equal((20, 24), (Offset<Wasapi.WaveFormatExtensible>("ChannelMask"), Offset<Wasapi.WaveFormatExtensible>("SubFormat")));

    private static int Offset<T>(string field) => (int)Marshal.OffsetOf<T>(field);
}
