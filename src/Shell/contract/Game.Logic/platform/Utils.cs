// Platform queries and small helpers the shell and the game share: platform name, MD5, clocks,
// GUIDs, byte order, spaces, screen adaptation, the Android adapter and copies of scene objects.
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.UI.Text;
using Engine.World;
using Shell.Foundation.Settings;
using Shell.Platform;
using Shell.Platform.Java;

namespace Game.Logic;

/// <summary>Platform queries and helpers.</summary>
public static class Utils
{
    /// <summary>The no-break space, U+00A0.</summary>
    public const string no_breaking_space = "\u00A0";

    /// <summary>The aspect ratio (width / height) of a 9:16 portrait screen, the reference for screen adaptation.</summary>
    public const float ReferenceAspect = 0.5625f;


    /// <summary>Whether the game runs as a phone build (Android or iOS).</summary>
    public static bool IsMobile() => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Whether the game runs as an Android build.</summary>
    public static bool IsAndroid() => Application.Platform == RuntimePlatform.Android;

    /// <summary>Whether the game runs as a web build.</summary>
    public static bool IsWeb() => Application.Platform == RuntimePlatform.WebGLPlayer;

    /// <summary>Whether the game runs as a Windows player or in the editor on Windows.</summary>
    public static bool IsWindows() => Application.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    /// <summary>The platform name of the content folders: "pc", "ios", "android", "web", else "mac".</summary>
    public static string GetPlatform() => PlatformFolder.Current;

    /// <summary>The folder name of <paramref name="platform"/>: "pc" for Windows (player or editor), "mac" for every other desktop.</summary>
    public static string GetPlatform(RuntimePlatform platform) => PlatformFolder.Of(platform);

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="str"/> as 32 lowercase hexadecimal digits.</summary>
    public static string GetMd5(string str) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));

    /// <summary>The value with its byte order reversed.</summary>
    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value with its byte order reversed.</summary>
    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>The value with its byte order reversed.</summary>
    public static ulong ReverseBytes(ulong value) => BinaryPrimitives.ReverseEndianness(value);

    // The running engine's wall clock (injected in tests), or the machine's when no engine runs.
    private static DateTime UtcNow => (Runtime.Current?.Clock ?? TimeProvider.System).UtcNow();

    /// <summary>Milliseconds since the Unix epoch, UTC.</summary>
    public static long GetTimeInMillisecond() => (UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMillisecond;

    /// <summary>Microseconds since the Unix epoch, UTC.</summary>
    public static long GetTimeInMicrosecond() => (UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / TimeSpan.TicksPerMicrosecond;

    /// <summary>A new random GUID in the hyphenated lowercase form (8-4-4-4-12).</summary>
    public static string GetGUID() => Guid.NewGuid().ToString("D");

    /// <summary>The text with every ordinary space turned into a no-break space, so labels do not wrap there.</summary>
    public static string ReplaceBreakSpaceToNoBeakSpace(string text) =>
        text.Contains(' ') ? text.Replace(" ", no_breaking_space) : text;

    /// <summary>The scale factor for a screen: how far its aspect ratio lies from 9:16, either way.</summary>
    public static float AdapterFactor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        var aspect = (float)width / height;
        return aspect >= ReferenceAspect ? aspect / ReferenceAspect : ReferenceAspect / aspect;
    }

    /// <summary>Scales the node by the current screen's adaptation factor.</summary>
    public static void AdapterScreen(Transform node) => AdapterScreen(node, 1f);

    /// <summary>Scales the node by the current screen's adaptation factor times <paramref name="scale"/>.</summary>
    public static void AdapterScreen(Transform node, float scale)
    {
        var factor = AdapterFactor((int)Screen.Width, (int)Screen.Height) * scale;
        node.LocalScale = new Vector3(factor, factor, factor);
    }

    /// <summary>The real screen width from the Android adapter.</summary>
    public static int GetRealWidth() => GetAndroidAdapterInstance()?.Call<int>("getRealWidth") ?? 0;

    /// <summary>The real screen height from the Android adapter.</summary>
    public static int GetRealHeight() => GetAndroidAdapterInstance()?.Call<int>("getRealHeight") ?? 0;

    /// <summary>The application's Java activity adapter.</summary>
    public static JavaObject? GetAndroidAdapterInstance() =>
        JavaVm.FindClass(DesktopJavaSide.ActivityAdapterClass).CallStatic<JavaObject>("getInstance");

    /// <summary>The engine's current Java activity.</summary>
    public static JavaObject? GetAndroidActivity() => JavaVm.CurrentActivity();

    /// <summary>Whether an interface element on the layer named "UI" lies under the screen point.</summary>
    public static bool IsPointerOverSceneObject(float x, float y)
    {
        var runtime = Runtime.Current;
        var ui = LayerNames.NameToLayer("UI");
        return runtime != null && ui >= 0 && UiTree.RaycastTopmost(runtime, new Vector2(x, y), 1 << ui) != null;
    }

    /// <summary>Puts the node and all its descendants on the layer named <paramref name="name"/>; an unknown name is logged and changes nothing.</summary>
    public static void ChangeLayersRecursively(SceneObject node, string name)
    {
        var layer = LayerNames.NameToLayer(name);
        if (layer < 0)
        {
            EngineLog.Error($"ChangeLayersRecursively: no layer named '{name}'");
            return;
        }
        SetLayer(node, layer);
    }

    private static void SetLayer(SceneObject node, int layer)
    {
        node.Layer = layer;
        foreach (var child in node.Children) SetLayer(child, layer);
    }

    // A font's character map is read once per font.
    private static readonly ConditionalWeakTable<FontAsset, TrueTypeCoverage?> coverage = new();

    /// <summary>Whether the font has a glyph for the first character of <paramref name="str"/>.</summary>
    public static bool HasCharacter(FontAsset font, string str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        var map = coverage.GetValue(font, f => TrueTypeCoverage.TryRead(f.TtfBytes));
        return map != null && Rune.TryGetRuneAt(str, 0, out var first) && map.Contains(first.Value);
    }

    /// <summary>The scene objects of the hit colliders, in the same order.</summary>
    public static List<SceneObject> RaycastHitToSceneObject(IReadOnlyList<BoxCollider> hits) => hits.Select(h => h.SceneObject).ToList();

    /// <summary>A copy of <paramref name="source"/> named <paramref name="name"/>, under <paramref name="parent"/>, active.</summary>
    public static SceneObject Instantiate(string name, SceneObject source, SceneObject? parent, bool worldPositionStays)
    {
        var copy = SceneObject.Instantiate(source, null);
        copy.Name = name;
        if (parent != null) copy.SetParent(parent, worldPositionStays);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Fills and returns the four screen corners of an interface rectangle (bottom-left, top-left, top-right, bottom-right).</summary>
    public static Vector3[] GetWorldCorners(RectNode rect, Vector3[]? coords) => RectCorners.World(rect, coords);

    /// <summary>Fills and returns the four corners of an interface rectangle in its own units around its pivot.</summary>
    public static Vector3[] GetLocalCorners(RectNode rect, Vector3[]? coords) => RectCorners.Local(rect, coords);

    /// <summary>Switches the render pipeline's scale mode and sets its render scale (1 when switched off), as the pipeline clamps it.</summary>
    public static void SetScaleMode(bool isOpen, float scale)
    {
        Engine.Rendering.Pipeline.RenderScaleSettings.ScaleMode = isOpen;
        Engine.Rendering.Pipeline.RenderScaleSettings.SetRenderScale(isOpen ? scale : 1f);
    }

    /// <summary>Quits the application (there is no restart in the same process).</summary>
    public static void RestartApplication() => WebGLUtils.RestartApplication();

    /// <summary>Does nothing; the system clipboard goes through the platform feature.</summary>
    public static void SetSystemCopyBuffer(string msg) { }

    /// <summary>Always empty text; the system clipboard goes through the platform feature.</summary>
    public static string GetSystemCopyBuffer() => "";
}
