// The game's door to its audio player, for the Lua game and the hot-update code: clips they load as
// assets (AssetManager) play as effects or as the music, which cross-fades from the track before.
// Without a device, or outside a running game, nothing is heard and nothing fails.
using Engine.Audio;

namespace Shell.Platform;

/// <summary>Plays the game's clips on the running game's audio player.</summary>
public static class GameAudio
{
    private static AudioPlayer? Player => Engine.Core.Runtime.Current?.Audio;

    /// <summary>Plays a short sound once at the sound volume.</summary>
    public static void PlayEffect(AudioClip? clip) => Player?.PlayEffect(clip);

    /// <summary>Loops <paramref name="clip"/> as the music, cross-faded over <paramref name="fadeSeconds"/>.</summary>
    public static void PlayMusic(AudioClip? clip, float fadeSeconds) => Player?.PlayMusic(clip, fadeSeconds);
}
