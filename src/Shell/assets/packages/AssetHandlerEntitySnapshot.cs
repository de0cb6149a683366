// A diagnostic view of the package manager's table.
namespace Shell.Assets.Packages;

/// <summary>The table's entries at one moment.</summary>
public sealed class AssetHandlerEntitySnapshot
{
    /// <summary>One record per entry, most held first.</summary>
    public List<AssetHandlerEntityData> Entities { get; init; } = new();
}

/// <summary>One entry of a snapshot.</summary>
/// <param name="RemainingReleaseTime">Release time minus now; negative when overdue.</param>
public sealed record AssetHandlerEntityData(string Key, bool Complete, int RefCount, int CallbacksCount, float RemainingReleaseTime);
