// Common set-up of the mini-game tests: fresh process state (registry and installer included), a
// scripted random source, a stepped wall clock and a temporary persistent data folder; the process
// state is reset again afterwards.
using System.Runtime.CompilerServices;
using Engine.Core;
using MergeTwo;

namespace Shell.Tests.MiniGame;

public abstract class MiniGameTestBase : IDisposable
{
    protected readonly ScriptedRandom Random = new();
    protected readonly ManualClock Clock = new() { UtcStart = DateTimeOffset.FromUnixTimeSeconds(StartSeconds).UtcDateTime };
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "minigame-tests-" + Guid.NewGuid().ToString("N"));

    /// <summary>Unix seconds at the start of every test.</summary>
    protected const long StartSeconds = 1_800_000_000;

    protected MiniGameTestBase()
    {
        Shell.ProcessState.ResetAll();
        Logic.Random = Random;
        Logic.Clock = Clock;
        Directory.CreateDirectory(Folder);
        Constant.PersistentDataPath = Folder;
        // Stored settings (the player's choices, the first-run hints) stay in the test's own folder.
        Engine.Platform.Folders.PersistentData = Folder;
        Constant.DataPath = Path.Combine(Folder, "data");
    }

    public virtual void Dispose()
    {
        Shell.ProcessState.ResetAll();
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
