// The audio device of the native window library. Opening it can fail (no sound card, a server with
// no sound system, a virtual display): then there is no output and the game is silent. Each clip is
// decoded once; effects play as loaded sounds, music streams from a native copy of its WAV bytes
// (the stream reads them for as long as it plays, so they must not move).
using System.Runtime.InteropServices;
using Engine.Platform;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>Plays clips through the native library's audio device.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioClip, Sound> sounds = new();
    private readonly List<Voice> voices = new();
    private bool closed;

    private RaylibAudioOutput() { }

    /// <summary>Opens the device; null (said once in the log) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            if (OperatingSystem.IsLinux()) QuietAlsa();
            Raylib.InitAudioDevice();
            // A failed open has already put everything back; closing it again only logs a warning.
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            EngineLog.Warning("the audio library cannot be used: " + e.Message);
        }
        EngineLog.Info("no audio device: the game plays without sound");
        return null;
    }

    // The Linux sound library prints every card it fails to find straight to the console, many lines
    // on a machine without sound; the device's own outcome is logged above instead.
    private static void QuietAlsa()
    {
        try { snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public void PlayEffect(AudioClip clip, float volume)
    {
        if (closed) return;
        if (!sounds.TryGetValue(clip, out var sound))
        {
            var wav = clip.Wav.Span;
            fixed (byte* data = wav)
            fixed (byte* type = ".wav\0"u8)
            {
                var wave = Raylib.LoadWaveFromMemory((sbyte*)type, data, wav.Length);
                sound = Raylib.LoadSoundFromWave(wave);
                Raylib.UnloadWave(wave);
            }
            sounds[clip] = sound;
        }
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    public IMusicVoice StartMusic(AudioClip clip, float volume)
    {
        var voice = new Voice(this, clip);
        if (!closed)
        {
            voices.Add(voice);
            voice.SetVolume(volume);
            Raylib.PlayMusicStream(voice.Music);
        }
        return voice;
    }

    public void Update()
    {
        foreach (var voice in voices) Raylib.UpdateMusicStream(voice.Music);
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        foreach (var voice in voices.ToArray()) voice.Stop();
        foreach (var sound in sounds.Values) Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice : IMusicVoice
    {
        private readonly RaylibAudioOutput output;
        private IntPtr native;
        public Music Music;

        public Voice(RaylibAudioOutput output, AudioClip clip)
        {
            this.output = output;
            var wav = clip.Wav.Span;
            native = Marshal.AllocHGlobal(wav.Length);
            wav.CopyTo(new Span<byte>((void*)native, wav.Length));
            fixed (byte* type = ".wav\0"u8) Music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)native, wav.Length);
            Music.Looping = true;
        }

        public void SetVolume(float volume)
        {
            if (native != IntPtr.Zero) Raylib.SetMusicVolume(Music, volume);
        }

        public void Stop()
        {
            if (native == IntPtr.Zero) return;
            Raylib.StopMusicStream(Music);
            Raylib.UnloadMusicStream(Music);
            Marshal.FreeHGlobal(native);
            native = IntPtr.Zero;
            output.voices.Remove(this);
        }
    }
}
