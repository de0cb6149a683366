// The removal tool: a tap on an item selects it (a frame over its cell, its picture in the removal
// panel) and the remove button empties that cell. The selection is dropped whenever the board changes
// under it (a merge, a claim, anything that changes the selected cell), so the button never removes
// an item the player did not choose. Spawners are never removed: some order items come from nowhere
// else, so losing one would stop the game; a selected spawner is framed, and no removal is offered.
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Selects an item by tap and removes it on the remove button.</summary>
public sealed class RemoveIconController : Behaviour, IEventIconMerged, IEventOrderClaimed, IEventFieldUpdate
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The grabber, for the cell views.</summary>
    public Grabber? Grabber;

    /// <summary>The board's pointer.</summary>
    public InputController? InputController;

    /// <summary>The frame moved over the selected cell.</summary>
    public SceneObject? Frame;

    /// <summary>The selected item's picture in the panel.</summary>
    public Image? Preview;

    /// <summary>The button that removes the selected item.</summary>
    public Button? RemoveButton;

    /// <summary>The removal panel, shown while an item is selected.</summary>
    public SceneObject? Panel;

    private Vector3 frameRest;
    private State? state;
    private EventBus? bus;
    private (IconType Kind, int Level) selectedAs;

    /// <summary>The selected cell, or null.</summary>
    public Icon? Selected { get; private set; }

    protected override void Start()
    {
        state = registry.GetInstance<State>();
        bus = registry.GetInstance<EventBus>();
        RemoveButton?.OnClick.AddListener(OnRemoveClick);
        if (Frame != null) frameRest = Frame.Transform.Position;
        Panel?.SetActive(false);
        bus?.Subscribe<IEventIconMerged>(this, 0);
        bus?.Subscribe<IEventOrderClaimed>(this, 0);
        bus?.Subscribe<IEventFieldUpdate>(this, 0);
    }

    protected override void OnDestroy()
    {
        RemoveButton?.OnClick.RemoveListener(OnRemoveClick);
        bus?.UnSubscribe<IEventIconMerged>(this);
        bus?.UnSubscribe<IEventOrderClaimed>(this);
        bus?.UnSubscribe<IEventFieldUpdate>(this);
    }

    protected override void Update()
    {
        if (Selected is { } selected && (selected.IconType, selected.Value) != selectedAs) ClearSelection();
        if (InputController is not { IsTapDown: true } input || Grabber is null) return;
        foreach (var view in Grabber.Icons)
        {
            if (view.Icon is not { IconType: not IconType.None } cell || !view.IsInside(input.CursorPos)) continue;
            if (Frame != null) Frame.Transform.Position = view.Transform.Position with { Z = -0.5f };
            Selected = cell;
            selectedAs = (cell.IconType, cell.Value);
            if (Preview != null)
            {
                Preview.SetSprite(registry.GetInstance<Config>()?.GetSprite(cell.IconType, cell.Value));
                Preview.SetNativeSize();
                Preview.Rect.Size /= 2;
            }
            // A spawner cannot be removed: it is selected, but the removal panel is not offered.
            Panel?.SetActive(!Logic.IsSpawner(cell.IconType));
        }
    }

    /// <summary>Removes the selected item from the board.</summary>
    public void OnRemoveClick()
    {
        if (Selected is not { } selected || state is null || Logic.IsSpawner(selected.IconType)) return;
        if (Frame != null) Frame.Transform.Position = frameRest with { Z = 0 };
        Logic.RemoveIcon(state, selected.Pos);
        bus?.Emmit<IEventFieldUpdate>(static s => s.UpdateView());
        ClearSelection();
    }

    /// <summary>A merge changed the board: the selection goes.</summary>
    public void IconMerged(Icon icon) => ClearSelection();

    /// <summary>An order took items: the selection goes.</summary>
    public void OrderClaimed(int id) => ClearSelection();

    /// <summary>The board was redrawn after a change: the selection goes.</summary>
    public void UpdateView() => ClearSelection();

    private void ClearSelection()
    {
        if (Selected is not null && Frame != null) Frame.Transform.Position = frameRest;
        Selected = null;
        Panel?.SetActive(false);
    }
}
