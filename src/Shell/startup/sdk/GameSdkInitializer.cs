// The SDK step's way to the SDK manager: starts the SDK through GameSdkManager.
using Game.Logic;

namespace Shell.Startup.Sdk;

/// <summary>Starts the SDK through <see cref="GameSdkManager"/> for one context's run.</summary>
public sealed class GameSdkInitializer(Shell.Startup.GameContext ctx) : ISdkInitializer
{
    /// <summary>Starts the SDK; <paramref name="callback"/> runs when the SDK has answered.</summary>
    public void InitSDK(Action callback) => GameSdkManager.InitSDK(ctx, callback);
}
