// A fault that stops start-up, over everything (it may come before the start page exists, for example
// a broken packaged settings file). The player reads what happened in plain words from the shell's
// text tables, the technical line smaller below it (what the log says), and one button: retry where a
// retry can help (it runs the step that failed again), else quit. The window stays open until then.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Text;
using Color = Engine.Core.Color;

namespace Shell.Startup.Ui;

/// <summary>Draws a start-up fault: the player's text, the technical line, and a retry or quit button.</summary>
public static class StartupFaultBanner
{
    public const string ObjectName = "StartupFault";

    /// <summary>Child names of the parts: the player's text, the technical line, the button.</summary>
    public const string TextName = "Text", DetailName = "Detail", ButtonName = "Button";

    /// <summary>Shows (or replaces) the fault: <paramref name="text"/> for the player, <paramref name="detail"/> below it, and a button that runs <paramref name="answer"/> under <paramref name="caption"/>.</summary>
    public static void Show(string text, string detail, string caption, Action answer)
    {
        var root = SceneObject.Find(ObjectName) ?? Create();
        root.SetActive(true);
        Part(root, TextName).Text = text;
        Part(root, DetailName).Text = detail;
        var button = root.FindChild(ButtonName)!;
        Part(button, "Text").Text = caption;
        var click = button.GetComponent<Button>()!.OnClick;
        click.RemoveAllListeners();
        click.AddListener(() =>
        {
            // One answer per fault: the retry's own failure shows the banner again.
            click.RemoveAllListeners();
            root.SetActive(false);
            answer();
        });
    }

    /// <summary>A part of the banner now showing (<see cref="TextName"/>, <see cref="DetailName"/>), or null.</summary>
    public static TextLabel? Label(string part) =>
        SceneObject.Find(ObjectName) is { ActiveSelf: true } root ? root.FindChild(part)?.GetComponent<TextLabel>() : null;

    /// <summary>Presses the banner's button, as the player would (tests, key handlers).</summary>
    public static void Press() =>
        (SceneObject.Find(ObjectName) is { ActiveSelf: true } root ? root.FindChild(ButtonName)?.GetComponent<Button>() : null)?.OnClick.Invoke();

    private static TextLabel Part(SceneObject parent, string name) => parent.FindChild(name)!.GetComponent<TextLabel>()!;

    private static SceneObject Create()
    {
        var root = new SceneObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = short.MaxValue;
        var back = new SceneObject("Back");
        back.SetParent(root);
        back.AddComponent<RectNode>().Stretch();
        back.AddComponent<Image>().Color = new Color(0.08f, 0.02f, 0.04f, 0.92f);
        Band(root, TextName, 0.12f, 0.55f, 34, new Color(1f, 0.92f, 0.88f));
        Band(root, DetailName, 0.55f, 0.78f, 20, new Color(0.85f, 0.7f, 0.68f));
        var button = UiBuild.Button(root, ButtonName, "", Vector2.Zero, new Vector2(260, 76), new Color(0.75f, 0.3f, 0.25f), 30);
        button.SceneObject.GetComponent<RectNode>()!.Place(new Vector2(0.5f, 0.88f), Vector2.Zero, new Vector2(260, 76), new Vector2(0.5f, 0.5f));
        return root;
    }

    // A label over a horizontal band of the screen (fractions of its height from the top).
    private static void Band(SceneObject root, string name, float top, float bottom, float fontSize, Color color)
    {
        var node = new SceneObject(name);
        node.SetParent(root);
        var rect = node.AddComponent<RectNode>().Stretch(60);
        rect.AnchorMin = new Vector2(0, top);
        rect.AnchorMax = new Vector2(1, bottom);
        rect.Size = new Vector2(-120, 0);
        var label = node.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Wrap = true;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = color;
    }
}
