// The lobby put together on its canvas: the rooms with their piece pictures (placed by the room
// layout), the area button, the counters, the bottom bar with the play button in its middle, the
// scene's back button, the location map, the piece shop, the purchase sequence with its blocker and
// flying star, and the reward popup on top. The lobby scene calls this once and binds the play button to its controller.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>The lobby's screens.</summary>
public sealed class LobbyScreens
{
    public required List<SceneObject> Rooms { get; init; }
    public required List<PieceView> PieceViews { get; init; }
    public required AreaButton AreaButton { get; init; }
    public required TopPanel TopPanel { get; init; }
    public required BottomHomePanel BottomHomePanel { get; init; }
    /// <summary>The button in the middle of the bottom bar that goes to the board.</summary>
    public required Button PlayButton { get; init; }
    public required LocationPopup LocationPopup { get; init; }
    public required PurchasePiecesPopup PurchasePiecesPopup { get; init; }
    public required RewardPopup RewardPopup { get; init; }
    public required AnimationController AnimationController { get; init; }

    /// <summary>Where the area button stands: its bottom-left corner, from the bottom-left of the canvas.</summary>
    public static readonly Vector2 AreaButtonPosition = new(20, -10);

    /// <summary>Builds the lobby under <paramref name="canvas"/> for <paramref name="config"/>'s rooms; pieces missing from
    /// <paramref name="layout"/> stand in the middle of their room.</summary>
    public static LobbyScreens Build(SceneObject canvas, Config config, RoomLayout? layout)
    {
        var rooms = new List<SceneObject>();
        var pieces = new List<PieceView>();
        foreach (var room in config.Rooms)
        {
            var key = RoomLayout.RoomKey(room);
            var roomObject = ScreenKit.Picture(canvas, "Room_" + key, $"room_{key}_bg", Vector2.Zero, new Vector2(1280, 720), ScreenKit.Centre).SceneObject;
            // The room fills any window's shape, its pieces with it.
            roomObject.AddComponent<CoversCanvas>();
            // Pieces draw in the layout's order, so the table stands in front of the rug.
            var placed = room.Pieces
                .Select(p => (piece: p, sprite: RoomLayout.PieceSprite(p), spot: layout?.Find(RoomLayout.PieceSprite(p) ?? "")))
                .OrderBy(p => p.spot?.Order ?? int.MaxValue);
            foreach (var (piece, sprite, spot) in placed)
            {
                var topLeft = spot?.TopLeft ?? new Vector2(490, 260);
                var size = spot?.Size ?? new Vector2(300, 200);
                pieces.Add(PieceView.Create(roomObject, piece.ID, sprite, topLeft, size));
            }
            rooms.Add(roomObject);
        }

        var top = TopPanel.Create(canvas, new Vector2(40, 18));
        var bottom = BottomHomePanel.Create(canvas);
        var play = ScreenKit.SpriteButton(bottom.SceneObject, "Play", "button_play", new Vector2(0, -14), new Vector2(120, 125), anchor: ScreenKit.Centre);
        // The area button sits in the bottom bar's left end (drawn over the bar): every room's pieces stay clear of it.
        var area = AreaButton.Create(canvas, AreaButtonPosition, new Vector2(0, 1), 0.68f);
        // The scene's back button stands in front of the lobby's panels but behind its popups, so a popup
        // dims it and takes the taps over it (the map's close button lies right on it).
        foreach (var child in canvas.Children.ToArray())
            if (child.Name == "BackToWorld") { child.SetParent(null); child.SetParent(canvas); }
        ScreenKit.SettingsButton(canvas, 156);
        var location = LocationPopup.Create(canvas, config.Rooms.Count, bottom.OnHomeClick);
        var shop = PurchasePiecesPopup.Create(canvas);
        var blocker = ScreenKit.Shield(canvas, "Blocker", Engine.Core.Color.Clear).SceneObject;
        var flyLayer = ScreenKit.Group(canvas, "FlyLayer", Vector2.Zero, Vector2.Zero);
        flyLayer.GetComponent<RectNode>()!.Stretch();
        // The star flies into the open shop, which is frosted and so drawn late: the star is drawn later still.
        flyLayer.AddComponent<DrawsOverPopups>();
        var star = ScreenKit.Picture(flyLayer, "FlyingStar", "star_big", Vector2.Zero, new Vector2(72, 72));
        star.Rect.Pivot = ScreenKit.Centre;
        var reward = RewardPopup.Create(canvas);

        var animation = canvas.AddComponent<AnimationController>();
        animation.StartMarker = top.StarIcon?.Transform;
        animation.Star = star.SceneObject;
        animation.TopPanel = top;
        animation.Blocker = blocker;
        animation.PurchasePiecesPopup = shop;
        animation.PieceViews = pieces;
        animation.AreaButton = area;
        animation.RewardPopup = reward;
        animation.Rooms = rooms;
        blocker.SetActive(false);
        star.SceneObject.SetActive(false);
        return new LobbyScreens
        {
            Rooms = rooms,
            PieceViews = pieces,
            AreaButton = area,
            TopPanel = top,
            BottomHomePanel = bottom,
            PlayButton = play,
            LocationPopup = location,
            PurchasePiecesPopup = shop,
            RewardPopup = reward,
            AnimationController = animation,
        };
    }
}
