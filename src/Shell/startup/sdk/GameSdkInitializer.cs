// The SDK step's way to the SDK manager: starts the SDK through GameSdkManager.
using Game.Logic;

namespace Shell.Startup.Sdk;

/// <summary>Starts the SDK through <see cref="GameSdkManager"/>.</summary>
public sealed class GameSdkInitializer : ISdkInitializer
{
    /// <summary>The one instance the SDK step uses by default.</summary>
    public static readonly GameSdkInitializer Instance = new();

    /// <summary>Starts the SDK; <paramref name="callback"/> runs when the SDK has answered.</summary>
    public void InitSDK(Action callback) => GameSdkManager.InitSDK(callback);
}
