// The render gallery (`--scene render-gallery`): every render feature on a small test scene, each
// beside the same scene with the feature off, as the widget gallery shows widgets. Each demo is a
// pair of camera tiles; every camera renders into a target of its tile's size, so the tiles may draw
// in any order (only the effect's mask camera must follow its scene camera). Bloom's pyramid depth
// follows the target size, so the gallery takes fewer levels off (3) while it is shown: a tile then
// glows as a whole screen would at the shipped setting. Its art is drawn in code.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.UI.Text;
using Engine.World;
using Color = Engine.Core.Color;
using Rect = Engine.Core.Rect;

namespace Shell.Rendering;

/// <summary>Registers and builds the "render-gallery" scene.</summary>
public static class RenderGallery
{
    public const string SceneName = "render-gallery";

    private const int MaskLayer = 13, OutlineOffLayer = 12;
    private static readonly Vector2 Tile = new(207, 290);
    private const float PreviewHeight = 108;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, _ => Build());

    /// <summary>Builds the gallery in the active scene.</summary>
    public static void Build()
    {
        ShellShaders.RegisterAll();
        var art = new GalleryArt();
        var overlay = new SceneObject("Captions").AddComponent<Canvas>();
        UiBuild.Label(overlay.SceneObject, "Title", "渲染效果展示 · Render Gallery   (on | off)", new Vector2(16, 8), new Vector2(1000, 36), 28, Color.White);
        float depth = 0;

        // Colour curves: warm curves and more saturation on the left.
        var curves = Pair(0, "色彩曲线 Colour curves", "curves", "plain", ref depth, overlay);
        Scene(art, 0, 0);
        var cc = curves.On.SceneObject.AddComponent<ColorCorrectionCurves>();
        cc.mode = ColorCorrectionMode.Simple;
        cc.selectiveCc = false;
        cc.saturation = 1.4f;
        cc.redChannel = new Curve(new CurveKey(0, 0, 1.6f, 1.6f), new CurveKey(1, 1, 0.5f, 0.5f));
        cc.blueChannel = new Curve(new CurveKey(0, 0, 0.6f, 0.6f), new CurveKey(1, 0.8f, 0.8f, 0.8f));
        cc.SetShader(Shader.Find(ShellShaders.Curves), Shader.Find(ShellShaders.CurvesSimple), Shader.Find(ShellShaders.CurvesSelective));

        // Effect alpha: the mask camera's spotlights reveal the scene camera's capture.
        var effect = Pair(1, "遮罩合成 Effect alpha", WLEffectAlphaFeature.SceneCameraName, "effect off", ref depth, overlay, insertAfterOn: true);
        effect.On.CullingMask = ~(1 << MaskLayer);
        var mask = Cam(WLEffectAlphaFeature.MaskCameraName, 1, effect.On.Viewport, depth: effect.On.Depth + 0.5f);
        mask.ClearFlags = CameraClearFlags.Depth;
        mask.CullingMask = 1 << MaskLayer;
        Scene(art, 1, 0);
        for (int i = 0; i < 2; i++)
        {
            var spot = Sprite(art.Spot, new Vector3(X(1) - 0.4f + i * 0.8f, -0.3f + i * 0.6f, 0), "Spot" + i, MaskLayer);
            spot.Color = new Color(1, 1, 1, 0.9f);
        }

        // Bloom on "top_scene_camera": bright gems glow; hovering one outlines it.
        var bloom = Pair(2, "辉光 Bloom", WLBloomFeature.CameraName, "bloom off", ref depth, overlay);
        var emissive = new Material(Shader.Find(ShellShaders.Emissive)!, "GalleryEmissive");
        emissive.SetFloat("_Intensity", 2.6f);
        var targets = new List<SpriteRenderer>();
        Sprite(art.Backdrop, new Vector3(X(2), 0, 1), "BloomBack", 0).Transform.LocalScale = new Vector3(2, 3, 1);
        Color[] gemColors = [new(1, 0.4f, 0.3f), new(0.4f, 0.9f, 1), new(1, 0.9f, 0.3f)];
        for (int i = 0; i < 3; i++)
        {
            var gem = Sprite(art.Gem, new Vector3(X(2), 0.9f - i * 0.9f, 0), "Gem" + i, 0);
            gem.Color = gemColors[i];
            gem.SceneObject.AddComponent<RendererMaterial>().Material = emissive;
            targets.Add(gem);
        }
        var sparkle = Sprite(art.Star, new Vector3(X(2) + 0.6f, 1.1f, 0), "Sparkle", 0);
        sparkle.SceneObject.AddComponent<RendererMaterial>().Material = emissive;
        var hover = new SceneObject("PointerOutline").AddComponent<PointerOutline>();
        hover.Camera = bloom.On;
        hover.Targets = targets;
        hover.SceneObject.AddComponent<TileBloomDepth>();

        // Outline: the same items on the outline layer (left) and on a plain layer (right).
        var outline = Pair(3, "描边 Outline", "outline", "outline off", ref depth, overlay);
        outline.On.CullingMask = ~(1 << OutlineOffLayer);
        outline.Off.CullingMask = ~(1 << PointerOutline.OutlineLayer);
        Sprite(art.Backdrop, new Vector3(X(3), 0, 1), "OutlineBack", 0).Transform.LocalScale = new Vector3(2, 3, 1);
        foreach (var layer in new[] { PointerOutline.OutlineLayer, OutlineOffLayer })
        {
            Sprite(art.Gem, new Vector3(X(3) - 0.35f, 0.5f, 0), "OutlinedGem", layer).Color = new Color(0.5f, 0.8f, 1);
            Sprite(art.Star, new Vector3(X(3) + 0.35f, -0.5f, 0), "OutlinedStar", layer);
        }

        // Interface blur: a frosted popup over the scene on "UICamera", a plain translucent one beside it.
        // Both tint what is behind by the same quarter (the frosted panel mixes in half its colour's
        // alpha), so the pair differs only in the blur: sharp stripes on the right, blurred on the left.
        var blur = Pair(4, "界面模糊 UI blur", "UICamera", "blur off", ref depth, overlay);
        Scene(art, 4, 0);
        Popup(blur.On, frosted: true, new Color(0.85f, 0.9f, 1f, 0.5f));
        Popup(blur.Off, frosted: false, new Color(0.85f, 0.9f, 1f, 0.25f));

        // Final copy: the scene camera's quarter-size copy, shown by a later camera. The copy is of the
        // camera's own tile, so it is shown at the tile's proportions (wider, its gems would be ovals).
        var final = Pair(5, "四分之一拷贝 Final copy", "final", "no copy", ref depth, overlay);
        var preview = new Material(Shader.Find(ShellShaders.FinalPreview)!, "GalleryFinalPreview");
        var white = Engine.Assets.Sprite.Whole(Texture.FromRgba("white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));
        var previewSize = new Vector2(MathF.Round(PreviewHeight * Tile.X / Tile.Y), PreviewHeight);
        foreach (var (camera, m) in new[] { (final.On, preview), (final.Off, (Material?)null) })
        {
            var canvas = TileCanvas(camera);
            var image = UiBuild.Image(canvas, "Preview", new Vector2((Tile.X - previewSize.X) / 2, 60), previewSize, m == null ? new Color(0.25f, 0.25f, 0.3f) : Color.White, white);
            if (m != null) image.SceneObject.AddComponent<RendererMaterial>().Material = m;
            UiBuild.Label(canvas, "Note", m == null ? "(nothing copied)" : "_WLFinalSource", new Vector2(8, 180), new Vector2(191, 30), 18, Color.White);
        }
    }

    /// <summary>While the gallery is shown, bloom takes off as many levels as a tile needs to glow like a whole screen.</summary>
    private sealed class TileBloomDepth : Behaviour
    {
        public const int SkipIterations = 3;

        protected override void LateUpdate()
        {
            if (WLBloomFeature.Instance is { } bloom) bloom.settings.skipIterations = SkipIterations;
        }
    }

    private readonly record struct Tiles(Camera On, Camera Off);

    // Demo k sits in cell (k % 3, k / 3); its world content around x = X(k).
    private static float X(int k) => k * 50f;

    private static Tiles Pair(int k, string caption, string onName, string offName, ref float depth, Canvas overlay, bool insertAfterOn = false)
    {
        float cx = (k % 3) * 426 + 4, cy = 50 + (k / 3) * 335;
        UiBuild.Label(overlay.SceneObject, "Caption" + k, caption, new Vector2(cx + 4, cy - 4), new Vector2(418, 26), 20, new Color(0.8f, 0.85f, 0.9f));
        var on = Cam(onName, k, Viewport(cx, cy + 24), depth);
        // The effect's mask camera renders right after the scene camera.
        depth += insertAfterOn ? 2 : 1;
        var off = Cam(offName, k, Viewport(cx + 211, cy + 24), depth++);
        return new Tiles(on, off);
    }

    private static Rect Viewport(float x, float y) => new(x / 1280f, y / 720f, Tile.X / 1280f, Tile.Y / 720f);

    private static Camera Cam(string name, int k, Rect viewport, float depth)
    {
        var c = new SceneObject(name).AddComponent<Camera>();
        c.Viewport = viewport;
        c.Depth = depth;
        c.OrthographicSize = 1.45f;
        c.ClearColor = new Color(0.08f, 0.09f, 0.13f);
        c.Transform.LocalPosition = new Vector3(X(k), 0, -10);
        return c;
    }

    private static SpriteRenderer Sprite(Sprite sprite, Vector3 at, string name, int layer)
    {
        var r = new SceneObject(name) { Layer = layer }.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Transform.LocalPosition = at;
        return r;
    }

    // Coloured stripes behind three gems: detail for blurs and colour changes to show on.
    private static void Scene(GalleryArt art, int k, int layer)
    {
        Sprite(art.Stripes, new Vector3(X(k), 0, 1), "Stripes" + k, layer).Transform.LocalScale = new Vector3(2.2f, 3.2f, 1);
        Color[] colors = [new(1, 0.45f, 0.35f), new(0.35f, 0.85f, 0.45f), new(0.4f, 0.6f, 1)];
        for (int i = 0; i < 3; i++) Sprite(art.Gem, new Vector3(X(k) - 0.6f + i * 0.6f, 0.8f - i * 0.8f, 0), "Gem" + k + i, layer).Color = colors[i];
    }

    private static SceneObject TileCanvas(Camera camera)
    {
        var canvas = new SceneObject("Canvas " + camera.Name).AddComponent<Canvas>();
        canvas.TargetCamera = camera;
        canvas.ReferenceResolution = Tile;
        return canvas.SceneObject;
    }

    private static void Popup(Camera camera, bool frosted, Color color)
    {
        var canvas = TileCanvas(camera);
        var popup = UiBuild.Image(canvas, "Popup", new Vector2(24, 70), new Vector2(160, 150), color);
        // The popup's own image becomes the frosted backdrop; its caption draws after the grab too.
        if (frosted) popup.SceneObject.AddComponent<PopupBackdrop>();
        var label = UiBuild.Label(popup.SceneObject, "Text", "弹窗 Popup", new Vector2(10, 55), new Vector2(140, 40), 24, new Color(0.1f, 0.1f, 0.2f));
        label.Alignment = TextAlignment.MiddleCenter;
    }

    /// <summary>The gallery's sprites, drawn in code.</summary>
    private sealed class GalleryArt
    {
        public readonly Sprite Gem = Make("gem", 64, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y);
            if (d > 0.72f) return default;
            float light = 0.55f + 0.45f * MathF.Max(0, 1 - MathF.Sqrt((x + 0.25f) * (x + 0.25f) + (y - 0.25f) * (y - 0.25f)) * 1.8f);
            return new Color(light, light, light, 1);
        });

        public readonly Sprite Star = Make("star", 64, (x, y) =>
        {
            float a = MathF.Atan2(y, x), r = MathF.Sqrt(x * x + y * y);
            float edge = 0.35f + 0.38f * MathF.Pow(MathF.Abs(MathF.Cos(a * 2.5f)), 3);
            return r <= edge ? new Color(1, 0.95f, 0.6f, 1) : default;
        });

        public readonly Sprite Spot = Make("spot", 64, (x, y) =>
        {
            float d = MathF.Sqrt(x * x + y * y);
            return d > 1 ? default : new Color(1, 0.95f, 0.8f, MathF.Min(1, (1 - d) * 2.5f));
        });

        public readonly Sprite Stripes = Make("stripes", 64, (x, y) =>
        {
            int band = (int)((x + 1) * 4) % 4;
            Color[] c = [new(0.85f, 0.3f, 0.35f), new(0.95f, 0.75f, 0.3f), new(0.3f, 0.65f, 0.55f), new(0.3f, 0.4f, 0.8f)];
            var v = c[band];
            return ((int)((y + 1) * 6) & 1) == 0 ? v : new Color(v.R * 0.6f, v.G * 0.6f, v.B * 0.6f);
        });

        public readonly Sprite Backdrop = Make("backdrop", 16, (x, y) => new Color(0.12f + 0.05f * y, 0.1f, 0.2f - 0.05f * y, 1));

        // A square sprite of size n from a function over -1..1 (y up); one unit wide in the world.
        private static Sprite Make(string name, int n, Func<float, float, Color> f)
        {
            var px = new byte[n * n * 4];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    var c = f((x + 0.5f) / n * 2 - 1, 1 - (y + 0.5f) / n * 2);
                    int i = (y * n + x) * 4;
                    px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
                }
            return Engine.Assets.Sprite.Whole(Texture.FromRgba(name, n, n, px), n);
        }

        private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
    }
}
