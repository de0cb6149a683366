// Plain text over everything, for a fault that stops start-up before the start page exists (for
// example a broken packaged settings file). The window stays open so the player can read it.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.UI.Text;

namespace Shell.Startup;

/// <summary>Draws a start-up fault as plain text on an overlay canvas.</summary>
public static class StartupFaultBanner
{
    public const string ObjectName = "StartupFault";

    /// <summary>Shows (or replaces) the fault text.</summary>
    public static TextLabel Show(string message)
    {
        var root = SceneObject.Find(ObjectName) ?? Create();
        var label = root.GetComponentInChildren<TextLabel>()!;
        label.Text = message;
        return label;
    }

    private static SceneObject Create()
    {
        var root = new SceneObject(ObjectName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = short.MaxValue;
        var back = new SceneObject("Back");
        back.SetParent(root);
        back.AddComponent<RectNode>().Stretch();
        back.AddComponent<Image>().Color = new Color(0.08f, 0.02f, 0.04f, 0.92f);
        var text = new SceneObject("Text");
        text.SetParent(root);
        text.AddComponent<RectNode>().Stretch(60);
        var label = text.AddComponent<TextLabel>();
        label.FontSize = 30;
        label.Wrap = true;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Color = new Color(1f, 0.85f, 0.8f);
        return root;
    }
}
