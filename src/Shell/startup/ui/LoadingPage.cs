// The start page: message line, progress bar with a slider handle, percentage label, optional
// repair button and a background picture chosen at random from the stored "loading_page" list.
// It owns no scene content: it binds the authored "StartPage" panel when started, and completes at
// once, which lets the start-up chain go on from inside Deal().
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Game.Logic;
using MiniAppSdk;
using Shell.Foundation.Completion;
using Shell.Foundation.Scheduling;

namespace Shell.Startup.Ui;

/// <summary>Drives the start page of start-up.</summary>
public sealed class LoadingPage : ICompletable
{
    private readonly GameContext ctx;
    private readonly EndEvent endEvent = new();
    private bool initialized;
    private bool hidden;
    public string message = "游戏启动中";
    private SceneObject? panel;
    private Image? m_SliProgress;
    private Slider? m_SliProgressSign;
    private TextLabel? m_LblMessage;
    private TextLabel? m_LblProgress;
    private Button? btnRepair;
    public string bgJpgPath = "single$atlas$startpage$loading_page_bg_ruxo_{0}.jpg.single";
    public string splashPath = "splash.png";
    public bool IsUseAssetsLoadingBg, IsUseAssetsLoginBg, IsUseSingleAtlas;
    private long startTime;
    private Bundle? viewAb;

    /// <summary>The shell text of the page's title: the game's name.</summary>
    public const string TitleKey = "IDS_GAME_TITLE";

    /// <summary>The page of <paramref name="context"/>'s start-up.</summary>
    public LoadingPage(GameContext context) => ctx = context;

    /// <summary>Source of the background pick: the runtime's random source unless set.</summary>
    public Random? Random { get; set; }

    public SceneObject? Panel => panel is { IsDestroyed: false } ? panel : null;
    public Image? SliProgress => m_SliProgress ??= Widget<Image>("Main/ProgressBar");
    public Slider? SliProgressSign => m_SliProgressSign ??= Widget<Slider>("Main/Slider");
    public TextLabel? LblMessage => m_LblMessage ??= Widget<TextLabel>("Main/Message");
    public TextLabel? LblProgress => m_LblProgress ??= Widget<TextLabel>("Main/ProgressText");

    /// <summary>The bundle the background picture came from, if one was loaded.</summary>
    public Bundle? BackgroundBundle => viewAb;

    private T? Widget<T>(string path) where T : class => Panel?.FindChild(path)?.GetComponent<T>();

    public void AddEndEvent(Action action) => endEvent.Add(action);

    /// <summary>Finds the "StartPage" panel under the base canvas, binds it and completes.</summary>
    public override void Deal()
    {
        startTime = Utils.GetTimeInMillisecond();
        var go = ctx.baseCanvas?.FindChild("StartPage");
        if (go == null)
        {
            EngineLog.Error("the start page \"StartPage\" is missing under the base canvas; start-up cannot go on");
            return;
        }
        OnLoadComplete(go);
    }

    /// <summary>Binds the panel (hidden until the first Show), completes, then loads a background.</summary>
    public void OnLoadComplete(SceneObject go)
    {
        initialized = true;
        panel = go;
        go.SetActive(false);
        var repair = go.FindChild("Main/btnRepair");
        if (repair != null)
        {
            btnRepair = repair.GetComponent<Button>();
            btnRepair?.OnClick.AddListener(OnRepairClick);
            var label = repair.FindChild("text_8")?.GetComponent<TextLabel>();
            if (label != null) label.Text = T.TI18N("IDS_COMMON_REPAIR");
        }
        // The authored title is the game's name in one script; the page shows it in the player's.
        if (go.FindChild("Main/Title")?.GetComponent<TextLabel>() is { } title && T.TI18N(TitleKey) is var name && name != TitleKey && name.Length > 0)
            title.Text = name;
        ensureEaser();
        SetCompleted();
        EngineLog.Info(string.Format("启动界面耗时[{0}]", Utils.GetTimeInMillisecond() - startTime));
        LoadRandomBackgroup();
    }

    /// <summary>Completes the page and fires its end event once.</summary>
    public override void SetCompleted()
    {
        bool first = !completed;
        base.SetCompleted();
        if (first && endEvent.HasActions) endEvent.Fire();
    }

    /// <summary>Shows the panel with a message (remembered when the panel is not bound yet).</summary>
    public void Show(string text)
    {
        if (!initialized) { message = text; return; }
        if (!Usable()) return;
        panel!.SetActive(true);
        if (LblMessage != null) LblMessage.Text = text;
    }

    /// <summary>Sets bar, handle and percentage from a percent value (0 to 100).</summary>
    public void Progress(float progress)
    {
        if (!initialized || !Usable()) return;
        float p = float.IsFinite(progress) ? progress : 0;
        var easer = ensureEaser();
        easer?.SetTargets(p / 100f + 0.1f, p / 100f + 0.15f);
        if (LblProgress != null) LblProgress.Text = ToArtNum(((long)Math.Floor(p)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Sets bar, handle, percentage and message; the text is remembered when there is no panel.</summary>
    public void Progress(string text, float progress)
    {
        if (Panel == null) { message = text; return; }
        Progress(progress);
        if (LblMessage != null) LblMessage.Text = text;
    }

    /// <summary>Destroys the page for good, unloads its background bundle and releases the alert window.</summary>
    public void Hide()
    {
        if (Panel == null) return;
        viewAb?.Unload(true);
        viewAb = null;
        SceneObject.DestroyImmediate(panel);
        panel = null;
        hidden = true;
        ctx.AlertWindow.Release();
        AssetRegistry.UnloadUnusedAssets();
    }

    public void ShowRepairButton()
    {
        if (initialized && Usable() && btnRepair != null) btnRepair.SceneObject.SetActive(true);
    }

    /// <summary>Asks for confirmation, then clears the cached bundles and ends the application.</summary>
    public void OnRepairClick()
    {
        var alert = ctx.AlertWindow;
        alert.OnSumbitClickEvent = () => FileContext.ClearLocalRes(ctx.CacheCleaner, true);
        alert.OnCancelClickEvent = () => { };
        alert.SetTipsTxt(T.TI18N("IDS_SHELL_CONFIRM_REPAIR"));
        alert.SetYellowTxt("");
        alert.Show();
    }

    /// <summary>Picks one bundle path of the stored "loading_page" list and shows its first sprite as background.</summary>
    public void LoadRandomBackgroup()
    {
        string text = SettingsStore.GetString("loading_page", "");
        bool has = SettingsStore.HasKey("loading_page");
        EngineLog.Info(string.Format("加载随机启动页[{0}] 是否有值[{1}]", text, has ? "True" : "False"));
        if (string.IsNullOrEmpty(text)) return;
        var entries = text.Split(',');
        // Without a running engine there is no page to draw the picture on.
        var random = Random ?? Panel?.Runtime.Random ?? Runtime.Current?.Random;
        if (random == null) return;
        string path = entries[random.Next(0, entries.Length)];
        try
        {
            var bundle = LoadBackgroundBundle(path);
            var sprites = bundle.LoadAllAssets<Sprite>();
            if (sprites.Count > 0)
            {
                var image = Panel?.FindChild("Image1")?.GetComponent<Image>();
                if (image != null)
                {
                    image.Sprite = sprites[0];
                    image.Enabled = true;
                }
            }
            viewAb = bundle;
        }
        catch (Exception e)
        {
            // The end event has fired already: start-up goes on with the authored background.
            EngineLog.Error("加载启动页" + path + "失败！" + e.Message);
        }
    }

    // The backgrounds come from the art package, whose files sit behind its filler bytes; a plain
    // bundle file loads as it is. When neither reads, the plain load's error is the one reported.
    private static Bundle LoadBackgroundBundle(string path)
    {
        try { return Bundle.LoadFromFile(path); }
        catch (BundleLoadException plain) when (Shell.Assets.Decryption.FileOffsetDecryption.GetFileOffset() > 0)
        {
            try { return Bundle.LoadFromFile(path, 0, Shell.Assets.Decryption.FileOffsetDecryption.GetFileOffset()); }
            catch (BundleLoadException) { throw plain; }
        }
    }

    public static string ToArtNum(string number) => number + "%";

    private ProgressEaser? ensureEaser()
    {
        var bar = SliProgress;
        if (bar == null) return null;
        var easer = bar.SceneObject.GetComponent<ProgressEaser>() ?? bar.SceneObject.AddComponent<ProgressEaser>();
        easer.Bind(bar, SliProgressSign);
        return easer;
    }

    // After Hide the page is gone; callers that still talk to it get a warning, never a crash.
    private bool Usable()
    {
        if (Panel != null) return true;
        if (hidden) EngineLog.Warning("loading page: the page was hidden for good; the call is ignored");
        return false;
    }
}
