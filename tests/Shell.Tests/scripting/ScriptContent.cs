// The script content of a test game, sealed as the packer ships it: script blobs, the hot-update
// settings and images (the fixture assemblies built with the tests), and protobuf schemas.
using System.Text;
using Formats.HotUpdate;
using Formats.Scripts;
using Shell.Scripting;

namespace Shell.Tests.Scripting;

internal static class ScriptContent
{
    public const string Key = "test-script-key";

    public static byte[] Blob(params (string Name, string Source)[] scripts) =>
        LuaBlob.Seal(scripts.Select(s => KeyValuePair.Create(s.Name, Encoding.UTF8.GetBytes(s.Source))), Key);

    public static byte[] Image(string dllName) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, dllName));

    public static byte[] SealedImage(string dllName) => ScriptEncoding.Seal(Image(dllName), Key);

    public static HotUpdateSettingObject Settings(string[] aot, string[] hot) =>
        new() { patchAOTAssemblies = aot, hotUpdateAssemblies = hot };

    /// <summary>The hot-update settings and both fixture images.</summary>
    public static void AddHotUpdate(FakeGameData data, string[]? aot = null)
    {
        data.Assets[HotUpdateSettingObject.Location] = Settings(aot ?? [], ["Gameplay.Core.dll", "Assembly-Gameplay.dll"]);
        data.Texts["Gameplay.Core.bytes"] = SealedImage("Gameplay.Core.dll");
        data.Texts["Assembly-Gameplay.bytes"] = SealedImage("Assembly-Gameplay.dll");
    }

    /// <summary>Start-up blobs with the given business scripts and data scripts, and empty sub-module blobs.</summary>
    public static void AddScripts(FakeGameData data, (string, string)[] business, (string, string)[]? dataScripts = null)
    {
        data.Texts[LuaBundleLoader.BusinessFirst] = Blob(business);
        data.Texts[LuaBundleLoader.DataFirst] = Blob(dataScripts ?? [("data_none", "return nil")]);
        data.Texts[LuaBundleLoader.Business] = Blob(("sub_business", "return 'sub'"));
        data.Texts[LuaBundleLoader.Data] = Blob(("data/sub_data", "return 'sub data'"));
    }
}
