// The asset-report record the SDK manager hands out; this build reports no assets, so it is empty.
namespace Shell.Platform.Sdk;

/// <summary>An asset-report record; this build reports no assets.</summary>
public sealed class AssetReportData
{
}
