// The shell's dialog after start-up: the start-up dialog's look on a canvas of its own
// (Resources/Scenes/ShellDialog.json), drawn over every scene and every canvas, and kept across
// scene loads. The start-up dialog itself is released with the loading page, so questions the shell
// asks later (whether to quit, the development alert) come here. An AlertWindow drives it, so its
// buttons, labels and one-shot handlers behave exactly like the start-up dialog's.
using Engine.Assets;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.Platform;
using Shell.Foundation.Settings;

namespace Shell.Startup.Ui;

/// <summary>A dialog the shell can show at any time after start-up.</summary>
public sealed class ShellDialog
{
    /// <summary>The packaged document of the dialog.</summary>
    public const string DocumentName = "Scenes/ShellDialog";

    private AlertWindow? window;
    private SceneObject? root;

    /// <summary>The dialog's driver; the dialog is built on first use.</summary>
    public AlertWindow Window
    {
        get
        {
            if (window is null || root is not { IsDestroyed: false }) window = Build();
            return window;
        }
    }

    /// <summary>Whether the dialog is on screen.</summary>
    public bool IsShowing => window is { IsShowing: true } && root is { IsDestroyed: false };

    /// <summary>Asks whether to quit: confirm quits, cancel (or Esc) goes back to the game.</summary>
    public void AskToQuit()
    {
        var w = Window;
        w.OnSumbitClickEvent = () => Application.Quit();
        w.OnCancelClickEvent = () => { };
        w.SetTipsTxt(T.TI18N("IDS_SHELL_CONFIRM_QUIT"));
        w.SetYellowTxt("");
        w.SetSureBtnTitle(T.TI18N("IDS_COMMON_CONFIRM"));
        w.SetCancelBtnTitle(T.TI18N("IDS_COMMON_CANCEL"));
        w.Show();
    }

    private AlertWindow Build()
    {
        // The dialog can come up in any scene, also one that is not the shell's first (with its texts unread).
        if (Localization.Language is null) Localization.Initialize(CSVersion.Locale, null);
        var resources = PackagedResources.Shipped;
        var text = resources.LoadText(DocumentName)
            ?? throw new FileNotFoundException($"the dialog document Resources/{DocumentName}.json is missing");
        var template = Template.Parse(DocumentName, text.Bytes, new PackagedArtResolver(resources, "Art"));
        root = template.Instantiate();
        root.SurviveSceneLoads();
        var bound = new AlertWindow(ShellServices.Context);
        var dialog = root.FindChild("Dialog") ?? throw new InvalidOperationException($"{DocumentName} has no \"Dialog\"");
        bound.OnLoad(dialog);
        // Its buttons sound like the game's: the click goes through the game's sound manager, when there is one.
        foreach (var button in root.GetComponentsInChildren<Engine.UI.Button>(includeInactive: true))
            button.OnClick.AddListener(() =>
            {
                if (Game.Logic.LuaServiceManager.Exists) Game.Logic.CSSoundManager.GetInstance().PlayButton(Game.Logic.CSSoundManager.ButtonSound);
            });
        EngineLog.Debug("shell dialog built");
        return bound;
    }
}
