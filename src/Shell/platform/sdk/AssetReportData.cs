// The asset-report record the SDK manager hands out; this build reports no assets, so it is empty.
namespace Game.Logic;

/// <summary>An asset-report record; this build reports no assets.</summary>
public sealed class AssetReportData
{
}
