// Where the mini-game's screens find their pictures (and its sounds): the configuration names every sprite, and this
// turns a name into a sprite through the resolver the mini-game was opened with (the "GameMini"
// package's bundles, or the content folder in editor simulation). A name nobody can resolve draws
// nothing and is reported once, so a missing picture shows up in the log without flooding it.
using Engine.Assets;
using Engine.Assets.Documents;
using Engine.Platform;

namespace MergeTwo;

/// <summary>Sprites of the mini-game by name, from the resolver set with <see cref="Use"/>.</summary>
public static class MiniGameArt
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public IAssetResolver? source;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static IAssetResolver? source { get => S.source; set => S.source = value; }
    private static readonly Dictionary<string, Sprite?> cache = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Engine.Audio.AudioClip?> clips = new(StringComparer.Ordinal);
    private static readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>The resolver sprites come from now, or null.</summary>
    public static IAssetResolver? Source => source;

    /// <summary>Takes sprites from <paramref name="resolver"/> from now on; null leaves the screens without pictures.</summary>
    public static void Use(IAssetResolver? resolver)
    {
        source = resolver;
        cache.Clear();
        clips.Clear();
        reported.Clear();
    }

    /// <summary>The sprite of that name, or null (reported once per name) when there is none.</summary>
    public static Sprite? Sprite(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (cache.TryGetValue(name, out var cached) && cached is not { Texture.IsUnloaded: true }) return cached;
        Sprite? sprite = null;
        try
        {
            sprite = source?.Resolve(name, typeof(Sprite)) as Sprite;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"MergeTwo: the picture '{name}' cannot be read: {e.Message}");
        }
        if (sprite is null && reported.Add(name))
            EngineLog.Warning(source is null
                ? $"MergeTwo: no art source is set; the picture '{name}' draws nothing"
                : $"MergeTwo: there is no picture '{name}'; it draws nothing");
        cache[name] = sprite;
        return sprite;
    }

    /// <summary>The sprite of an item kind at a level: the one bound to the configuration, else its name through the source.</summary>
    public static Sprite? Sprite(Config config, IconType kind, int level)
    {
        if (config.GetSprite(kind, level) is { } bound) return bound;
        var names = config.GetTypeConfig(kind)?.Sprites;
        return names != null && level >= 0 && level < names.Count ? Sprite(names[level]) : null;
    }

    /// <summary>A picture the configuration names (shop and location pictures): the bound one, else through the source.</summary>
    public static Sprite? Sprite(Config config, string? name) => config.GetNamedSprite(name) ?? Sprite(name);

    /// <summary>The sound of that name from the same source, or null (reported once per name).</summary>
    public static Engine.Audio.AudioClip? Clip(string name)
    {
        if (clips.TryGetValue(name, out var cached)) return cached;
        Engine.Audio.AudioClip? clip = null;
        try { clip = source?.Resolve(name, typeof(Engine.Audio.AudioClip)) as Engine.Audio.AudioClip; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"MergeTwo: the sound '{name}' cannot be read: {e.Message}");
        }
        if (clip is null && source is not null && reported.Add(name)) EngineLog.Warning($"MergeTwo: there is no sound '{name}'; it stays silent");
        clips[name] = clip;
        return clip;
    }

    /// <summary>Forgets the resolver and every looked-up sprite (tests start each case afresh).</summary>
    internal static void Reset() => Use(null);
}
