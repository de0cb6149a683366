// The player's settings in one popup, over whatever is on screen (the Lua lobby or the mini-game):
// the language, the music and sound volumes and full screen. Every change applies at once (the
// volumes while the slider moves) and is kept in the stored settings; the file is written when the
// popup closes. It sits on a canvas of its own, above every scene's, and lives across scene loads.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Shell.Foundation.Texts;
using Shell.Platform;
using Shell.Startup.Ui;
using Color = Engine.Core.Color;

namespace Shell.Startup;

/// <summary>The settings popup: language, music, sound, full screen.</summary>
public sealed class SettingsPopup
{
    public const string TitleKey = "IDS_SETTINGS_TITLE", LanguageKey = "IDS_SETTINGS_LANGUAGE", MusicKey = "IDS_SETTINGS_MUSIC",
        SoundKey = "IDS_SETTINGS_SOUND", FullScreenKey = "IDS_SETTINGS_FULLSCREEN", OnKey = "IDS_SETTINGS_ON", OffKey = "IDS_SETTINGS_OFF",
        LanguageNameKey = "IDS_SETTINGS_LANGUAGE_NAME";

    private static readonly Color Ink = new(0.95f, 0.95f, 1f), Gold = new(1f, 0.9f, 0.6f);

    private SceneObject? root, panel;
    private TextLabel? title, languageLabel, musicLabel, soundLabel, fullScreenLabel, languageValue, fullScreenValue;
    private Slider? music, sound;
    private string? shownPackage;

    /// <summary>Whether the popup is on screen.</summary>
    public bool IsShowing => root is { IsDestroyed: false } && panel is { ActiveSelf: true };

    /// <summary>The sliders and buttons, for the view tree (tests click them by element).</summary>
    public Slider? MusicSlider => music;
    public Slider? SoundSlider => sound;
    public Button? LanguageButton { get; private set; }
    public Button? FullScreenButton { get; private set; }
    public Button? CloseButton { get; private set; }

    /// <summary>Opens the settings popup of the running game (the Lua lobby's and the mini-game's gear button).</summary>
    public static void Open() => BackKey.Current?.Settings.Show();

    /// <summary>Shows the popup with the settings as they stand.</summary>
    public void Show()
    {
        if (root is not { IsDestroyed: false }) Build();
        Refresh();
        panel!.SetActive(true);
    }

    /// <summary>Closes the popup and writes the settings to disk.</summary>
    public void Hide()
    {
        if (panel is { IsDestroyed: false }) panel.SetActive(false);
        PlayerSettings.Save();
    }

    /// <summary>Keeps the texts current: a language package that arrives while the popup shows is read at once.</summary>
    public void Update()
    {
        if (!IsShowing) return;
        var package = GameContext.GetInstance().GetTargetTxtOfLanguage(LanguageProcessor.VersionTextId) + LanguageChoice.Current;
        if (package != shownPackage) Refresh();
    }

    private void Refresh()
    {
        shownPackage = GameContext.GetInstance().GetTargetTxtOfLanguage(LanguageProcessor.VersionTextId) + LanguageChoice.Current;
        title!.Text = GameTexts.Get(TitleKey, "设置");
        languageLabel!.Text = GameTexts.Get(LanguageKey, "语言");
        musicLabel!.Text = GameTexts.Get(MusicKey, "音乐");
        soundLabel!.Text = GameTexts.Get(SoundKey, "音效");
        fullScreenLabel!.Text = GameTexts.Get(FullScreenKey, "全屏");
        languageValue!.Text = LanguageChoice.Current == LanguageChoice.Traditional ? "繁體中文" : "简体中文";
        fullScreenValue!.Text = PlayerSettings.FullScreen ? GameTexts.Get(OnKey, "开") : GameTexts.Get(OffKey, "关");
        music!.Value = PlayerSettings.MusicVolume;
        sound!.Value = PlayerSettings.SoundVolume;
    }

    private void Build()
    {
        var art = new Engine.Assets.Documents.PackagedArtResolver(PackagedResources.Shipped, "Art");
        Sprite? Art(string name) => art.Resolve(name, typeof(Sprite)) as Sprite;

        root = new SceneObject("SettingsPopup");
        root.SurviveSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 900;
        canvas.ExpandToFit = true;
        panel = UiBuild.Node(root, "Popup", Vector2.Zero, Vector2.Zero).SceneObject;
        panel.GetComponent<RectNode>()!.Stretch();
        var dim = UiBuild.Image(panel, "Dim", Vector2.Zero, Vector2.Zero, new Color(0.02f, 0.01f, 0.06f, 0.62f));
        dim.Rect.Stretch();
        var back = UiBuild.Image(panel, "Panel", new Vector2(0, 0), new Vector2(712, 470), Color.White, Art("dialog_panel"), new Vector2(0.5f, 0.5f));
        back.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var p = back.SceneObject;
        title = Label(p, "Title", new Vector2(56, 20), new Vector2(600, 56), 32, Gold, Engine.UI.Text.TextAlignment.MiddleCenter);

        float row = 110;
        languageLabel = Label(p, "LanguageLabel", new Vector2(70, row), new Vector2(200, 56), 28, Ink);
        LanguageButton = UiBuild.Button(p, "Language", "", new Vector2(300, row), new Vector2(300, 60), Color.White, 26, Art("btn_cancel"));
        languageValue = LanguageButton.SceneObject.FindChild("Text")?.GetComponent<TextLabel>();
        LanguageButton.OnClick.AddListener(() =>
        {
            LanguageChoice.SwitchTo(LanguageChoice.Other);
            Refresh();
        });

        row += 80;
        musicLabel = Label(p, "MusicLabel", new Vector2(70, row), new Vector2(200, 56), 28, Ink);
        music = VolumeSlider(p, "Music", new Vector2(300, row + 18), Art);
        music.OnValueChanged = v => PlayerSettings.MusicVolume = v;

        row += 80;
        soundLabel = Label(p, "SoundLabel", new Vector2(70, row), new Vector2(200, 56), 28, Ink);
        sound = VolumeSlider(p, "Sound", new Vector2(300, row + 18), Art);
        sound.OnValueChanged = v => PlayerSettings.SoundVolume = v;

        row += 80;
        fullScreenLabel = Label(p, "FullScreenLabel", new Vector2(70, row), new Vector2(200, 56), 28, Ink);
        FullScreenButton = UiBuild.Button(p, "FullScreen", "", new Vector2(300, row), new Vector2(300, 60), Color.White, 26, Art("btn_cancel"));
        fullScreenValue = FullScreenButton.SceneObject.FindChild("Text")?.GetComponent<TextLabel>();
        FullScreenButton.OnClick.AddListener(() =>
        {
            PlayerSettings.FullScreen = !PlayerSettings.FullScreen;
            Refresh();
        });

        CloseButton = UiBuild.Button(p, "Close", "✕", new Vector2(640, 14), new Vector2(56, 56), Color.White, 30, Art("btn_confirm"));
        CloseButton.OnClick.AddListener(Hide);
        foreach (var button in p.GetComponentsInChildren<Button>(includeInactive: true)) button.OnClick.AddListener(Click);
        panel.SetActive(false);
    }

    // The press sounds like every other button of the game, through the game's sound manager when it runs.
    private static void Click()
    {
        if (Game.Logic.LuaServiceManager.Exists) Game.Logic.CSSoundManager.GetInstance().PlayButton(Game.Logic.CSSoundManager.ButtonSound);
    }

    private static TextLabel Label(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize, Color color,
        Engine.UI.Text.TextAlignment alignment = Engine.UI.Text.TextAlignment.MiddleLeft)
    {
        var label = UiBuild.Label(parent, name, "", position, size, fontSize, color);
        label.Alignment = alignment;
        return label;
    }

    private static Slider VolumeSlider(SceneObject parent, string name, Vector2 position, Func<string, Sprite?> art)
    {
        var back = UiBuild.Image(parent, name, position, new Vector2(300, 24), Color.White, art("bar_back"));
        var slider = back.SceneObject.AddComponent<Slider>();
        var fill = UiBuild.Image(back.SceneObject, "Fill", Vector2.Zero, Vector2.Zero, Color.White, art("bar_fill"));
        fill.RaycastTarget = false;
        fill.Rect.Stretch();
        var handle = UiBuild.Image(back.SceneObject, "Handle", Vector2.Zero, new Vector2(40, 40), Color.White, art("bar_handle"));
        handle.Rect.AnchorMin = handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        return slider;
    }
}
