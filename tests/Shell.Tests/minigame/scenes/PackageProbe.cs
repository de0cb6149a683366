// The real simulated package with a counter of preparation calls and switches that inject the faults
// an opening must survive: a preparation step that fails, answers held back (a slow first download),
// and a scene that fails to load.
using Engine.Assets;
using Engine.Core;
using MergeTwo;

namespace Shell.Tests.MiniGame.Scenes;

public sealed class PackageProbe(IMiniGamePackage real) : IMiniGamePackage
{
    private readonly List<Action> held = new();

    public int Initializations { get; private set; }
    public int VersionRequests { get; private set; }
    public List<string> ScenesLoaded { get; } = new();

    /// <summary>The next initialisation fails with this error (once).</summary>
    public string? FailInitialize { get; set; }

    /// <summary>The version request fails with this error (once).</summary>
    public string? FailVersion { get; set; }

    /// <summary>The manifest update fails with this error (once).</summary>
    public string? FailManifest { get; set; }

    /// <summary>The preload fails with this error (once).</summary>
    public string? FailPreload { get; set; }

    /// <summary>The package holds no asset of this name (the configuration, say).</summary>
    public string? HideAsset { get; set; }

    /// <summary>Loading this scene fails.</summary>
    public string? FailScene { get; set; }

    /// <summary>Answers wait until <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    public string PackageName => real.PackageName;
    public bool IsPrepared => real.IsPrepared;

    public void Initialize(Action<string?> done)
    {
        Initializations++;
        if (Take(FailInitialize, v => FailInitialize = v) is { } error) { Answer(() => done(error)); return; }
        real.Initialize(e => Answer(() => done(e)));
    }

    public void RequestPackageVersion(int timeoutSeconds, Action<string?, string?> done)
    {
        VersionRequests++;
        if (Take(FailVersion, v => FailVersion = v) is { } error) { Answer(() => done(null, error)); return; }
        real.RequestPackageVersion(timeoutSeconds, (v, e) => Answer(() => done(v, e)));
    }

    public void UpdatePackageManifest(string version, int timeoutSeconds, Action<string?> done)
    {
        if (Take(FailManifest, v => FailManifest = v) is { } error) { Answer(() => done(error)); return; }
        real.UpdatePackageManifest(version, timeoutSeconds, e => Answer(() => done(e)));
    }

    public void Preload(IReadOnlyList<string> locations, Action<string?> done)
    {
        if (Take(FailPreload, v => FailPreload = v) is { } error) { Answer(() => done(error)); return; }
        real.Preload(locations, e => Answer(() => done(e)));
    }

    public T? LoadAsset<T>(string name) where T : Asset => name == HideAsset ? null : real.LoadAsset<T>(name);

    public void LoadScene(string name, Action<Scene?, string?> done)
    {
        ScenesLoaded.Add(name);
        if (name == FailScene) { Answer(() => done(null, $"scene {name}: the bundle is damaged")); return; }
        // Held, the load itself waits: the scene is still on its way until Release.
        if (Hold) held.Add(() => real.LoadScene(name, (s, e) => Answer(() => done(s, e))));
        else real.LoadScene(name, (s, e) => Answer(() => done(s, e)));
    }

    /// <summary>Gives every held answer.</summary>
    public void Release()
    {
        Hold = false;
        foreach (var answer in held.ToArray()) answer();
        held.Clear();
    }

    private void Answer(Action answer)
    {
        if (Hold) held.Add(answer);
        else Engine.Core.Runtime.Current!.MainThread.Post(answer);
    }

    private static string? Take(string? value, Action<string?> clear)
    {
        clear(null);
        return value;
    }
}
