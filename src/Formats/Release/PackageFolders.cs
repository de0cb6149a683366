// The CDN folders of a release: each platform reads its packages from one folder below the package
// root, and the packer publishes one per folder. Both sides take the names from here.
using Engine.Platform;

namespace Formats.Release;

/// <summary>The CDN folder names of the platforms' packages.</summary>
public static class PackageFolders
{
    /// <summary>The folder of web packages after "web_".</summary>
    public const string WebSuffix = "app";

    /// <summary>The CDN folder of a platform's packages: "ios", "android", "web_app", "pc" (Windows, player or editor) or "mac" (every other desktop).</summary>
    public static string Of(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.Android => "android",
        RuntimePlatform.WebGLPlayer => "web_" + WebSuffix,
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "pc",
        _ => "mac",
    };

    /// <summary>Every CDN folder some platform reads its packages from.</summary>
    public static IReadOnlyList<string> All => Enum.GetValues<RuntimePlatform>().Select(Of).Distinct().ToList();
}
