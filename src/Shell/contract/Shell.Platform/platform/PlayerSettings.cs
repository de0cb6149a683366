// The player's own choices, kept in the stored settings and applied at once: the music and sound
// volumes (0 to 1) and full screen. The language choice is the stored "UserLanguage" the texts
// already read. Nothing is held here: the stored settings are the one copy, the audio player and
// the screen follow them. A change is written to disk by Save (the settings popup saves when it
// closes, so dragging a slider does not write the file every frame) and at quit.
using Engine.Platform;
using Engine.World;

namespace Shell.Platform;

/// <summary>Reads and changes the player's settings.</summary>
public static class PlayerSettings
{
    public const string MusicVolumeKey = "music_volume";
    public const string SoundVolumeKey = "sound_volume";
    public const string FullScreenKey = "fullscreen";
    public const float DefaultMusicVolume = 0.7f;
    public const float DefaultSoundVolume = 1f;

    /// <summary>The music volume, 0 to 1.</summary>
    public static float MusicVolume
    {
        get => Volume(MusicVolumeKey, DefaultMusicVolume);
        set
        {
            StoredSettings.SetFloat(MusicVolumeKey, Clamp(value));
            Apply();
        }
    }

    /// <summary>The volume of the effects, 0 to 1.</summary>
    public static float SoundVolume
    {
        get => Volume(SoundVolumeKey, DefaultSoundVolume);
        set
        {
            StoredSettings.SetFloat(SoundVolumeKey, Clamp(value));
            Apply();
        }
    }

    /// <summary>Whether the window fills the screen.</summary>
    public static bool FullScreen
    {
        get => StoredSettings.GetInt(FullScreenKey, 0) == 1;
        set
        {
            StoredSettings.SetInt(FullScreenKey, value ? 1 : 0);
            Apply();
        }
    }

    /// <summary>Switches full screen on or off and keeps the choice (F11).</summary>
    public static void ToggleFullScreen()
    {
        FullScreen = !FullScreen;
        Save();
    }

    /// <summary>Makes the running game follow the stored choices (at start, and after each change).</summary>
    public static void Apply()
    {
        if (Engine.Core.Runtime.Current?.Audio is { } audio)
        {
            audio.MusicVolume = MusicVolume;
            audio.EffectsVolume = SoundVolume;
        }
        Screen.FullScreen = FullScreen;
    }

    /// <summary>Writes the choices to disk now, so a crash or a killed process keeps them.</summary>
    public static void Save()
    {
        try { StoredSettings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning("the player's settings cannot be saved: " + e.Message); }
    }

    // A stored value out of range (edited by hand, from an older build) reads as the nearest valid one.
    private static float Volume(string key, float fallback) => Clamp(StoredSettings.HasKey(key) ? StoredSettings.GetFloat(key, fallback) : fallback);

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;
}
