// The board's first-run hints: how to merge (drag one item onto an equal one) and how to spawn
// (double tap a glowing spawner), one after the other, in a card beside the board. Each goes for
// good once the player has done it, kept in the stored settings, so a returning player never sees it
// again.
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace MergeTwo;

/// <summary>Shows the merge and spawn hints until the player has merged and spawned once.</summary>
public sealed class FirstRunHints : Behaviour, IEventIconMerged, IEventUpdateTopPanel
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>Stored-settings keys: 1 once the player has merged, or spawned.</summary>
    public const string MergedKey = "minigame_hint_merged", SpawnedKey = "minigame_hint_spawned";

    public SceneObject? Card;
    public TextLabel? Label;

    private EventBus? bus;
    private object? textsFrom;

    /// <summary>The hint on show: the merge one first, then the spawn one; null once both are done.</summary>
    public string? Showing => !Done(MergedKey) ? MiniGameTexts.HintMerge : !Done(SpawnedKey) ? MiniGameTexts.HintSpawn : null;

    protected override void Start()
    {
        bus = registry.GetInstance<EventBus>();
        bus?.Subscribe<IEventIconMerged>(this, 0);
        bus?.Subscribe<IEventUpdateTopPanel>(this, 0);
        Refresh();
    }

    protected override void OnDestroy()
    {
        bus?.UnSubscribe<IEventIconMerged>(this);
        bus?.UnSubscribe<IEventUpdateTopPanel>(this);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(textsFrom, Shell.Foundation.Texts.GameTexts.Source)) Refresh();
        // A gentle breathing, so the card is noticed without being in the way.
        if (Label != null && Card is { ActiveSelf: true }) Label.Color = Label.Color.WithAlpha(0.75f + 0.25f * MathF.Sin((float)SceneObject.Runtime.Time.UnscaledTimeSeconds * 3));
    }

    public void IconMerged(Icon icon) => Learned(MergedKey);

    // Sent for a spawn and for an energy item used: both are the double tap the hint teaches.
    public void UpdateTopPanel() => Learned(SpawnedKey);

    private void Learned(string key)
    {
        if (Done(key)) return;
        StoredSettings.SetInt(key, 1);
        Refresh();
    }

    private static bool Done(string key) => StoredSettings.GetInt(key, 0) == 1;

    private void Refresh()
    {
        textsFrom = Shell.Foundation.Texts.GameTexts.Source;
        var key = Showing;
        Card?.SetActive(key != null);
        if (key != null && Label != null)
            Label.Text = key == MiniGameTexts.HintMerge
                ? MiniGameTexts.Get(key, "Drag an item onto an equal one to merge them")
                : MiniGameTexts.Get(key, "Double tap a glowing spawner to make a new item (1 energy)");
    }

    /// <summary>Builds the hint card under <paramref name="canvas"/> with its top-left at <paramref name="position"/>.</summary>
    public static FirstRunHints Create(SceneObject canvas, Vector2 position)
    {
        var card = ScreenKit.Picture(canvas, "FirstRunHint", "panel_small", position, new Vector2(420, 110));
        var hints = card.SceneObject.AddComponent<FirstRunHints>();
        hints.Card = card.SceneObject;
        hints.Label = ScreenKit.Text(card.SceneObject, "Text", "", new Vector2(20, 10), new Vector2(380, 90), 24, ScreenKit.Ink,
            Engine.UI.Text.TextAlignment.MiddleCenter);
        hints.Label.Wrap = true;
        // Two even lines rather than a full one and a word (or a character and a bracket) left alone.
        hints.Label.BalanceLines = true;
        return hints;
    }
}
