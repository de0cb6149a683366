// The local folders: downloaded resources and their temporary folder in the persistent data folder,
// the Lua patch folder, the shipped streaming assets and the editor's release output.
using Engine.Platform;
using Shell.Startup;

namespace Shell.Foundation.Settings;

/// <summary>Local folders of the game, read from the session record.</summary>
public static class PathContext
{
    private static SessionRecord.LocalFolders Folders => ShellServices.Session.Folders;

    /// <summary>The context whose folders these are.</summary>
    public static GameContext ctx => GameContext.GetInstance();
    public static string? StreamingAssetPath { get => Folders.StreamingAssetPath; set => Folders.StreamingAssetPath = value; }
    public static string? LocalResPath { get => Folders.LocalResPath; set => Folders.LocalResPath = value; }
    public static string? EditorResPath { get => Folders.EditorResPath; set => Folders.EditorResPath = value; }
    public static string? TmpPath { get => Folders.TmpPath; set => Folders.TmpPath = value; }
    public static string? LuaPatchPath { get => Folders.LuaPatchPath; set => Folders.LuaPatchPath = value; }

    /// <summary>Computes the folders and creates the temporary and Lua patch folders.</summary>
    public static void Initialize()
    {
        var persistent = Engine.Platform.Folders.PersistentData.Replace('\\', '/');
        LocalResPath = persistent + "/res";
        TmpPath = persistent + "/tmp";
        EditorResPath = Directory.GetCurrentDirectory().Replace('\\', '/') + "/../release/" + PlatformFolder.Current;
        // At start this runs before the variant flag is loaded, so the plain folders are used then.
        if (ServerContext.IsVexlin())
        {
            LocalResPath = persistent + "/res_vexlin";
            TmpPath = persistent + "/tmp_vexlin";
        }
        Directory.CreateDirectory(TmpPath);
        LuaPatchPath = LocalResPath + "/lua_patch";
        Directory.CreateDirectory(LuaPatchPath);
        StreamingAssetPath = Engine.Platform.Folders.StreamingAssets.Replace('\\', '/');
        EngineLog.Info($"游戏使用的streamingAssetsPath[{StreamingAssetPath}]");
    }
}
