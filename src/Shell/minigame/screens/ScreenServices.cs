// The three services every screen takes from the mini-game's registry before its first frame. A
// screen placed without them (the mini-game was not installed) says so once and stays idle instead
// of failing on its first event.
using Engine.Core;
using Engine.Platform;

namespace MergeTwo;

/// <summary>The Config, State and EventBus of the registry, taken together.</summary>
public readonly record struct ScreenServices(Config Config, State State, EventBus Bus)
{
    /// <summary>The registered services, or null (logged with the screen's name) when one is missing.</summary>
    public static ScreenServices? Take(Behaviour screen)
    {
        var config = Shell.ShellServices.MiniGame.GetInstance<Config>();
        var state = Shell.ShellServices.MiniGame.GetInstance<State>();
        var bus = Shell.ShellServices.MiniGame.GetInstance<EventBus>();
        if (config is not null && state is not null && bus is not null) return new ScreenServices(config, state, bus);
        var missing = string.Join(", ", new[] { config is null ? "Config" : null, state is null ? "State" : null, bus is null ? "EventBus" : null }.OfType<string>());
        EngineLog.Error($"MergeTwo: {screen.GetType().Name} on '{screen.SceneObject.Name}' finds no {missing} in the registry; it stays idle");
        return null;
    }
}
