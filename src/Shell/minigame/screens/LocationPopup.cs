// The location map: every room as a picture that says whether it is finished, being decorated or
// not reached yet, with its name. The bottom bar's area button opens it; its close button (or Esc)
// closes it, which selects home on the bar again. Like every popup it covers the whole screen, the
// bottom bar included, so nothing under it (the play button) can be pressed while it shows. A tap on
// a room answers: the current room closes the map, a locked one says what opens it.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Shows every room's state on the location map.</summary>
public sealed class LocationPopup : PopupBase<IEventBottomPanel>, IEventBottomPanel
{
    /// <summary>One picture per room, in room order.</summary>
    public Image[] RoomImages = Array.Empty<Image>();
    /// <summary>The room names under the pictures, in room order (optional).</summary>
    public TextLabel[] RoomNames = Array.Empty<TextLabel>();
    /// <summary>The line that answers a tap on a room (optional).</summary>
    public TextLabel? Hint;
    /// <summary>What closing the map does (the close button's action: home is selected on the bar again).</summary>
    public Action? Close;

    /// <summary>Home was pressed: the map closes.</summary>
    public void OnHomeClick() => SetOpen(false);

    /// <summary>The area button was pressed: the map shows every room as it stands.</summary>
    public void OnAreaClick()
    {
        if (Services is not { } s) return;
        for (var i = 0; i < RoomImages.Length; i++)
        {
            var exists = i < s.Config.Rooms.Count;
            RoomImages[i].SceneObject.SetActive(exists);
            if (i < RoomNames.Length) RoomNames[i].SceneObject.SetActive(exists);
            if (!exists) continue;
            ScreenKit.SetPicture(RoomImages[i], MiniGameArt.Sprite(s.Config, Logic.Room.GetLocationImage(i, s.State, s.Config)));
            if (i < RoomNames.Length) RoomNames[i].Text = MiniGameTexts.RoomName(s.Config.Rooms[i]);
        }
        if (Hint != null) Hint.Text = "";
        SetOpen(true);
    }

    /// <summary>
    /// A room was tapped: the current one closes the map (the player is there); a locked one says which room
    /// comes first, with the refusal sound; a finished one says it is finished.
    /// </summary>
    public void OnRoomTap(int room)
    {
        if (Services is not { } s || room < 0 || room >= s.Config.Rooms.Count) return;
        var current = s.State.CurrentRoom;
        if (room == current)
        {
            if (Close != null) Close();
            else SetOpen(false);
            return;
        }
        string text;
        if (room > current)
        {
            MiniGameAudio.Play(MiniGameAudio.Refused);
            var before = s.Config.Rooms[Math.Min(current, s.Config.Rooms.Count - 1)];
            text = MiniGameTexts.Format(MiniGameTexts.RoomLocked, "Finish the {0} to open this room", MiniGameTexts.RoomName(before));
        }
        else text = MiniGameTexts.Format(MiniGameTexts.RoomDone, "The {0} is finished", MiniGameTexts.RoomName(s.Config.Rooms[room]));
        if (Hint != null) Hint.Text = text;
    }

    /// <summary>Builds the map (hidden) over <paramref name="parent"/> with room for <paramref name="rooms"/> rooms; the close button calls <paramref name="close"/>.</summary>
    public static LocationPopup Create(SceneObject parent, int rooms, Action close)
    {
        var (location, popup, _) = ScreenKit.PopupFrame<LocationPopup>(parent, "LocationPopup");
        var panel = ScreenKit.Picture(popup, "Panel", "panel_popup", new Vector2(0, -50), new Vector2(1160, 480), ScreenKit.Centre);
        panel.RaycastTarget = true;
        ScreenKit.Picture(panel.SceneObject, "Ribbon", "ribbon", new Vector2(0, -214), new Vector2(420, 89), ScreenKit.Centre);
        ScreenKit.Picture(panel.SceneObject, "RibbonIcon", "button_area", new Vector2(0, -222), new Vector2(62, 64), ScreenKit.Centre);
        ScreenKit.SpriteButton(panel.SceneObject, "Close", "button_close", new Vector2(548, -212), new Vector2(77, 80), anchor: ScreenKit.Centre)
            .OnClick.AddListener(close);
        var images = new List<Image>();
        var names = new List<TextLabel>();
        for (var i = 0; i < rooms; i++)
        {
            var x = (i - (rooms - 1) / 2f) * 360;
            var frame = ScreenKit.Picture(panel.SceneObject, "Room" + i, "shop_card", new Vector2(x, 20), new Vector2(344, 300), ScreenKit.Centre);
            frame.RaycastTarget = true;
            var room = i;
            frame.SceneObject.AddComponent<Button>().OnClick.AddListener(() => location.OnRoomTap(room));
            images.Add(ScreenKit.Picture(frame.SceneObject, "Picture", null, new Vector2(0, -30), new Vector2(320, 180), ScreenKit.Centre));
            names.Add(ScreenKit.Text(frame.SceneObject, "Name", "", new Vector2(0, 100), new Vector2(320, 44), 32, ScreenKit.Ink,
                Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre));
        }
        location.Close = close;
        location.Hint = ScreenKit.Text(panel.SceneObject, "Hint", "", new Vector2(0, 200), new Vector2(1000, 40), 28, ScreenKit.Warning,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
        location.RoomImages = images.ToArray();
        location.RoomNames = names.ToArray();
        location.Attach(popup);
        return location;
    }
}
