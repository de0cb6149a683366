// Where the four script blobs sit in the data package: two opened at start-up, two later for the
// sub-modules, each pair one of business scripts and one of data scripts.
namespace Formats.Scripts;

/// <summary>The locations of the script blobs in the data package.</summary>
public static class ScriptBlobNames
{
    /// <summary>The business scripts opened at start-up.</summary>
    public const string BusinessFirst = "textures$business_first.bytes";
    /// <summary>The data scripts opened at start-up.</summary>
    public const string DataFirst = "textures$business_data_first.bytes";
    /// <summary>The business scripts of the sub-modules, opened later.</summary>
    public const string Business = "textures$business.bytes";
    /// <summary>The data scripts of the sub-modules, opened later.</summary>
    public const string Data = "textures$business_data.bytes";
}
