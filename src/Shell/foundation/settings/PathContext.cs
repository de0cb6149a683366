// The local folders: downloaded resources and their temporary folder in the persistent data folder,
// the Lua patch folder, the shipped streaming assets and the editor's release output.
using Engine.Platform;
using Game.Logic;
using Shell.Startup;

namespace Shell.Foundation.Settings;

/// <summary>Static local folders of the game.</summary>
public static class PathContext
{
    public static GameContext? ctx;
    public static string? StreamingAssetPath;
    public static string? LocalResPath;
    public static string? EditorResPath;
    public static string? TmpPath;
    public static string? LuaPatchPath;

    /// <summary>Computes the folders and creates the temporary and Lua patch folders.</summary>
    public static void Initialize()
    {
        ctx = GameContext.GetInstance();
        var persistent = Folders.PersistentData.Replace('\\', '/');
        LocalResPath = persistent + "/res";
        TmpPath = persistent + "/tmp";
        EditorResPath = Directory.GetCurrentDirectory().Replace('\\', '/') + "/../release/" + Utils.GetPlatform();
        // At start this runs before the variant flag is loaded, so the plain folders are used then.
        if (ServerContext.IsVexlin())
        {
            LocalResPath = persistent + "/res_vexlin";
            TmpPath = persistent + "/tmp_vexlin";
        }
        Directory.CreateDirectory(TmpPath);
        LuaPatchPath = LocalResPath + "/lua_patch";
        Directory.CreateDirectory(LuaPatchPath);
        StreamingAssetPath = Folders.StreamingAssets.Replace('\\', '/');
        EngineLog.Info($"游戏使用的streamingAssetsPath[{StreamingAssetPath}]");
    }

    /// <summary>Forgets every folder (for tests).</summary>
    internal static void Reset()
    {
        ctx = null;
        StreamingAssetPath = LocalResPath = EditorResPath = TmpPath = LuaPatchPath = null;
    }
}
