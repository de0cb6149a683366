// Decode throughput of the shell's LZMA layout against the system's xz on the same 20 MB input in the
// same run. xz runs in test mode (decodes everything, writes nothing) on the same bytes saved to a
// file, so both sides do the full decode and neither pays for writing the output anywhere.
using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Game.Logic;

namespace Benchmarks.Lzma;

[MemoryDiagnoser]
public class LzmaDecodeBenchmark
{
    public const int InputSize = 20 << 20;
    private const string Xz = "/usr/bin/xz";

    private byte[] packed = null!;
    private string packedFile = null!;

    [GlobalSetup]
    public void Setup()
    {
        packed = UtilsIO.Compress(GameLikeData(InputSize, seed: 20));
        packedFile = Path.Combine(Path.GetTempPath(), $"lzma-bench-{Environment.ProcessId}.lzma");
        File.WriteAllBytes(packedFile, packed);
        Console.WriteLine($"// 20 MB input packed to {packed.Length} bytes ({100.0 * packed.Length / InputSize:F1} %)");
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(packedFile);

    [Benchmark(Baseline = true, Description = "xz --format=lzma (decode, test mode)")]
    public int XzDecode()
    {
        var info = new ProcessStartInfo(Xz) { UseShellExecute = false };
        foreach (var a in new[] { "--format=lzma", "--test", "--single-stream", packedFile }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"xz failed with {process.ExitCode}");
        return process.ExitCode;
    }

    [Benchmark(Description = "UtilsIO.Decompress")]
    public int Decompress() => UtilsIO.Decompress(packed).Length;

    // Script text, repeated runs, copies of earlier data and short noise: what scripts, tables and
    // assemblies look like to the coder.
    private static byte[] GameLikeData(int size, int seed)
    {
        var random = new Random(seed);
        var words = "local function return end if then else for in pairs ipairs self nil true false 合成 订单 房间 item order room board piece energy reward"
            .Split(' ').Select(Encoding.UTF8.GetBytes).ToArray();
        var bytes = new byte[size];
        var at = 0;
        while (at < size)
        {
            var kind = random.Next(10);
            Span<byte> chunk = kind switch
            {
                < 5 => words[random.Next(words.Length)].Concat(" "u8.ToArray()).ToArray(),
                5 => Enumerable.Repeat((byte)random.Next(256), random.Next(1, 64)).ToArray(),
                < 8 => CopyOfEarlier(bytes, at, random),
                _ => Enumerable.Range(0, random.Next(1, 24)).Select(_ => (byte)random.Next(256)).ToArray(),
            };
            var n = Math.Min(chunk.Length, size - at);
            chunk[..n].CopyTo(bytes.AsSpan(at));
            at += n;
        }
        return bytes;
    }

    private static byte[] CopyOfEarlier(byte[] bytes, int at, Random random)
    {
        var start = Math.Max(0, at - random.Next(1, 1 << 20));
        return bytes.AsSpan(start, Math.Min(at - start, random.Next(4, 200))).ToArray();
    }
}
