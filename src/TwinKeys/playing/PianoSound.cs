using TwinKeys.App.Settings;
using TwinKeys.Platform.Audio;

namespace TwinKeys.Playing;

/// <summary>
/// How the piano sounds beyond its notes: its stereo width, the room it plays in and whether the pedal is heard,
/// each stored and handed to the mixer and the voices (so to the sound process, and to a take's WAV render,
/// which takes the live mixer's room and width).
/// </summary>
/// <remarks>Main thread only. Without a mixer (tests, no sound) the choices are kept and stored all the same.</remarks>
public sealed class PianoSound(SettingsStore settings, Mixer? mixer, PianoVoices? voices)
{
    /// <summary>"Wide", "Normal" or "Mono".</summary>
    public StereoWidth Stereo { get; private set; } = Stored.stereo.Absent;

    /// <summary>"Off", "Small" or "Hall".</summary>
    public RoomSize Room { get; private set; } = Stored.room.Absent;

    /// <summary>Whether pressing and lifting the pedal make their noise.</summary>
    public bool PedalNoise { get; private set; } = Stored.pedalNoise.Absent;

    /// <summary>Reads the three choices and applies them.</summary>
    public void ReadSettings()
    {
        Stereo = settings.Read(Stored.stereo);
        Room = settings.Read(Stored.room);
        PedalNoise = settings.Read(Stored.pedalNoise);
        Apply();
    }

    /// <summary>A new stereo width, stored.</summary>
    public void ChangeStereo(StereoWidth width)
    {
        Stereo = width;
        settings.Write(Stored.stereo, width);
        Apply();
    }

    /// <summary>A new room, stored.</summary>
    public void ChangeRoom(RoomSize room)
    {
        Room = room;
        settings.Write(Stored.room, room);
        Apply();
    }

    /// <summary>The pedal's noise on or off, stored.</summary>
    public void ChangePedalNoise(bool on)
    {
        PedalNoise = on;
        settings.Write(Stored.pedalNoise, on);
        Apply();
    }

    /// <summary>The three back to their reset values ("Normal", "Small", the pedal heard), each stored.</summary>
    public void ResetAll()
    {
        ChangeStereo(Stored.stereo.Reset);
        ChangeRoom(Stored.room.Reset);
        ChangePedalNoise(Stored.pedalNoise.Reset);
    }

    private void Apply()
    {
        if (mixer != null)
        {
            mixer.Stereo = Stereo;
            mixer.Room = Room;
        }

        if (voices != null)
        {
            voices.PedalNoiseOn = PedalNoise;
        }
    }
}
