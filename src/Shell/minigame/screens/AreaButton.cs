// The lobby's area button: which area is being decorated ("Area 2"), how many of its pieces are
// bought, and a bar of that progress. Pressing it opens the piece shop.
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Shows the current room's progress; a click opens the shop.</summary>
public sealed class AreaButton : Behaviour
{
    public TextLabel? NameLabel;
    public TextLabel? ProgressLabel;
    public ProgressBar? ProgressBar;

    private ScreenServices? services;
    private object? textsFrom;

    protected override void Start()
    {
        services = ScreenServices.Take(this);
        ProgressBar?.SetStartPos();
        Display();
    }

    // The area's name follows a language switched while the room shows.
    protected override void Update()
    {
        if (!ReferenceEquals(textsFrom, Shell.Foundation.Texts.GameTexts.Source)) Display();
    }

    /// <summary>Shows the area number, the bought count and the bar.</summary>
    public void Display()
    {
        services ??= ScreenServices.Take(this);
        if (services is not { } s) return;
        var (bought, total, _) = Logic.Room.GetRoomProgress(s.Config, s.State);
        // Past the last room the last area stays on show, complete.
        var area = Math.Min(s.State.CurrentRoom, Math.Max(0, s.Config.Rooms.Count - 1)) + 1;
        textsFrom = Shell.Foundation.Texts.GameTexts.Source;
        if (NameLabel != null) NameLabel.Text = MiniGameTexts.Format(MiniGameTexts.Area, "Area {0}", area);
        if (ProgressLabel != null) ProgressLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", bought, total);
        ProgressBar?.SetValue(total > 0 ? (float)bought / total : 0);
    }

    /// <summary>Asks the shop to open.</summary>
    public void OnClick() => services?.Bus.Emmit<IEventOnAreaButtonClick>(e => e.OnAreaButtonClick());

    /// <summary>
    /// Builds the area button under <paramref name="parent"/>: its <paramref name="corner"/> (0 to 1 in x and y, as anchors are)
    /// at <paramref name="position"/> from the same corner of the parent, drawn at <paramref name="scale"/>.
    /// </summary>
    public static AreaButton Create(SceneObject parent, Vector2 position, Vector2 corner, float scale = 1)
    {
        var k = scale;
        var button = ScreenKit.SpriteButton(parent, "AreaButton", "panel_small", position, new Vector2(380, 150) * k, anchor: corner);
        var root = button.SceneObject;
        root.GetComponent<RectNode>()!.Pivot = corner;
        ScreenKit.Picture(root, "Badge", "badge_build", new Vector2(62, 0) * k, new Vector2(80, 80) * k, new Vector2(0, 0.5f));
        var area = root.AddComponent<AreaButton>();
        area.NameLabel = ScreenKit.Text(root, "Name", "Area 1", new Vector2(60, -30) * k, new Vector2(220, 44) * k, 36 * k, ScreenKit.Ink,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
        area.ProgressBar = ProgressBar.Create(root, new Vector2(62, 22) * k, new Vector2(210, 34) * k, ScreenKit.Centre);
        area.ProgressLabel = ScreenKit.Text(area.ProgressBar.SceneObject, "Count", "0/0", Vector2.Zero, new Vector2(210, 34) * k, 24 * k, ScreenKit.Light,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
        button.OnClick.AddListener(area.OnClick);
        return area;
    }
}
