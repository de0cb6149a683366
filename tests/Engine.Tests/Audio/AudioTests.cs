// The game's sound without a sound card: clips are WAV files checked when they are read (a bad file
// is a clear error, never a crash in the device), the player cross-fades music tracks over the
// frames it is advanced by, keeps the volume settings, and lists what it played; without an output
// it is silent and answers the same. Bundles carry clips like any other asset.
using System.Buffers.Binary;
using Engine.Assets.Bundles;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// Clips come from the Wav helper, so no sound files are needed. The player tests pass a
/// RecordingOutput where a device would be and read back what the player asked of it. Time moves
/// only through Advance.
/// </summary>
public sealed class AudioTests
{
    /// <summary>A WAV file of 16-bit PCM with <paramref name="frames"/> silent frames, its header fields as given.</summary>
    internal static byte[] Wav(int frames = 100, int rate = 22050, short channels = 1, short bits = 16, short format = 1)
    {
        // Size of the samples in bytes: the default 100 mono frames of 16 bits give 100 * 1 * 16 /
        // 8 = 200, so the whole file is 244 bytes.
        int data = frames * channels * bits / 8;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per frame; for the defaults 22050 * 1 * 16 / 8 = 44100 and
        // 2.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    [Fact]
    public void A_wav_clip_knows_its_length_and_bad_files_are_refused_by_name()
    {
        // Length counts frames, not samples: 11025 / 22050 = 0.5 s, and the second channel does
        // not double it.
        var clip = AudioClip.FromWav("click", Wav(frames: 11025, channels: 2));
        Assert.Equal((22050, 2, 0.5), (clip.SampleRate, clip.Channels, clip.Seconds));

        // Leaves the 44 header bytes and 16 bytes of samples, while the header announces 200.
        var truncated = Wav()[..60];
        BinaryPrimitives.WriteInt32LittleEndian(truncated.AsSpan(40), 200);
        var cases = new (byte[] Bytes, string Problem)[]
        {
            ("not a wav at all"u8.ToArray(), "no RIFF/WAVE header"),
            (Wav(bits: 8), "8-bit"),
            (Wav(format: 3), "only plain PCM"),
            (Wav(channels: 6), "6 channels"),
            (Wav(rate: 4000), "4000 Hz"),
            (Wav(frames: 0), "no samples"),
            (truncated, "runs past the end"),
        };
        foreach (var (bytes, problem) in cases)
        {
            // The message must carry the clip's name as well as the problem, so that one bad file
            // among many can be found.
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", bytes));
            Assert.Contains("'bad'", e.Message);
            Assert.Contains(problem, e.Message);
        }
    }

    [Fact]
    public void Clips_travel_in_bundles_and_a_broken_one_cannot_be_packed()
    {
        var path = Path.Combine(Path.GetTempPath(), "audio-" + Guid.NewGuid().ToString("N") + ".bundle");
        try
        {
            // 2205 frames at 22050 Hz are 0.1 s, the length expected after the round trip.
            new BundleWriter().AddAudio("music", Wav(frames: 2205)).WriteTo(path);
            var bundle = Bundle.LoadFromFile(path)!;
            var clip = bundle.LoadAsset<AudioClip>("music");
            Assert.Equal(0.1, clip!.Seconds, 6);
            bundle.Unload(true);
        }
        finally { File.Delete(path); }
        // AddAudio itself throws; WriteTo is never reached, so the bad clip is stopped before a
        // bundle is written.
        Assert.Throws<InvalidDataException>(() => new BundleWriter().AddAudio("music", Wav(bits: 24)));
    }

    /// <summary>
    /// Keeps each call in order. Voices are only ever added to the list, so its count tells how
    /// many were started, including those stopped since.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<(string Clip, float Volume)> Effects = new();
        public readonly List<Voice> Voices = new();
        public int Updates;

        public void PlayEffect(AudioClip clip, float volume) => Effects.Add((clip.Name, volume));

        public IMusicVoice StartMusic(AudioClip clip, float volume)
        {
            var v = new Voice(clip.Name) { Volume = volume };
            Voices.Add(v);
            return v;
        }

        public void Update() => Updates++;
        public void Dispose() { }

        /// <summary>
        /// Holds the last volume set and whether Stop was called; the tests sample it between calls
        /// to Advance.
        /// </summary>
        public sealed class Voice(string clip) : IMusicVoice
        {
            public string Clip { get; } = clip;
            public float Volume;
            public bool Stopped;
            public void SetVolume(float volume) => Volume = volume;
            public void Stop() => Stopped = true;
        }
    }

    [Fact]
    public void Starting_another_track_cross_fades_and_the_faded_one_is_stopped()
    {
        var output = new RecordingOutput();
        var player = new AudioPlayer(output) { MusicVolume = 0.5f };
        var lobby = AudioClip.FromWav("lobby", Wav());
        var board = AudioClip.FromWav("board", Wav());

        player.PlayMusic(lobby, fadeSeconds: 1);
        // Sixty steps of 1/60 s complete the one-second fade, so the voice stands at the full
        // music volume of 0.5.
        for (int i = 0; i < 60; i++) player.Advance(1 / 60f);
        var first = output.Voices.Single();
        Assert.Equal(0.5f, first.Volume, 3);

        player.PlayMusic(board, fadeSeconds: 1);
        player.PlayMusic(board, fadeSeconds: 1); // the same track again: it goes on undisturbed
        // Half of the fade: the old track has come down to 0.25 and the new one has risen to 0.25.
        for (int i = 0; i < 30; i++) player.Advance(1 / 60f);
        var second = output.Voices[1];
        Assert.Equal(2, output.Voices.Count);
        Assert.Equal((0.25f, 0.25f), (first.Volume, second.Volume), new FloatPair());
        // 30 steps would end the second on paper; the extra one keeps float rounding of 1/60 from
        // leaving the fade just short of its end.
        for (int i = 0; i < 31; i++) player.Advance(1 / 60f);
        Assert.True(first.Stopped);
        Assert.Equal(0.5f, second.Volume, 3);
        Assert.Equal("board", player.Music!.Name);

        // Back to a track while it is still fading out: the same voice comes back, no second copy.
        player.PlayMusic(lobby, fadeSeconds: 1);
        // 0.2 s into a one-second fade board is still sounding, so the next call can pick its
        // voice up again. The three voices are lobby, board, and a new lobby, whose first voice
        // had already been stopped.
        player.Advance(0.2f);
        player.PlayMusic(board, fadeSeconds: 1);
        Assert.Equal(3, output.Voices.Count);

        // Each change of track logs a stop and a start, and the repeated board call logs nothing.
        // The last stop is there although no Advance follows it, so the cue is written at the
        // switch and not when the fade ends.
        Assert.Equal([AudioCueKind.MusicStart, AudioCueKind.MusicStop, AudioCueKind.MusicStart, AudioCueKind.MusicStop, AudioCueKind.MusicStart, AudioCueKind.MusicStop, AudioCueKind.MusicStart],
            player.Played.Select(c => c.Kind));
    }

    private sealed class FloatPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.01f && MathF.Abs(a.Item2 - b.Item2) < 0.01f;
        /// <summary>
        /// Pairs that differ slightly count as equal, so they must share a hash code; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Effects_follow_the_sound_volume_and_a_silent_player_still_says_what_it_played()
    {
        var output = new RecordingOutput();
        var player = new AudioPlayer(output) { EffectsVolume = 0.4f };
        var click = AudioClip.FromWav("click", Wav());
        player.PlayEffect(click);
        player.EffectsVolume = 0;
        player.PlayEffect(click);
        player.PlayEffect(null);
        // Only the first call reaches the output: volume 0 and a null clip both play nothing.
        Assert.Equal([("click", 0.4f)], output.Effects);

        // Out-of-range settings are corrected, not refused: 2 becomes 1 and NaN becomes 0.
        var silent = new AudioPlayer { EffectsVolume = 2, MusicVolume = float.NaN };
        Assert.False(silent.HasDevice);
        Assert.Equal((1f, 0f), (silent.EffectsVolume, silent.MusicVolume));
        silent.PlayEffect(click);
        silent.PlayMusic(click);
        silent.Advance(0.5f);
        // The cues hold the volume in force, so the music start is listed even at volume 0.
        Assert.Equal([new AudioCue(AudioCueKind.Effect, "click", 1), new AudioCue(AudioCueKind.MusicStart, "click", 0)], silent.Played);
        Assert.Equal("click", silent.Music!.Name);
    }
}
