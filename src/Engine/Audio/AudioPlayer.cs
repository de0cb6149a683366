// What the game hears: looping music, one track at a time, that cross-fades when another track
// starts, and short effects, each under its own volume setting. The player keeps a list of what it
// played (with or without a device), so a run without sound, and a test, can tell what a player
// would have heard. Without an output it is silent and otherwise behaves the same.
namespace Engine.Audio;

/// <summary>What the player played: an effect, or music starting or stopping.</summary>
public readonly record struct AudioCue(AudioCueKind Kind, string Clip, float Volume);

public enum AudioCueKind { Effect, MusicStart, MusicStop }

/// <summary>Music and effects for the game, on an output or silent.</summary>
public sealed class AudioPlayer : IDisposable
{
    /// <summary>How many cues <see cref="Played"/> keeps.</summary>
    public const int HistoryLength = 64;

    private readonly IAudioOutput? output;
    private readonly List<AudioCue> played = new();
    private readonly List<Track> fading = new();
    private Track? current;
    private float musicVolume = 1, effectsVolume = 1;

    /// <param name="output">The device; null plays silently.</param>
    public AudioPlayer(IAudioOutput? output = null) => this.output = output;

    /// <summary>Whether sound reaches a device.</summary>
    public bool HasDevice => output != null;

    /// <summary>The last cues played, oldest first.</summary>
    public IReadOnlyList<AudioCue> Played => played;

    /// <summary>The music playing (or fading in) now, or null.</summary>
    public AudioClip? Music => current?.Clip;

    /// <summary>The volume of all music, 0 to 1.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set
        {
            musicVolume = Clamp(value);
            current?.Apply(musicVolume);
            foreach (var t in fading) t.Apply(musicVolume);
        }
    }

    /// <summary>The volume of all effects, 0 to 1.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Clamp(value);
    }

    /// <summary>Plays <paramref name="clip"/> once; nothing for a missing clip or a volume of 0.</summary>
    public void PlayEffect(AudioClip? clip)
    {
        if (clip is null || effectsVolume <= 0) return;
        Record(AudioCueKind.Effect, clip.Name, effectsVolume);
        output?.PlayEffect(clip, effectsVolume);
    }

    /// <summary>
    /// Loops <paramref name="clip"/> as the music, fading it in over <paramref name="fadeSeconds"/> while the
    /// music before it fades out; the clip already playing goes on undisturbed.
    /// </summary>
    public void PlayMusic(AudioClip? clip, float fadeSeconds = 1f)
    {
        if (clip is null) { StopMusic(fadeSeconds); return; }
        if (current?.Clip == clip) return;
        FadeOutCurrent(fadeSeconds);
        // The same track fading out comes back instead of starting a second copy.
        var back = fading.Find(t => t.Clip == clip);
        if (back != null) fading.Remove(back);
        current = back ?? new Track(clip, output?.StartMusic(clip, 0));
        current.FadeTo(1, fadeSeconds);
        current.Apply(musicVolume);
        Record(AudioCueKind.MusicStart, clip.Name, musicVolume);
    }

    /// <summary>Fades the music out over <paramref name="fadeSeconds"/>.</summary>
    public void StopMusic(float fadeSeconds = 1f) => FadeOutCurrent(fadeSeconds);

    /// <summary>Moves the fades on by <paramref name="seconds"/> and feeds the device; the host calls it once a frame.</summary>
    public void Advance(float seconds)
    {
        current?.Advance(seconds, musicVolume);
        for (int i = fading.Count - 1; i >= 0; i--)
        {
            var t = fading[i];
            t.Advance(seconds, musicVolume);
            if (t.Gain > 0) continue;
            t.Voice?.Stop();
            fading.RemoveAt(i);
        }
        output?.Update();
    }

    public void Dispose()
    {
        current?.Voice?.Stop();
        foreach (var t in fading) t.Voice?.Stop();
        fading.Clear();
        current = null;
        output?.Dispose();
    }

    private void FadeOutCurrent(float seconds)
    {
        if (current is null) return;
        Record(AudioCueKind.MusicStop, current.Clip.Name, 0);
        current.FadeTo(0, seconds);
        fading.Add(current);
        current = null;
    }

    private void Record(AudioCueKind kind, string clip, float volume)
    {
        if (played.Count == HistoryLength) played.RemoveAt(0);
        played.Add(new AudioCue(kind, clip, volume));
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1) : 0;

    // One music clip with its fade: gain moves towards its target at a fixed rate.
    private sealed class Track(AudioClip clip, IMusicVoice? voice)
    {
        public AudioClip Clip { get; } = clip;
        public IMusicVoice? Voice { get; } = voice;
        public float Gain { get; private set; }
        private float target, rate;

        public void FadeTo(float to, float seconds)
        {
            target = to;
            if (!(seconds > 0)) { Gain = to; rate = 0; }
            else rate = 1 / seconds;
        }

        public void Advance(float seconds, float volume)
        {
            if (Gain != target && seconds > 0)
                Gain = Gain < target ? MathF.Min(target, Gain + rate * seconds) : MathF.Max(target, Gain - rate * seconds);
            Apply(volume);
        }

        public void Apply(float volume) => Voice?.SetVolume(Gain * volume);
    }
}
