// A waiting requester that does a step of its own before it calls the caller's callback (hands over
// the address instead of the asset, say). It keeps the caller's callback in sight, so cancelling the
// callbacks of one owner also finds those that wait behind such a step.
namespace Shell.Assets.Packages;

/// <summary>A table callback that forwards to <see cref="Origin"/> after a step of its own.</summary>
public sealed class ForwardedCallback
{
    private readonly Action<object?> run;

    /// <param name="origin">The caller's callback, which <paramref name="run"/> ends in.</param>
    /// <param name="run">What the table calls with the loaded asset.</param>
    public ForwardedCallback(Delegate origin, Action<object?> run)
    {
        Origin = origin ?? throw new ArgumentNullException(nameof(origin));
        this.run = run ?? throw new ArgumentNullException(nameof(run));
    }

    /// <summary>The caller's own callback.</summary>
    public Delegate Origin { get; }

    /// <summary>The callback to hand to the table.</summary>
    public Action<object?> Callback => Invoke;

    private void Invoke(object? asset) => run(asset);

    /// <summary>The caller's own callback behind <paramref name="callback"/> (itself when it forwards to nothing).</summary>
    public static Delegate OriginOf(Action<object?> callback) => callback.Target is ForwardedCallback f ? f.Origin : callback;
}
