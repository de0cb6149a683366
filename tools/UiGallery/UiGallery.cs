// The widget gallery (`--scene ui-gallery`): every widget and state on one screen, for
// screenshots and for a person to look at. Its art is drawn in code (a small atlas of shapes),
// so it needs nothing but the shipped font.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI.Text;
using Engine.World;
using Color = Engine.Core.Color;

namespace Engine.UI.Gallery;

/// <summary>Registers and builds the "ui-gallery" scene.</summary>
public static class UiGallery
{
    public const string SceneName = "ui-gallery";

    /// <summary>Registers the gallery scene.</summary>
    public static void Register(SceneManager scenes) => scenes.Register(SceneName, _ => Build());

    /// <summary>Builds the gallery in the active scene; returns its canvas.</summary>
    public static Canvas Build()
    {
        var atlas = MakeShapesAtlas();

        var main = new SceneObject("MainCamera").AddComponent<Camera>();
        main.ClearColor = new Color(0.12f, 0.14f, 0.20f);
        main.Transform.LocalPosition = new Vector3(0, 0, -10);
        var ui = new SceneObject("UICamera").AddComponent<Camera>();
        ui.Depth = 1;
        ui.ClearFlags = CameraClearFlags.Depth;

        // World sprites behind the interface: the same sprite plain and flipped.
        for (int i = 0; i < 2; i++)
        {
            var s = new SceneObject(i == 0 ? "WorldSprite" : "WorldSpriteFlipped").AddComponent<SpriteRenderer>();
            s.Sprite = atlas.GetSprite("arrow");
            s.FlipX = i == 1;
            s.Transform.LocalPosition = new Vector3(6.2f + i * 1.4f, -3.9f, 0);
        }

        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = new SceneObject("Canvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.TargetCamera = ui;

        UiBuild.Label(canvasObj, "Title", "界面组件展示 · UI Gallery", new Vector2(40, 20), new Vector2(900, 50), 40, Color.White);

        // Images: plain colour, sprites from the atlas, half alpha, native size.
        UiBuild.Label(canvasObj, "ImagesCaption", "图片 Images", new Vector2(40, 90), new Vector2(300, 30), 24, Gray);
        UiBuild.Image(canvasObj, "Plain", new Vector2(40, 130), new Vector2(90, 90), new Color(0.9f, 0.5f, 0.2f));
        UiBuild.Image(canvasObj, "Circle", new Vector2(150, 130), new Vector2(90, 90), Color.White, atlas.GetSprite("circle"));
        UiBuild.Image(canvasObj, "Square", new Vector2(260, 130), new Vector2(90, 90), Color.White, atlas.GetSprite("square"));
        UiBuild.Image(canvasObj, "HalfAlpha", new Vector2(370, 130), new Vector2(90, 90), Color.White.WithAlpha(0.4f), atlas.GetSprite("circle"));
        var native = UiBuild.Image(canvasObj, "NativeSize", new Vector2(480, 130), Vector2.One, Color.White, atlas.GetSprite("arrow"));
        native.SetNativeSize();
        var missing = UiBuild.Image(canvasObj, "MissingSprite", new Vector2(590, 130), new Vector2(90, 90), Color.White);
        missing.SetSprite(atlas, "no-such-sprite");

        // Fills.
        UiBuild.Label(canvasObj, "FillsCaption", "填充 Fills", new Vector2(40, 240), new Vector2(300, 30), 24, Gray);
        float[] amounts = [0.3f, 0.7f];
        for (int i = 0; i < amounts.Length; i++)
        {
            UiBuild.Image(canvasObj, $"BarBack{i}", new Vector2(40, 280 + i * 40), new Vector2(300, 24), new Color(0.25f, 0.25f, 0.3f));
            var bar = UiBuild.Image(canvasObj, $"Bar{i}", new Vector2(40, 280 + i * 40), new Vector2(300, 24), Color.White, atlas.GetSprite("gradient"));
            bar.FillMethod = FillMethod.Horizontal;
            bar.FillAmount = amounts[i];
        }
        float[] radial = [0.25f, 0.6f, 0.9f];
        for (int i = 0; i < radial.Length; i++)
        {
            var pie = UiBuild.Image(canvasObj, $"Radial{i}", new Vector2(370 + i * 100, 270), new Vector2(80, 80), Color.White, atlas.GetSprite("square"));
            pie.FillMethod = FillMethod.Radial360;
            pie.FillAmount = radial[i];
        }

        // Masks: an image and a text larger than their panel, and a nested mask.
        UiBuild.Label(canvasObj, "MaskCaption", "遮罩 Masks", new Vector2(700, 90), new Vector2(300, 30), 24, Gray);
        var panel = UiBuild.Image(canvasObj, "MaskPanel", new Vector2(700, 130), new Vector2(240, 160), new Color(0.2f, 0.3f, 0.4f));
        panel.SceneObject.AddComponent<RectMask>();
        var big = UiBuild.Image(panel.SceneObject, "Masked", new Vector2(120, 40), new Vector2(200, 200), new Color(1, 0.85f, 0.3f), atlas.GetSprite("circle"));
        UiBuild.Label(panel.SceneObject, "MaskedText", "被遮住的长文字 clipped text that runs past the panel", new Vector2(-30, 10), new Vector2(600, 30), 22, Color.White).Wrap = false;
        var inner = UiBuild.Image(panel.SceneObject, "InnerMask", new Vector2(20, 60), new Vector2(120, 120), new Color(0.1f, 0.5f, 0.3f));
        inner.SceneObject.AddComponent<RectMask>();
        UiBuild.Image(inner.SceneObject, "InnerMasked", new Vector2(60, 60), new Vector2(150, 150), new Color(0.9f, 0.3f, 0.4f), atlas.GetSprite("square"));

        // Buttons in every state.
        UiBuild.Label(canvasObj, "ButtonsCaption", "按钮 Buttons", new Vector2(40, 380), new Vector2(300, 30), 24, Gray);
        var clicks = UiBuild.Label(canvasObj, "ClickCount", "点击次数 Clicks: 0", new Vector2(380, 384), new Vector2(300, 30), 22, Color.White);
        int count = 0;
        string[] names = ["确定 OK", "按下 Pressed", "禁用 Disabled"];
        for (int i = 0; i < names.Length; i++)
        {
            var b = UiBuild.Button(canvasObj, $"Button{i}", names[i], new Vector2(40 + i * 170, 420), new Vector2(150, 50), new Color(0.3f, 0.6f, 0.95f), 22, atlas.GetSprite("square"));
            if (i == 0) b.OnClick.AddListener(() => clicks.Text = $"点击次数 Clicks: {++count}");
            if (i == 1) b.ShowPressed(true);
            if (i == 2) b.Interactable = false;
        }

        // Slider.
        UiBuild.Label(canvasObj, "SliderCaption", "滑动条 Slider", new Vector2(40, 490), new Vector2(300, 30), 24, Gray);
        var sliderLabel = UiBuild.Label(canvasObj, "SliderValue", "", new Vector2(380, 522), new Vector2(200, 30), 24, Color.White);
        var slider = MakeSlider(canvasObj, new Vector2(40, 530), atlas);
        slider.OnValueChanged = v => sliderLabel.Text = $"值 {v:0.00}";
        slider.Value = 0.65f;

        // Text: wrapping, alignment, line spacing and a character the font lacks.
        UiBuild.Label(canvasObj, "TextCaption", "文字 Text", new Vector2(700, 320), new Vector2(300, 30), 24, Gray);
        var box = UiBuild.Image(canvasObj, "TextBox", new Vector2(700, 360), new Vector2(520, 150), new Color(0.18f, 0.2f, 0.26f));
        var para = UiBuild.Label(box.SceneObject, "Paragraph", "自动换行的段落：The quick brown fox jumps over the lazy dog. 敏捷的棕色狐狸跳过了懒狗。", Vector2.Zero, new Vector2(520, 150), 24, Color.White);
        para.SceneObject.GetComponent<RectNode>()!.Stretch(8);
        para.LineSpacing = 1.4f;
        var centred = UiBuild.Label(canvasObj, "Centred", "居中 Centre", new Vector2(700, 520), new Vector2(250, 40), 26, new Color(0.5f, 0.9f, 1f));
        centred.Alignment = TextAlignment.MiddleCenter;
        UiBuild.Image(canvasObj, "CentredBack", new Vector2(700, 520), new Vector2(250, 40), new Color(1, 1, 1, 0.08f));
        var right = UiBuild.Label(canvasObj, "Right", "右对齐 Right", new Vector2(970, 520), new Vector2(250, 40), 26, new Color(1f, 0.8f, 0.5f));
        right.Alignment = TextAlignment.MiddleRight;
        UiBuild.Label(canvasObj, "MissingGlyph", "缺字 Missing: \U0010FFFD \uFFFF end", new Vector2(700, 580), new Vector2(520, 40), 26, Color.White);
        return canvas;
    }

    private static readonly Color Gray = new(0.7f, 0.75f, 0.8f);

    private static Slider MakeSlider(SceneObject parent, Vector2 pos, SpriteAtlas atlas)
    {
        var back = UiBuild.Image(parent, "Slider", pos, new Vector2(320, 16), new Color(0.25f, 0.25f, 0.3f));
        var slider = back.SceneObject.AddComponent<Slider>();
        var fill = UiBuild.Image(back.SceneObject, "Fill", Vector2.Zero, Vector2.Zero, Color.White, atlas.GetSprite("gradient"));
        fill.RaycastTarget = false;
        var fillNode = fill.SceneObject.GetComponent<RectNode>()!;
        fillNode.Stretch();
        var handle = UiBuild.Image(back.SceneObject, "Handle", Vector2.Zero, new Vector2(32, 32), Color.White, atlas.GetSprite("circle"));
        var handleNode = handle.SceneObject.GetComponent<RectNode>()!;
        handleNode.AnchorMin = new Vector2(0, 0.5f);
        handleNode.AnchorMax = new Vector2(0, 0.5f);
        handleNode.Pivot = new Vector2(0.5f, 0.5f);
        handleNode.AnchoredPosition = Vector2.Zero;
        slider.FillRect = fillNode;
        slider.HandleRect = handleNode;
        return slider;
    }

    /// <summary>A 256 x 64 texture with four 64 x 64 shapes: circle, square, gradient, arrow.</summary>
    public static SpriteAtlas MakeShapesAtlas()
    {
        const int w = 256, h = 64;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int cell = x / 64, lx = x % 64;
                float dx = lx - 31.5f, dy = y - 31.5f;
                (byte r, byte g, byte b, byte a) c = cell switch
                {
                    0 => dx * dx + dy * dy <= 31 * 31 ? ((byte)255, (byte)255, (byte)255, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0),
                    1 => lx < 4 || lx > 59 || y < 4 || y > 59 ? ((byte)40, (byte)40, (byte)60, (byte)255) : ((byte)230, (byte)230, (byte)240, (byte)255),
                    2 => ((byte)(60 + lx * 3), (byte)(200 - lx), (byte)90, (byte)255),
                    _ => lx < 40 && Math.Abs(dy) < 8 || lx >= 40 && Math.Abs(dy) < (64 - lx) * 1.2f ? ((byte)255, (byte)210, (byte)60, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)0),
                };
                int i = (y * w + x) * 4;
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = c.a;
            }
        var tex = Texture.FromRgba("gallery-shapes", w, h, px);
        string[] names = ["circle", "square", "gradient", "arrow"];
        var sprites = names.Select((n, i) => new Sprite(n, tex, new Rect(i * 64, 0, 64, 64), new Vector2(0.5f, 0.5f), 64)).ToList();
        return new SpriteAtlas("gallery-shapes", tex, sprites);
    }
}
