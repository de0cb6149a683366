// The lobby's bottom bar: the home button (the room) and the area button (the location map). The
// pressed one shows its pressed picture and the other its normal one, and the bus hears which.
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>The home and area buttons of the lobby.</summary>
public sealed class BottomHomePanel : Behaviour
{
    public Button? HomeButton;
    public Button? AreaButton;
    // The art paints each button's glyph into its picture, so every button has its own pair.
    public Sprite? HomeActiveSprite, HomePressedSprite;
    public Sprite? AreaActiveSprite, AreaPressedSprite;

    private ScreenServices? services;

    /// <summary>Whether the area (location map) side is the one pressed.</summary>
    public bool IsAreaSelected { get; private set; }

    protected override void Start()
    {
        services = ScreenServices.Take(this);
        HomeButton?.OnClick.AddListener(OnHomeClick);
        AreaButton?.OnClick.AddListener(OnAreaClick);
        ShowSelected(area: false);
    }

    /// <summary>Selects home and tells the bus.</summary>
    public void OnHomeClick()
    {
        ShowSelected(area: false);
        services?.Bus.Emmit<IEventBottomPanel>(e => e.OnHomeClick());
    }

    /// <summary>Selects the area map and tells the bus.</summary>
    public void OnAreaClick()
    {
        ShowSelected(area: true);
        services?.Bus.Emmit<IEventBottomPanel>(e => e.OnAreaClick());
    }

    private void ShowSelected(bool area)
    {
        IsAreaSelected = area;
        Set(HomeButton, area ? HomeActiveSprite : HomePressedSprite);
        Set(AreaButton, area ? AreaPressedSprite : AreaActiveSprite);
    }

    private static void Set(Button? button, Sprite? sprite)
    {
        if (button?.SceneObject.GetComponent<Image>() is { } image && sprite != null) image.SetSprite(sprite);
    }

    /// <summary>Builds the bar along the bottom of <paramref name="parent"/>; the middle is left for the play button.</summary>
    public static BottomHomePanel Create(SceneObject parent)
    {
        var bar = ScreenKit.Picture(parent, "BottomBar", "bottom_bar", Vector2.Zero, new Vector2(1280, 120), new Vector2(0.5f, 1));
        bar.RaycastTarget = true;
        // Across the whole width, however wide the window: no bare corners beside it.
        (bar.Rect.AnchorMin, bar.Rect.AnchorMax, bar.Rect.Size) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 120));
        var home = ScreenKit.SpriteButton(bar.SceneObject, "Home", "button_home", new Vector2(-300, 8), new Vector2(96, 100), anchor: ScreenKit.Centre);
        var area = ScreenKit.SpriteButton(bar.SceneObject, "Area", "button_area", new Vector2(300, 8), new Vector2(96, 100), anchor: ScreenKit.Centre);
        var panel = bar.SceneObject.AddComponent<BottomHomePanel>();
        panel.HomeButton = home;
        panel.AreaButton = area;
        panel.HomeActiveSprite = MiniGameArt.Sprite("button_home");
        panel.HomePressedSprite = MiniGameArt.Sprite("button_home_pressed");
        panel.AreaActiveSprite = MiniGameArt.Sprite("button_area");
        panel.AreaPressedSprite = MiniGameArt.Sprite("button_area_pressed");
        return panel;
    }
}
