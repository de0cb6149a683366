// A data package for the script tests: assets by location, answered at once or held until the test
// releases them (in any order), with a record of what was asked. It stands in for the package system,
// which is not part of these tests; the bytes it serves are sealed exactly as the packer seals them.
using Shell.Scripting;

namespace Shell.Tests.Scripting;

public sealed class FakeGameData : IGameDataSource
{
    private readonly List<(string Location, Action Deliver)> held = new();

    public Dictionary<string, byte[]> Texts { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, object> Assets { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, List<byte[]>> Folders { get; } = new(StringComparer.Ordinal);

    /// <summary>Hold answers until <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    public List<string> Asked { get; } = new();

    public IReadOnlyList<string> Pending => held.Select(h => h.Location).ToList();

    public void LoadDataTextAsync(string location, Action<byte[]?> onLoaded) =>
        Answer(location, () => onLoaded(Texts.GetValueOrDefault(location)));

    public void LoadDataAssetAsync(string location, Action<object?> onLoaded) =>
        Answer(location, () => onLoaded(Assets.GetValueOrDefault(location)));

    public void LoadAllDataTextAsync(string location, Action<IReadOnlyList<byte[]>> onLoaded) =>
        Answer(location, () => onLoaded(Folders.GetValueOrDefault(location) ?? []));

    /// <summary>Delivers the held answer for <paramref name="location"/>.</summary>
    public void Release(string location)
    {
        int at = held.FindIndex(h => h.Location == location);
        if (at < 0) throw new InvalidOperationException($"nothing is held for {location}");
        var (_, deliver) = held[at];
        held.RemoveAt(at);
        deliver();
    }

    private void Answer(string location, Action deliver)
    {
        Asked.Add(location);
        if (Hold) held.Add((location, deliver));
        else deliver();
    }
}
