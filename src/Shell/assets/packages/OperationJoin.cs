// Waits for several package operations together: success once all succeeded, failure at the first
// that failed (reported once; the others are neither cancelled nor awaited).
using Packages.Operations;

namespace Shell.Assets;

/// <summary>A join over package operations.</summary>
internal static class OperationJoin
{
    /// <summary>Calls <paramref name="succeeded"/> when every operation succeeded, or <paramref name="failed"/> with the first error.</summary>
    public static void WhenAll(IReadOnlyList<AsyncOperationBase> operations, Action succeeded, Action<string> failed)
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
                    failed(o.Error);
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
