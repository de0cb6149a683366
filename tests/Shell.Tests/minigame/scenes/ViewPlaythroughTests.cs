// The whole mini-game played through its views with the pointer alone: from a new player's state the
// greedy player's decisions are carried out by dragging, double tapping, tapping claim buttons, the
// shop and the reward popup, going between the lobby and the board with their buttons, until every
// room is finished. After each finished room the player leaves by the back button (which saves), the
// process's mini-game services are dropped as at a restart, and play goes on from the save file.
using Engine.Core;
using MergeTwo;
using MergeTwo.Runtime.Scripts;
using Shell.Tests.MiniGame.Content;
using Xunit.Abstractions;

namespace Shell.Tests.MiniGame.Scenes;

public sealed class ViewPlaythroughTests(ITestOutputHelper output) : MiniGameSession
{
    private const int MoveLimit = 3000;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_finishes_every_room_through_the_views_saving_and_reloading_on_the_way(bool fromNoEnergy)
    {
        Logic.Random = new SeededRandomSource(7);
        if (fromNoEnergy) StartFromNoEnergy();
        Open(board: false);
        var hands = new PointerHands(this);
        var bot = new GreedyBot(Config, State, Clock, hands);
        var reloads = 0;

        while (bot.Moves < MoveLimit && bot.Step())
        {
            if (hands.BoardMismatch() is { } mismatch) Assert.Fail($"{mismatch}\n{string.Join("\n", bot.Recent)}");
            if (bot.RoomsCompleted > reloads)
            {
                Restart();
                bot.State = State;
                reloads = bot.RoomsCompleted;
            }
        }

        var summary = $"{bot.Moves} moves, {bot.Spawns} spawns, {bot.Merges} merges, {bot.Claims} orders, {bot.Purchases} pieces, " +
            $"{bot.EnergyItemsUsed} energy items, {bot.RewardsPlaced} rewards, {bot.Removals} removals, {bot.Waits} waits, {Runtime.Time.FrameCount} frames";
        output.WriteLine(summary);
        Assert.True(bot.Finished, $"{summary}\nstuck: {bot.StuckReason}\n{string.Join("\n", bot.Recent)}");
        Assert.Equal(Config.Rooms.Count, reloads);
        Assert.Equal(Config.Rooms.Sum(r => r.Pieces.Count), State.PurchasedPieces.Count);
        Assert.Equal(bot.Claims, State.ClaimedOrders.Count);
        Assert.False(State.IsRoomCompleted);
        // Without energy the only way on was the energy item the guard put in the reward bubble.
        if (fromNoEnergy) Assert.True(bot.RewardsPlaced > Config.Rooms.Sum(r => r.RewardIcons.Length), summary);
    }

    // The hardest start: the starting board without its energy items and no energy at all. Only the
    // content's guard (an energy item in the reward bubble when there is no energy anywhere) gets play going.
    private static void StartFromNoEnergy()
    {
        var config = MiniGameContent.LoadConfig();
        config.Init();
        var state = FileManager.GetState(config, Path.Combine(Path.GetTempPath(), "no-save-" + Guid.NewGuid().ToString("N")));
        state.Energy = 0;
        foreach (var cell in state.Cells().Where(Logic.IsEnergyIcon)) Logic.RemoveIcon(state, cell.Pos);
        Assert.True(EnergyRescue.IsOutOfEnergy(state));
        StartFrom(state);
    }

    // Leaves through the back button, forgets the mini-game's services as a new process would, and opens again.
    private void Restart()
    {
        var saved = File.ReadAllBytes(Constant.SavePath);
        Host.RunUntil(() => SceneObject.Find("Canvas")?.FindChild("BackToWorld") is { ActiveSelf: true }, 600);
        TapWidget("BackToWorld");
        Assert.True(WaitReal(() => Outcomes.Contains("success")), "the mini-game did not close");
        Outcomes.Clear();
        Assert.NotEqual(saved, File.ReadAllBytes(Constant.SavePath)); // leaving saved the latest state
        var survivor = Installer.Instance!.SceneObject;
        Shell.ShellServices.MiniGame.Reset();
        Installer.Reset();
        MiniGameArt.Reset();
        SceneObject.Destroy(survivor);
        var factory = MergeTwoGameCtrl.PackageFactory;
        MergeTwoGameCtrl.Reset();
        MergeTwoGameCtrl.PackageFactory = factory;
        Host.Step();
        Open(board: false);
    }

    private sealed class SeededRandomSource(int seed) : IRandomSource
    {
        private readonly Random random = new(seed);
        public int Next(int maxExclusive) => random.Next(maxExclusive);
    }

    /// <summary>Carries the bot's decisions out with the pointer on the screens.</summary>
    private sealed class PointerHands(ViewPlaythroughTests t) : IPlayerHands
    {
        private SceneObject Canvas => SceneObject.Find("Canvas")!;

        // A pause between actions, as a person makes: two presses within the double-click window count as a
        // double tap wherever they land.
        public void BeforeStep() => t.Host.Step(0.3);

        public void Merge(Icon dragged, Icon target)
        {
            OnBoard();
            var level = target.Value;
            t.Pointer.DragAndHold(t.ScreenOf(dragged.Pos.x, dragged.Pos.y), t.ScreenOf(target.Pos.x, target.Pos.y));
            var g = t.Find<Grabber>()!;
            var diag = $"start {g.StartView?.PosAtMatrix} target {g.Target?.PosAtMatrix} candidates {string.Join(",", g.CollidedIcons.Select(c => c.PosAtMatrix))} dragged {dragged} {dragged.Value} target {target} {target.Value} collider {t.ViewAt(target.Pos.x, target.Pos.y).Collider!.Enabled} physics {Engine.Platform.Application.AutoPhysics} contacts {Engine.World.TriggerSystem.Attach(t.Runtime).ContactCount} picture {t.Find<GrabberIconView>()!.SceneObject.ActiveSelf} at {t.Find<GrabberIconView>()!.Transform.Position} view {t.ViewAt(target.Pos.x, target.Pos.y).Transform.Position} instance {Grabber.Instance == g} width {t.Find<GrabberIconView>()!.Width} sprite {t.Find<GrabberIconView>()!.Renderer!.Sprite?.Name}";
            t.Pointer.Release();
            t.Host.StepFrames(2);
            Assert.True(target.Value == level + 1, $"the drag from {dragged.Pos} to {target.Pos} did not merge: {diag}");
        }

        public void Spawn(Icon spawner)
        {
            OnBoard();
            var energy = t.State.Energy;
            t.Pointer.DoubleTap(t.ScreenOf(spawner.Pos.x, spawner.Pos.y));
            Assert.True(t.State.Energy == energy - 1, $"the double tap on {spawner} did not spawn");
            t.WaitForFlights();
        }

        public void UseEnergy(Icon item)
        {
            OnBoard();
            t.Pointer.DoubleTap(t.ScreenOf(item.Pos.x, item.Pos.y));
            Assert.True(item.IconType == IconType.None, $"the double tap on {item} did not use it");
        }

        public void Claim(Order order)
        {
            OnBoard();
            var view = t.Runtime.Behaviours.OfType<OrderView>().Single(v => v.IsActiveAndEnabled && v.OrderID == order.ID && v.ClaimButton is { IsActiveAndEnabled: true });
            TapOn(view.ClaimButton!.SceneObject);
            Assert.True(t.State.ClaimedOrders.Contains(order.ID), $"order {order.ID} was not claimed");
        }

        public bool Buy(Piece piece)
        {
            InLobby();
            var before = t.State.CurrentRoom;
            var shop = t.Find<PurchasePiecesPopup>()!;
            if (!shop.IsOpen) TapOn(t.Find<AreaButton>()!.SceneObject);
            Assert.True(shop.IsOpen, "the shop did not open");
            var item = shop.Items.Single(i => i.ID == piece.ID && i.SceneObject.ActiveInHierarchy);
            TapOn(item.BuyButton!.SceneObject);
            Assert.True(t.State.PurchasedPieces.Contains(piece.ID), $"piece {piece.ID} was not bought");
            var animation = t.Find<AnimationController>()!;
            var reward = t.Find<RewardPopup>()!;
            Assert.True(t.Host.RunUntil(() => !animation.IsPlaying || reward.IsOpen, 600), "the purchase sequence did not end");
            var completed = t.State.CurrentRoom > before;
            if (reward.IsOpen) CloseRoomReward();
            Assert.True(t.Host.RunUntil(() => !animation.IsPlaying, 600), "the room's celebration did not end");
            return completed;
        }

        public void CloseRoomReward()
        {
            InLobby();
            var reward = t.Find<RewardPopup>()!;
            if (reward.IsOpen) TapOn(reward.Popup!.FindChild("Panel/Collect")!);
            t.Host.StepFrames(3);
        }

        public Icon? PlaceReward()
        {
            OnBoard();
            var free = Logic.GetFreeIcon(t.State);
            t.Pointer.Tap(t.ScreenOf(t.Find<RewardController>()!.RewardObject!.Transform.Position));
            t.WaitForFlights();
            return free is { IconType: not IconType.None } ? free : null;
        }

        public void Remove(Icon cell)
        {
            OnBoard();
            t.Pointer.Tap(t.ScreenOf(cell.Pos.x, cell.Pos.y));
            t.TapWidget("BoardArea/RemovePanel/RemoveButton");
            Assert.True(cell.IconType == IconType.None, $"{cell} was not removed");
        }

        public void Wait(long seconds)
        {
            // Spawners refill on the board (its recharge controller), not in the lobby.
            OnBoard();
            t.Host.Step(seconds);
            t.Host.Step();
        }

        /// <summary>A cell view that does not show its cell (once no flight is on its way), or null.</summary>
        public string? BoardMismatch()
        {
            if (t.Find<Grabber>() is not { } grabber) return null;
            foreach (var view in grabber.Icons)
            {
                var cell = t.State.CellAt(view.PosAtMatrix)!;
                var expected = cell.IconType == IconType.None ? null : t.Config.GetSprite(cell.IconType, cell.Value);
                if (view.Renderer!.Sprite != expected) return $"{view.PosAtMatrix} shows {view.Renderer.Sprite?.Name ?? "nothing"} for {cell.IconType} {cell.Value}";
            }
            return null;
        }

        private void TapOn(SceneObject widget)
        {
            var rect = Engine.UI.UiTree.ScreenRectOf(widget);
            Assert.True(rect.Width > 0, $"{widget.Name} is not on screen");
            t.Pointer.Tap(rect.Center);
            t.Host.Step();
        }

        private void OnBoard()
        {
            if (t.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.GameScene)) return;
            TapOn(t.Find<LobbyController>()!.Button!.SceneObject);
            Assert.True(t.WaitReal(() => t.Find<Grabber>() is { Icons.Count: 63 } && !t.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene)), "the board did not open");
            t.Host.StepFrames(2);
        }

        private void InLobby()
        {
            if (t.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.LobbyScene)) return;
            t.TapWidget("Home");
            Assert.True(t.WaitReal(() => t.Find<LobbyController>() is { Screens: not null } && !t.Runtime.Scenes.IsLoaded(MergeTwoGameCtrl.GameScene)), "the lobby did not open");
            t.Host.StepFrames(2);
        }
    }
}
