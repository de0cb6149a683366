// Where sound goes: the audio device, or nowhere. The player (AudioPlayer) decides what plays and
// how loud; an output only makes it heard. A run without a device uses no output at all, so nothing
// below the player ever needs sound hardware.
namespace Engine.Audio;

/// <summary>Plays clips on a device.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Plays a short sound once at a volume from 0 to 1.</summary>
    void PlayEffect(AudioClip clip, float volume);

    /// <summary>Starts a clip looping at a volume from 0 to 1.</summary>
    IMusicVoice StartMusic(AudioClip clip, float volume);

    /// <summary>Keeps the looping clips fed; called once a frame.</summary>
    void Update();
}

/// <summary>One looping clip on the device.</summary>
public interface IMusicVoice
{
    void SetVolume(float volume);
    void Stop();
}
