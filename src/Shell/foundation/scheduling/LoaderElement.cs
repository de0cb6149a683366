// One read of the generic loader: the full location, the callbacks and the cache-busting switch.
namespace Shell.Foundation.Scheduling;

/// <summary>A generic read whose result is converted to <typeparamref name="T"/>.</summary>
public sealed class LoaderElement<T>
{
    public string fullPath = "";
    public Action<T>? CompletedCallback;
    public Action<string>? FailureCallback;
    public bool useRandom;
}
