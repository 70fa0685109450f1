/*
 * Calls COM interfaces by address: each wrapper has Method look up a fixed slot in the object's
 * table and passes that same address as the first argument, so the pointer must be of the
 * interface the slot number was counted for. A stream goes from GetDefaultAudioEndpoint to
 * Activate, then Initialize or InitializeSharedAudioStream, SetEventHandle, GetService and Start.
 * After that, GetCurrentPadding tells how much room there is, and GetBuffer and ReleaseBuffer hand
 * samples over. No state is kept here: HRESULTs go back to the caller as they come, negative
 * meaning failure, and the caller owns the references it obtains.
 */
using System.Runtime.InteropServices;

namespace TwinKeys.Desktop.Native;

/// <summary>
/// The Windows audio session API (WASAPI) as the app uses it: the default render device's audio client in
/// shared mode, driven by an event. COM methods are called straight through their objects' method tables,
/// so no call allocates or marshals: the audio thread may make them.
/// </summary>
internal static unsafe class Wasapi
{
    /// <summary>
    /// Names the class to create, while the interface ids below say which table is wanted back. The
    /// wrappers take a Guid*, so a caller must pin the field or copy it to a local first.
    /// </summary>
    public static readonly Guid MMDeviceEnumeratorClass = new("BCDE0395-E52F-467C-8E3D-C4579291692E");
    public static readonly Guid IMMDeviceEnumerator = new("A95664D2-9614-4F35-A746-DE8DB63617E6");
    public static readonly Guid IAudioClient = new("1CB9AD4C-DBFA-4C32-B178-C2F568A703B2");
    /// <summary>
    /// Extends IAudioClient, so a pointer to it also works with the IAudioClient wrappers; its own
    /// slots follow the inherited ones.
    /// </summary>
    public static readonly Guid IAudioClient3 = new("7ED4EE07-8E67-4CD4-8C1A-2B7A5987AD42");
    public static readonly Guid IAudioRenderClient = new("F294ACFC-3146-4483-A7BF-ADDCA7C260E2");
    /// <summary>
    /// The first group is the plain format tag, 3, the same value as FormatIeeeFloat.
    /// </summary>
    public static readonly Guid FloatSubFormat = new("00000003-0000-0010-8000-00AA00389B71");

    public const int ERender = 0, EConsole = 0;
    public const uint ClsCtxAll = 0x17;
    public const int ShareModeShared = 0;
    public const uint StreamFlagsEventCallback = 0x00040000;
    /// <summary>
    /// Lets the stream's rate and channels differ from the mix format, with Windows converting; the
    /// flag below asks for the better resampler and goes with this one.
    /// </summary>
    public const uint StreamFlagsAutoConvertPcm = 0x80000000;
    public const uint StreamFlagsSrcDefaultQuality = 0x08000000;
    public const ushort FormatIeeeFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>The device went away (unplugged, or the default device changed and this one was disabled).</summary>
    public const int DeviceInvalidated = unchecked((int)0x88890004);

    /// <summary>REFERENCE_TIME counts 100-nanosecond steps.</summary>
    public const long TicksPerMillisecond = 10_000;

    /// <summary>
    /// Packing keeps this at 18 bytes. Default alignment would round it up to 20 and shift each
    /// field that follows it in WaveFormatExtensible.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct WaveFormatEx
    {
        public ushort FormatTag;
        public ushort Channels;
        public uint SamplesPerSec;
        /// <summary>
        /// SamplesPerSec times BlockAlign: 48,000 frames of 8 bytes make 384,000.
        /// </summary>
        public uint AvgBytesPerSec;
        /// <summary>
        /// Bytes in one frame, all channels together: 2 channels of 4 bytes make 8.
        /// </summary>
        public ushort BlockAlign;
        public ushort BitsPerSample;
        /// <summary>
        /// Bytes that follow this header. The extensible part adds 2 + 4 + 16 = 22, which IsFloat
        /// checks before it reads SubFormat.
        /// </summary>
        public ushort ExtraSize;
    }

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    public struct WaveFormatExtensible
    {
        /// <summary>
        /// Must stay first: a pointer to the whole record is also passed as a WaveFormatEx*, and
        /// IsFloat casts it back.
        /// </summary>
        public WaveFormatEx Format;
        public ushort ValidBitsPerSample;
        public uint ChannelMask;
        public Guid SubFormat;
    }

    /// <summary>32-bit float at <paramref name="rate"/>, front left and right.</summary>
    public static WaveFormatExtensible FloatStereo(uint rate) => new()
    {
        Format = new WaveFormatEx
        {
            FormatTag = FormatExtensible,
            Channels = 2,
            SamplesPerSec = rate,
            AvgBytesPerSec = rate * 8,
            BlockAlign = 8,
            BitsPerSample = 32,
            ExtraSize = 22,
        },
        ValidBitsPerSample = 32,
        ChannelMask = 0x3,
        SubFormat = FloatSubFormat,
    };

    /// <summary>Whether a format is 32-bit float samples (plain or extensible).</summary>
    public static bool IsFloat(WaveFormatEx* format) =>
        format->BitsPerSample == 32 && (format->FormatTag == FormatIeeeFloat
            || (format->FormatTag == FormatExtensible && format->ExtraSize >= 22 && ((WaveFormatExtensible*)format)->SubFormat == FloatSubFormat));

    /// <summary>The method at <paramref name="slot"/> of a COM object's table.</summary>
    private static void* Method(nint obj, int slot) => (*(void***)obj)[slot];

    /// <summary>
    /// Zero is skipped, so cleanup after a half-finished setup can pass pointers that were never
    /// filled. The caller's copy is not cleared and must not be used once its reference is given
    /// up.
    /// </summary>
    public static uint Release(nint obj) => obj == 0 ? 0 : ((delegate* unmanaged[Stdcall]<nint, uint>)Method(obj, 2))(obj);

    /// <summary>
    /// On success the result carries a reference of its own, to be released separately from obj.
    /// </summary>
    public static int QueryInterface(nint obj, Guid* iid, nint* result) =>
        ((delegate* unmanaged[Stdcall]<nint, Guid*, nint*, int>)Method(obj, 0))(obj, iid, result);

    // IMMDeviceEnumerator
    public static int GetDefaultAudioEndpoint(nint enumerator, int flow, int role, nint* device) =>
        ((delegate* unmanaged[Stdcall]<nint, int, int, nint*, int>)Method(enumerator, 4))(enumerator, flow, role, device);

    // IMMDevice
    public static int Activate(nint device, Guid* iid, uint context, nint* result) =>
        ((delegate* unmanaged[Stdcall]<nint, Guid*, uint, void*, nint*, int>)Method(device, 3))(device, iid, context, null, result);

    // IAudioClient
    public static int Initialize(nint client, int shareMode, uint flags, long bufferDuration, long periodicity, WaveFormatEx* format) =>
        ((delegate* unmanaged[Stdcall]<nint, int, uint, long, long, WaveFormatEx*, Guid*, int>)Method(client, 3))(client, shareMode, flags, bufferDuration, periodicity, format, null);

    /// <summary>
    /// Counts frames, not bytes: 480 frames of float stereo take 3,840 bytes. Slots 0 to 2 belong
    /// to IUnknown, so an interface's own methods start at 3.
    /// </summary>
    public static int GetBufferSize(nint client, uint* frames) =>
        ((delegate* unmanaged[Stdcall]<nint, uint*, int>)Method(client, 4))(client, frames);

    public static int GetStreamLatency(nint client, long* latency) =>
        ((delegate* unmanaged[Stdcall]<nint, long*, int>)Method(client, 5))(client, latency);

    /// <summary>
    /// Frames queued but not yet played. The room left to write is the buffer size less this: 1,056
    /// - 480 = 576.
    /// </summary>
    public static int GetCurrentPadding(nint client, uint* frames) =>
        ((delegate* unmanaged[Stdcall]<nint, uint*, int>)Method(client, 6))(client, frames);

    /// <summary>
    /// Windows allocates the format, and the caller frees it with CoTaskMemFree.
    /// </summary>
    public static int GetMixFormat(nint client, WaveFormatEx** format) =>
        ((delegate* unmanaged[Stdcall]<nint, WaveFormatEx**, int>)Method(client, 8))(client, format);

    /// <summary>
    /// Both periods are in REFERENCE_TIME, so 100,000 means 10 ms.
    /// </summary>
    public static int GetDevicePeriod(nint client, long* defaultPeriod, long* minimumPeriod) =>
        ((delegate* unmanaged[Stdcall]<nint, long*, long*, int>)Method(client, 9))(client, defaultPeriod, minimumPeriod);

    public static int Start(nint client) => ((delegate* unmanaged[Stdcall]<nint, int>)Method(client, 10))(client);

    public static int Stop(nint client) => ((delegate* unmanaged[Stdcall]<nint, int>)Method(client, 11))(client);

    /// <summary>
    /// Belongs between initialising with the event flag and Start, which fails without a handle.
    /// The caller keeps the event open for as long as the stream uses it.
    /// </summary>
    public static int SetEventHandle(nint client, nint handle) =>
        ((delegate* unmanaged[Stdcall]<nint, nint, int>)Method(client, 13))(client, handle);

    /// <summary>
    /// Works only on an initialised client; the service it returns is one more reference to
    /// release.
    /// </summary>
    public static int GetService(nint client, Guid* iid, nint* result) =>
        ((delegate* unmanaged[Stdcall]<nint, Guid*, nint*, int>)Method(client, 14))(client, iid, result);

    // IAudioClient3
    public static int GetSharedModeEnginePeriod(nint client, WaveFormatEx* format, uint* defaultFrames, uint* fundamentalFrames, uint* minFrames, uint* maxFrames) =>
        ((delegate* unmanaged[Stdcall]<nint, WaveFormatEx*, uint*, uint*, uint*, uint*, int>)Method(client, 18))(client, format, defaultFrames, fundamentalFrames, minFrames, maxFrames);

    /// <summary>
    /// Takes the place of Initialize. The period is in frames and must be a multiple of the
    /// fundamental period, within the limits GetSharedModeEnginePeriod gives for the same format.
    /// </summary>
    public static int InitializeSharedAudioStream(nint client, uint flags, uint periodFrames, WaveFormatEx* format) =>
        ((delegate* unmanaged[Stdcall]<nint, uint, uint, WaveFormatEx*, Guid*, int>)Method(client, 20))(client, flags, periodFrames, format, null);

    // IAudioRenderClient
    public static int GetBuffer(nint render, uint frames, byte** data) =>
        ((delegate* unmanaged[Stdcall]<nint, uint, byte**, int>)Method(render, 3))(render, frames, data);

    /// <summary>
    /// Ends what GetBuffer began, and must come before the next GetBuffer. It may pass fewer frames
    /// than were asked for, but not more.
    /// </summary>
    public static int ReleaseBuffer(nint render, uint frames, uint flags) =>
        ((delegate* unmanaged[Stdcall]<nint, uint, uint, int>)Method(render, 4))(render, frames, flags);
}
