// The popup that celebrates a finished room: its name on the ribbon, a line saying it is finished,
// and the items it gives for the board. The player closes it with its button; the purchase sequence
// waits for that.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Shows the reward items of the room just finished.</summary>
public sealed class RewardPopup : PopupBase<IEventShowRewardPopup>, IEventShowRewardPopup
{
    /// <summary>The reward pictures, in reward order.</summary>
    public Image[] RewardImages = Array.Empty<Image>();
    /// <summary>Shows the finished room's name (optional).</summary>
    public TextLabel? RoomName;
    /// <summary>The line saying the room is finished (optional).</summary>
    public TextLabel? Finished;

    /// <summary>The popup.</summary>
    public SceneObject? Body => Popup;

    /// <summary>Opens the popup with the rewards of the room before the current one.</summary>
    public void Show()
    {
        SetOpen(true);
        if (Services is not { } s) return;
        var room = s.State.CurrentRoom - 1;
        var rewards = room >= 0 && room < s.Config.Rooms.Count ? s.Config.Rooms[room].RewardIcons : Array.Empty<Icon>();
        var name = room >= 0 && room < s.Config.Rooms.Count ? MiniGameTexts.RoomName(s.Config.Rooms[room]) : "";
        if (RoomName != null) RoomName.Text = name;
        if (Finished != null) Finished.Text = name.Length > 0 ? MiniGameTexts.Format(MiniGameTexts.RoomDone, "The {0} is finished", name) : "";
        var shown = Math.Min(rewards.Length, RewardImages.Length);
        for (var i = 0; i < RewardImages.Length; i++)
        {
            var slot = RewardImages[i].SceneObject.Parent ?? RewardImages[i].SceneObject;
            slot.SetActive(i < shown);
            if (i >= shown) continue;
            ScreenKit.SetPicture(RewardImages[i], MiniGameArt.Sprite(s.Config, rewards[i].IconType, rewards[i].Value));
            if (slot.GetComponent<RectNode>() is { } node)
                node.AnchoredPosition = node.AnchoredPosition with { X = (i - (shown - 1) / 2f) * 150 };
        }
    }

    /// <summary>Closes the popup.</summary>
    public void Close() => SetOpen(false);

    /// <summary>Builds the popup (hidden) over <paramref name="parent"/> with room for four rewards.</summary>
    public static RewardPopup Create(SceneObject parent)
    {
        var (reward, popup, _) = ScreenKit.PopupFrame<RewardPopup>(parent, "RewardPopup", 0.65f);
        var glow = ScreenKit.Picture(popup, "Glow", "spawner_glow", new Vector2(0, -40), new Vector2(720, 720), ScreenKit.Centre);
        glow.Color = glow.Color.WithAlpha(0.8f);
        var panel = ScreenKit.Picture(popup, "Panel", "panel_popup", new Vector2(0, 30), new Vector2(700, 420), ScreenKit.Centre);
        panel.RaycastTarget = true;
        ScreenKit.Picture(panel.SceneObject, "Ribbon", "ribbon", new Vector2(0, -196), new Vector2(520, 110), ScreenKit.Centre);
        reward.RoomName = ScreenKit.Text(panel.SceneObject, "RoomName", "", new Vector2(0, -208), new Vector2(400, 56), 42, ScreenKit.Light,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
        ScreenKit.Picture(panel.SceneObject, "StarLeft", "star_big", new Vector2(-200, -100), new Vector2(76, 76), ScreenKit.Centre);
        ScreenKit.Picture(panel.SceneObject, "StarMiddle", "star_big", new Vector2(0, -114), new Vector2(96, 96), ScreenKit.Centre);
        ScreenKit.Picture(panel.SceneObject, "StarRight", "star_big", new Vector2(200, -100), new Vector2(76, 76), ScreenKit.Centre);
        reward.Finished = ScreenKit.Text(panel.SceneObject, "Finished", "", new Vector2(0, -38), new Vector2(620, 44), 32, ScreenKit.Ink,
            Engine.UI.Text.TextAlignment.MiddleCenter, ScreenKit.Centre);
        var images = new List<Image>();
        for (var i = 0; i < 4; i++)
        {
            var bubble = ScreenKit.Picture(panel.SceneObject, "Reward" + i, "reward_bubble", new Vector2(0, 56), new Vector2(120, 120), ScreenKit.Centre);
            images.Add(ScreenKit.Picture(bubble.SceneObject, "Icon", null, Vector2.Zero, new Vector2(88, 88), ScreenKit.Centre));
        }
        reward.RewardImages = images.ToArray();
        var collect = ScreenKit.SpriteButton(panel.SceneObject, "Collect", "button_green", new Vector2(0, 162), new Vector2(220, 76), anchor: ScreenKit.Centre);
        ScreenKit.Picture(collect.SceneObject, "Check", "badge_check", new Vector2(0, -4), new Vector2(56, 56), ScreenKit.Centre);
        collect.OnClick.AddListener(reward.Close);
        reward.Attach(popup);
        return reward;
    }
}
