// The few building blocks the sounds are made of: a mono buffer of float samples that voices are
// added into, tones with an envelope (sine, soft square, plucked string), pitch sweeps, and a
// 16-bit WAV writer with a soft limiter. Everything is plain arithmetic on a fixed sample rate, so
// the same build writes the same bytes.
using System.Text;

namespace SoundGen;

/// <summary>A mono sound being put together (a track).</summary>
public sealed class Track(double seconds)
{
    public const int Rate = 22050;

    public readonly float[] Samples = new float[(int)Math.Round(seconds * Rate)];

    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>The frequency of a note: 0 is A4 (440 Hz), 3 is C5, -9 is C4.</summary>
    public static double Note(int semitonesFromA4) => 440 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>Adds a tone from <paramref name="start"/> for <paramref name="length"/> seconds; <paramref name="wrap"/> lets it run over the end into the start (loops).</summary>
    public void Tone(double start, double length, double freq, double gain, Wave wave, double attack = 0.005, double decay = 8, bool wrap = false, double freqEnd = double.NaN)
    {
        int first = (int)(start * Rate), count = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Rate;
            double f = double.IsNaN(freqEnd) ? freq : freq * Math.Pow(freqEnd / freq, t / length);
            phase += f / Rate;
            double env = Math.Min(1, t / attack) * Math.Exp(-decay * t) * Math.Min(1, (length - t) / 0.01);
            double v = wave switch
            {
                Wave.Sine => Math.Sin(2 * Math.PI * phase),
                Wave.Bell => Math.Sin(2 * Math.PI * phase) + 0.35 * Math.Sin(2 * Math.PI * phase * 2.76) * Math.Exp(-6 * t) + 0.2 * Math.Sin(2 * Math.PI * phase * 5.4) * Math.Exp(-12 * t),
                Wave.Soft => Math.Tanh(2.2 * Math.Sin(2 * Math.PI * phase)) * 0.8,
                Wave.Pad => Math.Sin(2 * Math.PI * phase) + 0.25 * Math.Sin(2 * Math.PI * phase * 2) + 0.12 * Math.Sin(2 * Math.PI * phase * 3),
                _ => 0,
            };
            int at = first + i;
            if (wrap) at %= Samples.Length;
            else if (at >= Samples.Length) break;
            Samples[at] += (float)(v * env * gain);
        }
    }

    /// <summary>Writes the buffer as a 16-bit mono WAV file, through a soft limiter so loud moments round off instead of clipping.</summary>
    public void Write(string path, double loudness = 0.9)
    {
        var data = new byte[Samples.Length * 2];
        for (int i = 0; i < Samples.Length; i++)
        {
            var s = (short)Math.Round(Math.Tanh(Samples[i]) * loudness * short.MaxValue);
            data[2 * i] = (byte)s;
            data[2 * i + 1] = (byte)(s >> 8);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = File.Create(path);
        using var w = new BinaryWriter(file, Encoding.ASCII);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
    }
}

public enum Wave { Sine, Bell, Soft, Pad }
