// What the game holds while it uses something it loaded from a package. A handle counts one use of a
// shared provider; Release gives it back (the package unloads what no handle holds when asked to
// unload unused assets). After Release the handle is invalid and reports nothing.
using System.Collections;
using Packages.Operations;

namespace Packages.Loading;

/// <summary>One holder of a package load.</summary>
public abstract class HandleBase : IEnumerator, IDisposable
{
    private AssetProvider? provider;

    internal HandleBase(AssetProvider provider)
    {
        this.provider = provider;
        provider.RefCount++;
    }

    internal AssetProvider? Provider => provider;

    /// <summary>Whether the handle has not been released.</summary>
    public bool IsValid => provider != null;

    /// <summary>The load's state (None once released).</summary>
    public OperationStatus Status => provider?.Status ?? OperationStatus.None;

    /// <summary>Whether the load has finished.</summary>
    public bool IsDone => provider?.IsDone ?? false;

    /// <summary>Progress from 0 to 1.</summary>
    public float Progress => provider?.Progress ?? 0f;

    /// <summary>The error text of a failed load; empty otherwise.</summary>
    public string LastError => provider?.Error ?? "";

    /// <summary>A task that completes with the load.</summary>
    public Task Task => provider?.Task ?? Task.CompletedTask;

    /// <summary>Forces the load to finish now, blocking the main thread.</summary>
    public void WaitForAsyncComplete() => provider?.WaitForAsyncComplete();

    /// <summary>Gives this handle's use back; the handle becomes invalid. A second call does nothing.</summary>
    public void Release()
    {
        if (provider == null) return;
        provider.RefCount--;
        provider = null;
    }

    /// <summary>Same as <see cref="Release"/>.</summary>
    public void Dispose() => Release();

    /// <summary>Runs <paramref name="callback"/> when the load finishes (at once when it has), unless released by then.</summary>
    protected void OnProviderCompleted(Action callback)
    {
        var p = provider;
        if (p == null) return;
        p.Completed += _ =>
        {
            if (ReferenceEquals(provider, p)) callback();
        };
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone && IsValid;
    void IEnumerator.Reset() { }
}
