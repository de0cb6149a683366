// The SDK step of start-up: asks the SDK manager to start the SDK and fires its end event when the
// SDK has answered. Callers follow the end event; the step's own completion is never signalled.
using Shell.Foundation.Completion;

namespace Shell.Startup.Sdk;

/// <summary>Start-up step that initialises the SDK.</summary>
public sealed class InitSdkProcessor : ICompletable
{
    private readonly EndEvent endEvent = new();
    private readonly ISdkInitializer sdk;

    /// <summary>A step over the SDK manager, for <paramref name="ctx"/>'s run.</summary>
    public InitSdkProcessor(GameContext ctx) : this(new GameSdkInitializer(ctx)) { }

    /// <summary>A step over <paramref name="sdk"/>.</summary>
    public InitSdkProcessor(ISdkInitializer sdk) => this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));

    /// <summary>Asks the SDK manager to start the SDK, with <see cref="Fire"/> as its answer.</summary>
    public override void Deal() => sdk.InitSDK(Fire);

    /// <summary>Appends an action to the end event.</summary>
    public void AddEndEvent(Action action) => endEvent.Add(action);

    /// <summary>Runs every appended action once, in the order of appending.</summary>
    public void Fire() => endEvent.Fire();
}
