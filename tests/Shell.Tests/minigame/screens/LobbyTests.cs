// The lobby's screens on the headless host with a scripted pointer: the area button and its bar, the
// shop, the purchase sequence from the bought piece to the reward popup and the next room, the blocker
// that shields the screen meanwhile, and the location map.
using System.Numerics;
using Engine.Core;
using Engine.UI;
using MergeTwo;
using static Shell.Tests.MiniGame.TestConfig;

namespace Shell.Tests.MiniGame.Screens;

public sealed class LobbyTests : ScreensTestBase
{
    private readonly NamedSprites sprites = new();
    private LobbyScreens lobby = null!;

    public override void Dispose()
    {
        base.Dispose();
        sprites.Unload();
    }

    // Rooms of the test configuration: Kitchen sells 100 (2 stars) and 101 (3 stars, after 100) and gives a
    // level-2 energy item; Garden sells 200, 201 (1 star each) and 202 (4, after both).
    private void Open(Action<State> prepare)
    {
        MiniGameArt.Use(sprites);
        Install(Build(), prepare);
        lobby = LobbyScreens.Build(NewCanvas(), Config, null);
        Host.Step();
    }

    private PurchasePiecesPopup Shop => lobby.PurchasePiecesPopup;
    private AnimationController Sequence => lobby.AnimationController;
    private PieceView View(int id) => lobby.PieceViews.Single(v => v.ID == id);
    private IEnumerable<int> OfferedCards() => Shop.Items.Where(i => i.SceneObject.ActiveInHierarchy).Select(i => i.ID);

    private void Buy(int id)
    {
        Pointer.Tap(lobby.AreaButton);
        Assert.True(Shop.IsOpen);
        Pointer.Tap(Shop.Items.Single(i => i.SceneObject.ActiveInHierarchy && i.ID == id).BuyButton!);
    }

    [Fact]
    public void Buying_the_last_piece_of_a_room_runs_the_sequence_to_the_reward_popup_and_the_next_room()
    {
        Open(s => s.Stars = 5);
        Assert.True(lobby.Rooms[0].ActiveSelf && !lobby.Rooms[1].ActiveSelf);
        Assert.Equal(("Area 1", "0/2"), (lobby.AreaButton.NameLabel!.Text, lobby.AreaButton.ProgressLabel!.Text));
        Assert.False(View(100).Picture!.SceneObject.ActiveSelf);

        Buy(100);
        Assert.Equal(3, State.Stars);
        Assert.Equal([100], State.PurchasedPieces);
        Assert.True(Sequence.IsPlaying);
        // The blocker takes every press while the sequence runs.
        Assert.Equal("Blocker", TopmostAt(UiTree.ScreenRectOf(lobby.AreaButton.SceneObject).Center)!.Name);
        Assert.True(lobby.AnimationController.Star!.ActiveSelf);
        Run(0.7); // the star has landed, the bar runs
        Assert.False(lobby.AnimationController.Star!.ActiveSelf);
        Assert.InRange(Shop.Slider!.Value, 0.01f, 0.5f);
        Run(1.0); // bar, half a second, the shop closes and the piece grows in
        Assert.False(Shop.IsOpen);
        Assert.Equal("1/2", lobby.AreaButton.ProgressLabel!.Text);
        Assert.True(View(100).Picture!.SceneObject.ActiveSelf);
        Run(1.0);
        Assert.Equal([100], State.AnimatedPieces);
        Assert.Equal(Vector2.One, View(100).Picture!.Rect.Scale);
        Assert.False(Sequence.IsPlaying);
        Assert.False(lobby.RewardPopup.IsOpen);
        Assert.True(lobby.Rooms[0].ActiveSelf);

        // The second piece only now: it needed the first.
        Pointer.Tap(lobby.AreaButton);
        Assert.Equal([101], OfferedCards());
        Assert.Equal("1/2", Shop.ProgressLabel!.Text);
        Pointer.Tap(Shop.Items[0].BuyButton!);
        Assert.Equal(0, State.Stars);
        Assert.True(Host.RunUntil(() => lobby.RewardPopup.IsOpen, 300));
        Assert.Equal("2/2", Shop.ProgressLabel!.Text);
        Assert.True(View(101).Picture!.SceneObject.ActiveSelf);
        Assert.Equal((1, true), (State.CurrentRoom, State.IsRoomCompleted));
        Assert.Equal([(IconType.Energy, 2)], State.IconToTake.Select(i => (i.IconType, i.Value)));
        Assert.Equal("energy_2", lobby.RewardPopup.RewardImages[0].Sprite!.Name);
        Assert.False(lobby.RewardPopup.RewardImages[1].SceneObject.Parent!.ActiveSelf);
        Assert.Equal("Kitchen", lobby.RewardPopup.RoomName!.Text);
        // A line says the room is finished, inside the panel and clear of the stars, the rewards and the button.
        Assert.Equal("The Kitchen is finished", lobby.RewardPopup.Finished!.Text);
        var panel = lobby.RewardPopup.Popup!.FindChild("Panel")!;
        var finished = UiTree.ScreenRectOf(lobby.RewardPopup.Finished.SceneObject);
        var textHeight = lobby.RewardPopup.Finished.GetLayout(finished.Size).Size.Y;
        Assert.True(UiTree.ScreenRectOf(panel).Contains(finished.Center) && textHeight <= finished.Height);
        foreach (var other in new[] { "StarMiddle", "Reward0", "Collect" })
            Assert.True(UiTree.ScreenRectOf(panel.FindChild(other)!).Intersect(finished).Width == 0, $"the finished line runs into {other}");
        // The completion and its rewards are on disk at once.
        var saved = StateJson.Read(File.ReadAllBytes(Constant.SavePath));
        Assert.Equal((1, 1), (saved.CurrentRoom, saved.IconToTake.Count));
        // The popup waits for the player, who can reach its button past the blocker.
        Run(3);
        Assert.True(lobby.RewardPopup.IsOpen);
        Pointer.Tap(lobby.RewardPopup.Popup!.FindChild("Panel/Collect")!);
        Host.Step();

        Assert.False(lobby.RewardPopup.IsOpen);
        Assert.False(State.IsRoomCompleted);
        Assert.Equal(("Area 2", "0/3"), (lobby.AreaButton.NameLabel!.Text, lobby.AreaButton.ProgressLabel!.Text));
        Assert.True(lobby.Rooms[1].ActiveSelf && !lobby.Rooms[0].ActiveSelf);
        Assert.False(Sequence.IsPlaying);
        Assert.False(Sequence.Blocker!.ActiveSelf);
        Pointer.Tap(lobby.AreaButton);
        Assert.Equal([200, 201], OfferedCards());
        Assert.Equal("Garden", Shop.Title!.Text);
    }

    [Fact]
    public void A_piece_the_player_cannot_pay_is_not_bought_and_one_already_animated_plays_no_sequence()
    {
        Open(s => { s.Stars = 1; s.AnimatedPieces.Add(100); });
        var purchases = new List<int>();
        Bus.Subscribe<IEventPiecePurchased>(new PurchaseSpy(purchases), 0);

        Buy(100);
        Assert.Empty(purchases);
        Assert.Equal((1, 0), (State.Stars, State.PurchasedPieces.Count));
        Assert.True(Shop.IsOpen);

        State.Stars = 2;
        Pointer.Tap(Shop.Items[0].BuyButton!);
        Assert.Equal([100], purchases);
        Assert.False(Sequence.IsPlaying);
        Assert.True(Shop.IsOpen); // nothing closes it: no sequence ran
    }

    private sealed class PurchaseSpy(List<int> ids) : IEventPiecePurchased
    {
        public void PiecePurchased(int id, Transform star) => ids.Add(id);
    }

    [Fact]
    public void The_area_buttons_bar_slides_in_its_mask_by_the_rooms_progress()
    {
        Open(s => s.PurchasedPieces.Add(100));
        var bar = lobby.AreaButton.ProgressBar!;
        var width = bar.Mask!.Size.X;
        Assert.Equal(-width + width / 2, bar.Bar!.AnchoredPosition.X, 3);
        Assert.Equal("1/2", lobby.AreaButton.ProgressLabel!.Text);
        bar.SetValue(1);
        Assert.Equal(0, bar.Bar!.AnchoredPosition.X, 3);
        bar.SetValue(0);
        Assert.Equal(-width, bar.Bar!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_location_map_shows_finished_current_and_locked_rooms_blocks_the_bar_under_it_and_its_close_button_closes_it()
    {
        Open(s => { s.PurchasedPieces.AddRange([100, 101]); s.CurrentRoom = 1; });
        Pointer.Tap(lobby.BottomHomePanel.AreaButton!);

        var map = lobby.LocationPopup;
        Assert.True(Shown(map.Popup!));
        Assert.Equal(["Kitchen_collected", "Garden_wip"], map.RoomImages.Select(i => i.Sprite!.Name));
        Assert.Equal(["Kitchen", "Garden"], map.RoomNames.Select(n => n.Text));
        Assert.Equal("button_area_pressed", lobby.BottomHomePanel.AreaButton!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("button_home", lobby.BottomHomePanel.HomeButton!.SceneObject.GetComponent<Image>()!.Sprite!.Name);

        // The map takes every press, the bottom bar's included: play and home under it do nothing.
        var played = 0;
        lobby.PlayButton.OnClick.AddListener(() => played++);
        foreach (var under in new Component[] { lobby.PlayButton, lobby.BottomHomePanel.HomeButton!, lobby.BottomHomePanel.AreaButton! })
            Assert.Equal("Dim", TopmostAt(UiTree.ScreenRectOf(under.SceneObject).Center)!.Name);
        Pointer.Tap(lobby.PlayButton);
        Assert.Equal(0, played);
        Assert.True(map.Popup!.ActiveInHierarchy);

        Pointer.Tap(map.Popup.FindChild("Panel/Close")!);
        Assert.False(map.Popup!.ActiveInHierarchy);
        Assert.Equal("button_home_pressed", lobby.BottomHomePanel.HomeButton!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
    }

    [Fact]
    public void A_room_completed_before_the_lobby_opened_is_celebrated_when_it_opens()
    {
        Open(s => { s.PurchasedPieces.AddRange([100, 101]); s.CurrentRoom = 1; s.IsRoomCompleted = true; });
        Assert.True(lobby.RewardPopup.IsOpen);
        Pointer.Tap(lobby.RewardPopup.Popup!.FindChild("Panel/Collect")!);
        Assert.False(State.IsRoomCompleted);
        Assert.True(lobby.Rooms[1].ActiveSelf);
    }
}
