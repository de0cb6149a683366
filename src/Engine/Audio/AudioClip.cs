// A sound as the game holds it: the bytes of a WAV file (16-bit PCM, mono or stereo), checked when
// it is made, with its length. The audio output decodes it when it is first played; a clip itself
// needs no device, so bundles, tests and a silent run hold the same clips.
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Audio;

/// <summary>A sound in WAV form.</summary>
public sealed class AudioClip : Asset
{
    /// <summary>The largest clip accepted (a few minutes of music).</summary>
    public const int MaxBytes = 32 * 1024 * 1024;

    private readonly byte[] wav;

    private AudioClip(string name, byte[] wav, int sampleRate, int channels, int frames) : base(name)
    {
        this.wav = wav;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames { get; }

    /// <summary>The length in seconds.</summary>
    public double Seconds => (double)Frames / SampleRate;

    /// <summary>The WAV file's bytes, without copying.</summary>
    public ReadOnlyMemory<byte> Wav => wav;

    /// <summary>Reads a WAV file; anything but 16-bit PCM at 8 to 96 kHz in one or two channels is refused with <see cref="InvalidDataException"/>.</summary>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> bytes)
    {
        string Fail(string problem) => throw new InvalidDataException($"audio clip '{name}': {problem}");
        if (bytes.Length > MaxBytes) Fail($"{bytes.Length} bytes is more than the {MaxBytes} a clip may have");
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8)) Fail("not a WAV file (no RIFF/WAVE header)");
        int channels = 0, rate = 0, bits = 0, dataBytes = -1;
        for (int at = 12; at + 8 <= bytes.Length;)
        {
            var id = bytes.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(at + 4, 4));
            int body = at + 8;
            if (size > bytes.Length - body) Fail($"chunk '{System.Text.Encoding.ASCII.GetString(id)}' runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) Fail("the format chunk is too short");
                if (BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body, 2)) != 1) Fail("only plain PCM is read");
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 2, 2));
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(body + 4, 4)));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.Slice(body + 14, 2));
            }
            else if (id.SequenceEqual("data"u8)) dataBytes = (int)size;
            at = body + (int)size + (int)(size & 1);
        }
        if (channels == 0) Fail("there is no format chunk");
        if (dataBytes < 0) Fail("there is no data chunk");
        if (bits != 16) Fail($"{bits}-bit samples: only 16-bit ones are read");
        if (channels is < 1 or > 2) Fail($"{channels} channels: only mono and stereo are read");
        if (rate is < 8000 or > 96000) Fail($"a sample rate of {rate} Hz is outside 8 to 96 kHz");
        int frames = dataBytes / (channels * 2);
        if (frames == 0) Fail("there are no samples");
        return new AudioClip(name, bytes.ToArray(), rate, channels, frames);
    }
}
