// The desktop SDK stand-in's login panel: the account name, a preview of the generated token (never
// the whole token on screen), and buttons to log in or cancel. It draws over everything on its own
// canvas and survives scene loads, like the device SDK's own login window.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Text;
using Color = Engine.Core.Color;

namespace Shell.Platform.Sdk.Desktop;

/// <summary>The stand-in SDK's login panel.</summary>
public sealed class DesktopLoginPanel : Behaviour
{
    /// <summary>Name of the panel's root object.</summary>
    public const string ObjectName = "SdkLoginPanel";

    private Action? onLogin;
    private Action? onCancel;

    /// <summary>The button that logs the account in.</summary>
    public Button LoginButton { get; private set; } = null!;

    /// <summary>The button that cancels the login.</summary>
    public Button CancelButton { get; private set; } = null!;

    /// <summary>The label with the account name.</summary>
    public TextLabel AccountLabel { get; private set; } = null!;

    /// <summary>The label with the token preview.</summary>
    public TextLabel TokenLabel { get; private set; } = null!;

    /// <summary>Whether the panel has been answered or destroyed.</summary>
    public bool IsClosed => closed || IsDestroyed || SceneObject.IsDestroyed;

    private bool closed;

    private static readonly Vector2 ButtonSize = new(160, 56);

    /// <summary>Shows the panel; exactly one of the actions runs, after which the panel closes.</summary>
    public static DesktopLoginPanel Open(string account, string token, Action onLogin, Action onCancel)
    {
        var root = new SceneObject(ObjectName);
        root.SurviveSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var self = root.AddComponent<DesktopLoginPanel>();
        self.onLogin = onLogin;
        self.onCancel = onCancel;

        var shade = UiBuild.Image(root, "Shade", Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.55f));
        shade.SceneObject.GetComponent<RectNode>()!.Stretch();
        var box = UiBuild.Image(root, "Box", Vector2.Zero, new Vector2(520, 300), new Color(0.95f, 0.95f, 0.97f), anchor: new Vector2(0.5f, 0.5f));
        var b = box.SceneObject;
        UiBuild.Label(b, "Title", "账号登录", new Vector2(0, 24), new Vector2(520, 40), 30, new Color(0.15f, 0.15f, 0.2f)).Alignment = TextAlignment.MiddleCenter;
        self.AccountLabel = UiBuild.Label(b, "Account", "账号：" + account, new Vector2(40, 90), new Vector2(440, 34), 24, new Color(0.2f, 0.2f, 0.25f));
        self.TokenLabel = UiBuild.Label(b, "Token", "令牌：" + Preview(token), new Vector2(40, 134), new Vector2(440, 34), 24, new Color(0.35f, 0.35f, 0.4f));
        self.LoginButton = UiBuild.Button(b, "LoginButton", "登录", new Vector2(60, 210), ButtonSize, new Color(0.25f, 0.6f, 0.95f), 24);
        self.CancelButton = UiBuild.Button(b, "CancelButton", "取消", new Vector2(300, 210), ButtonSize, new Color(0.6f, 0.6f, 0.65f), 24);
        self.LoginButton.OnClick.AddListener(() => self.Finish(self.onLogin));
        self.CancelButton.OnClick.AddListener(() => self.Finish(self.onCancel));
        return self;
    }

    // Enough of the token to tell two logins apart, not enough to use it.
    private static string Preview(string token) => token.Length <= 6 ? "******" : token[..6] + "…";

    private void Finish(Action? action)
    {
        if (IsClosed) return;
        closed = true;
        SceneObject.Destroy(SceneObject);
        action?.Invoke();
    }
}
