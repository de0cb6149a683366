// What the player sees and hears answer every action, checked on the view tree of the real scenes:
// a merge pops, the drop target washes over its item instead of turning it into a flat shape, a
// piece too dear shakes its card with a thud, so does a spawner that cannot spawn, a locked room says what opens it, the shop's count is
// never under its travelling star, the area panel stands clear of the room's pieces, and the
// first-run hints go for good once the player has merged and spawned.
using Engine.Audio;
using Engine.Core;
using Engine.UI;
using MergeTwo;

namespace Shell.Tests.MiniGame.Screens;

/// <summary>
/// Plays short scenes of the mini-game with the pointer and reads the answer from the live views:
/// colours, scales, positions, texts and the log of played sounds. A test arranges a state where it
/// needs one, hands it to StartFrom and then calls Open; pieces added with Put afterwards go onto
/// the running board. Resting values are captured before the action, because the effects change the
/// same transforms and labels that are compared later. Timed effects are sampled partway with
/// Host.Step and then awaited with Host.RunUntil, whose limit turns an effect that never ends into
/// a failure.
/// </summary>
public sealed class FeedbackTests : MiniGameSession
{
    /// <summary>
    /// Searches the whole log of played cues, so a true result says the effect has sounded at some
    /// point, not that the last action caused it.
    /// </summary>
    private bool Heard(string clip) => Runtime.Audio.Played.Any(c => c.Kind == AudioCueKind.Effect && c.Clip == clip);

    /// <summary>
    /// The path is relative to Canvas, and a missing widget throws here instead of giving an empty
    /// rectangle.
    /// </summary>
    private static Rect RectOf(string path) => UiTree.ScreenRectOf(SceneObject.Find("Canvas")!.FindChild(path)!);

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: with a
    /// from 0 to 10 and b starting at 10, the test 10 &lt; 10 fails and the result is false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void A_merge_pops_the_merged_item_and_the_target_shows_its_item_under_a_pulsing_tint()
    {
        StartFrom(Fresh());
        Open();
        Put(1, 1, IconType.Cake, 1);
        Put(4, 4, IconType.Cake, 1);
        var target = ViewAt(4, 4);
        // Taken before the drag, since the pop scales this same transform and the end of the test
        // requires exactly this value back.
        var rest = target.Transform.LocalScale;

        // The button stays down after this call, which keeps the merge pending and the target
        // tinted while the colour is sampled; Release below completes it.
        Pointer.DragAndHold(ScreenOf(1, 1), ScreenOf(4, 4));
        var renderer = target.Renderer!;
        Assert.Equal(Tints.Merge, renderer.Color);
        var washes = new List<float>();
        // Twelve steps of 0.05 cover 0.6 seconds. DrawColor is sampled because Color holds the
        // plain tint, while DrawColor is what changes from step to step.
        for (int i = 0; i < 12; i++)
        {
            Host.Step(0.05);
            washes.Add(renderer.DrawColor.R);
        }
        // The item's own colours show through (not pure green), and the wash breathes.
        Assert.All(washes, r => Assert.InRange(r, 0.2f, 0.9f));
        // A constant tint could satisfy the range check alone; the spread between the strongest
        // and weakest sample proves that it moves.
        Assert.True(washes.Max() - washes.Min() > 0.1f);

        Pointer.Release();
        Host.Step();
        // The column and row indexes address cell (4, 4), where two cakes of value 1 have become
        // one of value 2.
        Assert.Equal((IconType.Cake, 2), (State.ListField[4].Icons[4].IconType, State.ListField[4].Icons[4].Value));
        Assert.True(target.IsPopping);
        // Half of the pop's length is a moment when the item must be visibly enlarged, over 1.2
        // times its resting size; stepping the full length would miss it.
        Host.Step(IconView.PopSeconds / 2);
        Assert.True(target.Transform.LocalScale.X > rest.X * 1.2f);
        Assert.True(Host.RunUntil(() => !target.IsPopping, 60));
        Assert.Equal(rest, target.Transform.LocalScale);
        Assert.Equal(Tints.Neutral, renderer.DrawColor);
        Assert.True(Heard(MiniGameAudio.Merge));
    }

    [Fact]
    public void A_piece_too_dear_shakes_its_card_with_a_thud_and_buys_nothing()
    {
        var state = Fresh();
        // Set before StartFrom so the shop opens with nothing to spend and the first card's price
        // cannot be met.
        state.Stars = 0;
        StartFrom(state);
        Open(board: false);
        TapWidget("AreaButton");
        var shop = Find<PurchasePiecesPopup>()!;
        Assert.True(shop.IsOpen);
        Host.StepFrames(5);
        // Items can include cards that are not shown, so the first active one is taken; the others
        // could not be tapped.
        var card = shop.Items.First(i => i.SceneObject.ActiveInHierarchy);
        var rest = card.BuyButton!.SceneObject.GetComponent<RectNode>()!.AnchoredPosition;

        Pointer.Tap(UiTree.ScreenRectOf(card.BuyButton.SceneObject).Center);
        Assert.Empty(State.PurchasedPieces);
        Assert.True(card.IsRefusing);
        Assert.Equal(ScreenKit.Warning, card.PriceLabel!.Color);
        Assert.True(Heard(MiniGameAudio.Refused));
        // A quarter of the refusal's length lands while the button is displaced. The exact
        // comparison after it ends then catches any leftover offset.
        Host.Step(PieceBuyItem.RefuseSeconds / 4);
        Assert.NotEqual(rest, card.BuyButton.SceneObject.GetComponent<RectNode>()!.AnchoredPosition);
        Assert.True(Host.RunUntil(() => !card.IsRefusing, 60));
        Assert.Equal(rest, card.BuyButton.SceneObject.GetComponent<RectNode>()!.AnchoredPosition);
        Assert.NotEqual(ScreenKit.Warning, card.PriceLabel.Color);

        // The count beside the bar is clear of the star at any progress.
        var handle = shop.Slider!.SceneObject.FindChild("Handle")!;
        // Both ends and the middle of the bar are tried, with a step after each change so the
        // handle and label are measured in their updated places.
        foreach (var value in new[] { 0f, 0.5f, 1f })
        {
            shop.Slider.Value = value;
            Host.Step();
            Assert.False(Overlap(UiTree.ScreenRectOf(handle), UiTree.ScreenRectOf(shop.ProgressLabel!.SceneObject)), $"the star covers the count at {value}");
        }
    }

    /// <summary>
    /// Each row leaves one obstacle only: no energy with charges left, energy but no charges, or
    /// energy and charges with no free cell.
    /// </summary>
    [Theory]
    [InlineData("no energy", 0, 3, false)]
    [InlineData("recharging", 5, 0, false)]
    [InlineData("full board", 5, 3, true)]
    public void A_spawner_that_cannot_spawn_shakes_its_item_with_a_thud_and_an_empty_energy_counter_flashes(string why, int energy, int capacity, bool full)
    {
        var state = Fresh(energy);
        // A recharge time is given only to the empty spawner, 600 seconds past the start, so it
        // cannot refill during the few moments the test runs.
        TestConfig.Put(state, 8, 1, IconType.Fridge, 0, capacity, recharge: capacity == 0 ? StartSeconds + 600 : 0);
        if (full) TestConfig.FillBoard(state);
        StartFrom(state);
        Open();
        var spawner = ViewAt(8, 1);
        var item = spawner.Renderer!.Transform;
        // The item's local position and the cell's world position are kept apart because the first
        // must move during the shake and the second must not.
        var rest = (item.LocalPosition, spawner.Transform.Position);
        var energyLabel = Find<TopPanel>()!.EnergyLabel!;
        // A local function, so the count is taken afresh at each call; paired with the energy it
        // shows that the refused tap neither spent nor spawned anything.
        int Items() => State.Cells().Count(c => c.IconType != IconType.None);
        var before = (State.Energy, Items());

        Pointer.DoubleTap(ScreenOf(8, 1));
        Assert.Equal(before, (State.Energy, Items()));
        Assert.True(spawner.IsShaking, why);
        Assert.True(Heard(MiniGameAudio.Refused), why);
        // Comparing the two conditions checks both directions: the label must turn to the warning
        // colour at zero energy and must not in the other two rows.
        Assert.Equal(energy == 0, energyLabel.Color == ScreenKit.Warning);
        Host.Step(IconView.ShakeSeconds / 4);
        Assert.NotEqual(rest.LocalPosition, item.LocalPosition);
        Assert.Equal(rest.Position, spawner.Transform.Position); // the item shakes, the cell stays put
        Assert.True(Host.RunUntil(() => !spawner.IsShaking && energyLabel.Color != ScreenKit.Warning, 60));
        Assert.Equal(rest.LocalPosition, item.LocalPosition);
    }

    [Fact]
    public void A_locked_room_says_which_room_opens_it_and_the_area_panel_stands_clear_of_the_pieces()
    {
        var state = Fresh();
        // The same ids go in both lists, so the pieces count as bought and also as already
        // animated when the lobby opens.
        state.PurchasedPieces.AddRange([101, 102, 103, 104, 105]);
        state.AnimatedPieces.AddRange([101, 102, 103, 104, 105]);
        StartFrom(state);
        Open(board: false);
        Host.StepFrames(3);
        var area = RectOf("AreaButton");
        // Only pieces whose picture is enabled and active are measured, since a hidden one cannot
        // lie behind the panel.
        foreach (var piece in Runtime.Behaviours.OfType<PieceView>().Where(p => p.SceneObject.ActiveInHierarchy && p.Picture is { IsActiveAndEnabled: true }))
            Assert.False(Overlap(area, UiTree.ScreenRectOf(piece.Picture!.SceneObject)), $"piece {piece.ID} is behind the area panel");

        TapWidget("BottomBar/Area");
        var map = Find<LocationPopup>()!;
        Assert.True(map.Popup!.ActiveSelf);
        // Tapping a locked room must leave the map open with its hint, while Room0 below closes
        // it.
        TapWidget("LocationPopup/Popup/Panel/Room2");
        Assert.True(map.Popup.ActiveSelf);
        Assert.Equal("Finish the Kitchen to open this room", map.Hint!.Text);
        Assert.True(Heard(MiniGameAudio.Refused));
        TapWidget("LocationPopup/Popup/Panel/Room0");
        Assert.False(map.Popup.ActiveSelf);
        Assert.False(Find<BottomHomePanel>()!.IsAreaSelected); // closed as its close button closes it: home is selected again
    }

    [Fact]
    public void The_first_run_hints_teach_merging_then_spawning_and_never_come_back()
    {
        StartFrom(Fresh());
        Open();
        var hints = Find<FirstRunHints>()!;
        // Showing holds the text's key and Label the words, so both are checked; Showing becomes
        // null once no hint is left.
        Assert.Equal(MiniGameTexts.HintMerge, hints.Showing);
        Assert.True(hints.Card!.ActiveInHierarchy);
        Assert.Contains("merge", hints.Label!.Text);

        Put(1, 1, IconType.Cake, 1);
        Put(4, 4, IconType.Cake, 1);
        Pointer.Drag(ScreenOf(1, 1), ScreenOf(4, 4));
        Assert.Equal(MiniGameTexts.HintSpawn, hints.Showing);
        Assert.Contains("Double tap", hints.Label.Text);

        Put(0, 0, IconType.Chest, 0, capacity: 3);
        // Presses close together count as a double tap wherever they land, so this pause keeps the
        // drag's press from pairing with the first tap on the chest.
        Host.Step(0.5);
        Pointer.DoubleTap(ScreenOf(0, 0));
        Assert.Null(hints.Showing);
        Assert.False(hints.Card.ActiveInHierarchy);

        // The board opened again (a later visit) shows no hint.
        MergeTwo.Runtime.Scripts.MergeTwoGameCtrl.ChangeToLobbyScene();
        Assert.True(WaitReal(() => Runtime.Scenes.IsLoaded(MergeTwo.Runtime.Scripts.MergeTwoGameCtrl.LobbyScene)));
        MergeTwo.Runtime.Scripts.MergeTwoGameCtrl.ChangeToGameScene();
        // Comparing with the earlier object makes sure the reopened scene's own hints are found,
        // and the 63 icons show that its board has been built.
        Assert.True(WaitReal(() => Find<FirstRunHints>() is { } h && h != hints && Find<Grabber>() is { Icons.Count: 63 }));
        Host.Step();
        Assert.False(Find<FirstRunHints>()!.Card!.ActiveInHierarchy);
    }

    // Every text of a key in the language packages the demo serves and ships, both languages.
    internal static IEnumerable<string> PackageTexts(string key)
    {
        var root = Shell.Tests.MiniGame.Content.MiniGameContent.RepositoryRoot;
        var files = Directory.GetFiles(Path.Combine(root, "content", "server", "lang"), "*.lua", SearchOption.AllDirectories)
            .Append(Path.Combine(root, "src", "Shell", "Resources", "language_data.lua"));
        // Matches a line such as key = "Hello" and captures Hello, up to the next quote. The key
        // enters the pattern unescaped, so it must hold no regular expression characters.
        var entry = new System.Text.RegularExpressions.Regex(key + " = \"([^\"]*)\"");
        foreach (var file in files)
            foreach (System.Text.RegularExpressions.Match m in entry.Matches(File.ReadAllText(file)))
                yield return m.Groups[1].Value;
    }

    [Fact]
    public void The_first_run_hints_sit_on_even_lines_inside_their_card_in_every_language()
    {
        StartFrom(Fresh());
        Open();
        var hints = Find<FirstRunHints>()!;
        var label = hints.Label!;
        // Read before the merge, because the same label then changes to the spawning hint.
        var english = label.Text;
        Put(1, 1, IconType.Cake, 1);
        Put(4, 4, IconType.Cake, 1);
        Pointer.Drag(ScreenOf(1, 1), ScreenOf(4, 4));
        var texts = new[] { english, label.Text }.Concat(PackageTexts(MiniGameTexts.HintMerge)).Concat(PackageTexts(MiniGameTexts.HintSpawn)).ToList();
        // Two texts come from the label itself, so at least six must come from the packages;
        // without this floor an empty search would let the loop pass almost unchecked.
        Assert.True(texts.Count >= 8, string.Join(", ", texts));
        var box = label.Rect.ScreenRect;
        foreach (var text in texts)
        {
            label.Text = text;
            var layout = label.GetLayout(box.Size);
            // Glyphs sharing a Y belong to one line; the lines are rebuilt only to make the
            // failure messages readable.
            var lines = layout.Glyphs.GroupBy(g => g.Y).Select(l => string.Concat(l.Select(g => char.ConvertFromUtf32(g.Codepoint)))).ToList();
            var shown = string.Join(" / ", lines);
            Assert.True(layout.LineCount <= 2 && layout.Size.Y <= box.Height, $"'{shown}' does not fit its card");
            Assert.True(layout.LineWidths.Min() >= 0.6f * layout.LineWidths.Max(), $"'{shown}' leaves a line nearly empty");
        }
    }

    [Fact]
    public void The_energy_rescue_tells_the_player_of_its_gift_in_a_toast_that_goes_by_itself()
    {
        // The table is put in the shared context before the board opens, because the gift is
        // announced as soon as play starts with no energy.
        var ctx = Shell.Startup.GameContext.GetInstance();
        ctx.languageLuaTableData = new Table(new() { [MiniGameTexts.EnergyGift] = "体力用完了！点一下气泡，领取免费的体力道具" });
        StartFrom(Fresh(energy: 0));
        Open();
        var toast = Find<Toast>()!;
        Assert.Equal([IconType.Energy], State.IconToTake.Select(i => i.IconType));
        Assert.True(SceneObject.Find("Reward")!.FindChild("Bubble")!.ActiveSelf);
        Assert.Equal("体力用完了！点一下气泡，领取免费的体力道具", toast.Showing);
        // On screen, over the board and clear of the counters, and it takes no press.
        var card = UiTree.ScreenRectOf(toast.Card!.SceneObject);
        Assert.True(card.Width > 0 && !Overlap(card, RectOf("TopPanel")));
        // The ray may hit nothing or something beneath the card; what matters is that the hit has
        // no Toast among its parents.
        Assert.Null(UiTree.RaycastTopmost(Runtime, card.Center)?.SceneObject.GetComponentInParent<Toast>());

        // Steps just past the toast's own duration, then once more so the expiry has shown before
        // it is checked.
        Host.Step(toast.Duration + 0.1);
        Host.Step();
        Assert.Null(toast.Showing);
        // Nothing more is given (or told) while the gift waits in the bubble.
        Host.StepFrames(5);
        // The gift is still untaken and the energy still zero, so a rescue that ignored the
        // waiting item would add a second one here.
        Assert.Single(State.IconToTake);
        Assert.Null(toast.Showing);
    }

    /// <summary>
    /// Stands in for a loaded language package; a key it lacks gives null, as the interface allows.
    /// </summary>
    private sealed class Table(Dictionary<string, string> texts) : Shell.Foundation.Texts.ILanguageTable
    {
        public string? GetString(string id) => texts.GetValueOrDefault(id);
    }

    [Fact]
    public void The_mini_games_words_come_from_the_language_package_and_follow_a_switch_while_it_shows()
    {
        StartFrom(Fresh());
        Open();
        var hints = Find<FirstRunHints>()!;
        var removeCaption = SceneObject.Find("Canvas")!.FindChild("BoardArea/RemovePanel/Caption")!.GetComponent<TextLabel>()!;
        Assert.Equal("Remove this item?", removeCaption.Text); // no package: the English beside the key

        var ctx = Shell.Startup.GameContext.GetInstance();
        // Only the two keys under test are supplied. The caption was checked in English first, so
        // the change that follows must come from this table.
        ctx.languageLuaTableData = new Table(new() { [MiniGameTexts.RemoveQuestion] = "要移除这个物品吗？", [MiniGameTexts.HintMerge] = "把两个相同的物品拖到一起" });
        Put(2, 2, IconType.Cookie, 1);
        Pointer.Tap(ScreenOf(2, 2)); // the removal panel shows
        Host.Step();
        Assert.Equal("要移除这个物品吗？", removeCaption.Text);
        Assert.Equal("把两个相同的物品拖到一起", hints.Label!.Text);

        // A switch loads the other language's package: the board reads it at once.
        ctx.languageLuaTableData = new Table(new() { [MiniGameTexts.RemoveQuestion] = "要移除這個物品嗎？", [MiniGameTexts.HintMerge] = "把兩個相同的物品拖到一起" });
        // One step is enough for both visible texts to follow the replaced table, with the panel
        // still open and nothing tapped again.
        Host.Step();
        Assert.Equal("要移除這個物品嗎？", removeCaption.Text);
        Assert.Equal("把兩個相同的物品拖到一起", hints.Label.Text);
    }
}
