// Waits for several package operations together: success once all succeeded, failure at the first
// that failed (reported once; the others are neither cancelled nor awaited).
using Packages.Operations;

namespace Shell.Assets.Packages;

/// <summary>A join over package operations.</summary>
internal static class OperationJoin
{
    /// <summary>Calls <paramref name="succeeded"/> when every operation succeeded, or <paramref name="failed"/> with the first error.</summary>
    public static void WhenAll(IReadOnlyList<AsyncOperationBase> operations, Action succeeded, Action<string> failed) =>
        WhenAllOrFirstFailure(operations, succeeded, o => failed(o.Error));

    /// <summary>As above, handing <paramref name="failed"/> the first operation that failed (its error and what sort of failure it was).</summary>
    public static void WhenAllOrFirstFailure(IReadOnlyList<AsyncOperationBase> operations, Action succeeded, Action<AsyncOperationBase> failed)
    {
        var left = operations.Count;
        var over = false;
        if (left == 0) { succeeded(); return; }
        foreach (var operation in operations)
        {
            operation.Completed += o =>
            {
                if (over) return;
                if (o.Status != OperationStatus.Succeed)
                {
                    over = true;
                    failed(o);
                    return;
                }
                if (--left == 0)
                {
                    over = true;
                    succeeded();
                }
            };
        }
    }
}
