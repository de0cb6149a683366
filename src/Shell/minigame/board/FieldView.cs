// Keeps the 63 cell views in step with the board of the state: before the first frame and whenever an
// event says the board changed (an energy item used, an item removed, an order delivered).
using Engine.Core;

namespace MergeTwo;

/// <summary>Redraws every cell view from the state.</summary>
public sealed class FieldView : Behaviour, IEventFieldUpdate, IEventOrderClaimed
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The 63 cell views.</summary>
    public List<IconView> IconViews = new();

    private readonly Dictionary<Pos, IconView> byPos = new();
    private State? state;
    private EventBus? bus;

    protected override void Start()
    {
        state = registry.GetInstance<State>();
        bus = registry.GetInstance<EventBus>();
        bus?.Subscribe<IEventFieldUpdate>(this, 0);
        bus?.Subscribe<IEventOrderClaimed>(this, 0);
        byPos.Clear();
        foreach (var view in IconViews) byPos[view.PosAtMatrix] = view;
        UpdateView();
    }

    protected override void OnDestroy()
    {
        bus?.UnSubscribe<IEventFieldUpdate>(this);
        bus?.UnSubscribe<IEventOrderClaimed>(this);
    }

    /// <summary>The view of a cell, or null.</summary>
    public IconView? ViewAt(Pos pos) => byPos.GetValueOrDefault(pos);

    /// <summary>Re-initialises every cell's view from the state, in scan order.</summary>
    public void UpdateView()
    {
        if (state is null) return;
        foreach (var column in state.ListField)
            foreach (var cell in column.Icons)
                if (byPos.TryGetValue(cell.Pos, out var view)) view.Init(cell);
    }

    /// <summary>An order took items off the board.</summary>
    public void OrderClaimed(int id) => UpdateView();
}
