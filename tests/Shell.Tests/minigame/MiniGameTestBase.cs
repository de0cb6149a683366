// Common set-up of the mini-game tests: a fresh registry, a scripted random source, a stepped wall
// clock and a temporary persistent data folder, all restored afterwards.
using System.Runtime.CompilerServices;
using Engine.Core;
using MergeTwo;

namespace Shell.Tests.MiniGame;

public abstract class MiniGameTestBase : IDisposable
{
    private readonly IRandomSource savedRandom = Logic.Random;
    private readonly TimeProvider savedClock = Logic.Clock;
    private readonly string savedPersistent = Constant.PersistentDataPath;
    private readonly string savedData = Constant.DataPath;

    protected readonly ScriptedRandom Random = new();
    protected readonly ManualClock Clock = new() { UtcStart = DateTimeOffset.FromUnixTimeSeconds(StartSeconds).UtcDateTime };
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "minigame-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>Unix seconds at the start of every test.</summary>
    protected const long StartSeconds = 1_800_000_000;

    protected MiniGameTestBase()
    {
        GameContext.Reset();
        Installer.Reset();
        Logic.Random = Random;
        Logic.Clock = Clock;
        Directory.CreateDirectory(Folder);
        Constant.PersistentDataPath = Folder;
        Constant.DataPath = Path.Combine(Folder, "data");
    }

    public virtual void Dispose()
    {
        GameContext.Reset();
        Installer.Reset();
        Logic.Random = savedRandom;
        Logic.Clock = savedClock;
        Constant.PersistentDataPath = savedPersistent;
        Constant.DataPath = savedData;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>A file of the fixtures folder beside this base class.</summary>
    protected static string FixturePath(string name) => Path.Combine(Path.GetDirectoryName(ThisFile())!, "fixtures", name);

    private static string ThisFile([CallerFilePath] string path = "") => path;
}

/// <summary>A random source that returns the queued draws in order and fails when a draw is out of range.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> draws = new();
    public List<int> Ranges { get; } = new();

    public void Enqueue(params int[] values)
    {
        foreach (var v in values) draws.Enqueue(v);
    }

    public int Next(int maxExclusive)
    {
        Ranges.Add(maxExclusive);
        var v = draws.Count > 0 ? draws.Dequeue() : 0;
        if (v < 0 || v >= maxExclusive) throw new InvalidOperationException($"draw {v} outside 0..{maxExclusive - 1}");
        return v;
    }
}
