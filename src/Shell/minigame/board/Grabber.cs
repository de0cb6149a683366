// Drag and drop on the board, and the double tap. While the pointer is held the item under it is
// picked up (a spawner only while it can spawn), its picture follows the pointer and the nearest
// cell it passes over is tinted green when a drop there would merge and red when it would not; on
// release an equal item merges into the next level and anything else returns to its cell. A double
// tap on a spawner spawns into the first free cell (the new item flies there), on an energy item it
// turns the item into energy. Every drop clears the target and the candidates, so nothing of one drag
// reaches the next.
using System.Numerics;
using Engine.Core;

namespace MergeTwo;

/// <summary>The board's drag, drop and double tap.</summary>
public sealed class Grabber : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public Grabber? Instance;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The grabber of the board scene, set when it is created.</summary>
    public static Grabber? Instance { get => S.Instance; private set => S.Instance = value; }

    /// <summary>The board's pointer.</summary>
    public InputController? InputController;

    /// <summary>The dragged item's picture.</summary>
    public GrabberIconView? GrabberIconView;

    /// <summary>The flights of new items.</summary>
    public FlyIconAnimator? FlyIconAnimator;

    /// <summary>The 63 cell views, column by column.</summary>
    public List<IconView> Icons = new();

    /// <summary>The cell views the dragged picture touched, the drop candidates.</summary>
    public List<IconView> CollidedIcons = new();

    private Config? config;
    private State? state;
    private EventBus? bus;
    private IconView? startView, target;
    private float iconWidth;
    private Vector3 restPosition;
    private readonly List<IconView> farAway = new();

    /// <summary>The cell the drop would go to now, or null.</summary>
    public IconView? Target => target;

    /// <summary>The view the drag began on, or null when nothing is dragged.</summary>
    public IconView? StartView => startView;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        config = registry.GetInstance<Config>();
        state = registry.GetInstance<State>();
        bus = registry.GetInstance<EventBus>();
        if (GrabberIconView != null)
        {
            restPosition = GrabberIconView.Transform.Position;
            GrabberIconView.SceneObject.SetActive(false);
        }
    }

    /// <summary>Adds a drop candidate once.</summary>
    public void AddCollidedIcon(IconView view)
    {
        if (!CollidedIcons.Contains(view)) CollidedIcons.Add(view);
    }

    /// <summary>True while the pointer is held.</summary>
    public bool IsCanGrab() => InputController?.IsTap ?? false;

    private bool PictureShown => GrabberIconView != null && GrabberIconView.SceneObject.ActiveSelf;

    protected override void Update()
    {
        if (state is null || config is null || InputController is null || GrabberIconView is null) return;
        if (IsCanGrab())
        {
            IdentifyCilidedIcon();
            var cursor = InputController.CursorPos with { Z = -1 };
            if (PictureShown)
            {
                GrabberIconView.Transform.Position = cursor;
                return;
            }
            PickUp(cursor);
            return;
        }
        Release();
    }

    private void PickUp(Vector3 cursor)
    {
        foreach (var view in Icons)
        {
            if (view.Icon is not { } icon || icon.IconType == IconType.None || !view.IsInside(InputController!.CursorPos)) continue;
            // An exhausted spawner stays put; anything else may be dragged.
            if (Logic.IsSpawner(icon.IconType) && !Logic.IsCanSpawn(icon, state!)) return;
            GrabberIconView!.Transform.Position = cursor;
            GrabberIconView.SceneObject.SetActive(true);
            GrabberIconView.Init(icon);
            iconWidth = GrabberIconView.Width;
            startView = view;
            view.SetVisible(false);
            return;
        }
    }

    private void Release()
    {
        // Nothing held and nothing left of a drag: the common frame does no work.
        if (target is null && startView is null && CollidedIcons.Count == 0 && !PictureShown) return;
        if (target is null)
        {
            ResetDrag();
            return;
        }
        if (TryMerge()) return;
        ResetDrag();
        target.SetColor(Tints.Neutral);
        target = null;
    }

    // Drops the carried item on the target when they merge. A method of its own: the event's closure
    // over the merged item is made only when there is a merge, not in every frame's release check.
    private bool TryMerge()
    {
        var carried = GrabberIconView!.Icon;
        var into = target!.Icon;
        if (carried is null || into is not { IconType: not IconType.None }
            || !Logic.IsCanMerge(carried, into, config!.GetTypeConfig(carried.IconType))
            || Logic.Merge(carried, into, state!) is not { } merged)
            return false;
        target.Init(merged);
        target.SetColor(Tints.Neutral);
        target.Pop();
        target = null;
        HidePicture();
        if (startView != null)
        {
            startView.Init(startView.Icon!);
            startView.SetVisible(true);
            startView = null;
        }
        CollidedIcons.Clear();
        bus?.Emmit<IEventIconMerged>(s => s.IconMerged(merged));
        return true;
    }

    // The dragged item goes back to its cell; nothing of the drag is kept.
    private void ResetDrag()
    {
        HidePicture();
        if (GrabberIconView != null) GrabberIconView.Transform.Position = restPosition;
        startView?.SetVisible(true);
        startView = null;
        CollidedIcons.Clear();
    }

    private void HidePicture()
    {
        GrabberIconView!.Clear();
        GrabberIconView.SceneObject.SetActive(false);
    }

    // The nearest candidate becomes the target and shows whether a drop would merge; candidates farther
    // than one and a half item widths are let go (after this frame's choice). With no candidate left
    // there is no target, so a release over empty cells returns the item.
    private void IdentifyCilidedIcon()
    {
        target?.SetColor(Tints.Neutral);
        target = null;
        var picture = GrabberIconView!.Transform.Position;
        var nearest = float.MaxValue;
        farAway.Clear();
        foreach (var view in CollidedIcons)
        {
            var distance = Vector3.Distance(view.Transform.Position, picture);
            if (distance < nearest)
            {
                target = view;
                nearest = distance;
            }
            if (distance > 1.5f * iconWidth)
            {
                view.SetColor(Tints.Neutral);
                farAway.Add(view);
            }
        }
        if (target?.Icon is { } cell && GrabberIconView.Icon is { } carried)
        {
            var can = Logic.IsCanMerge(carried, cell, config!.GetTypeConfig(carried.IconType));
            if (!Logic.IsSpawner(cell.IconType) || Logic.IsCanSpawn(cell, state!))
                target.SetColor(can ? Tints.Merge : Tints.NoMerge);
        }
        foreach (var view in farAway) CollidedIcons.Remove(view);
    }

    /// <summary>
    /// The double tap: spawns from the spawner under the pointer, or uses the energy item there. A spawner that
    /// cannot spawn shakes its head and says so. Nothing while a flight runs.
    /// </summary>
    public void OnDoubleClick()
    {
        if (state is null || config is null || InputController is null) return;
        if (FlyIconAnimator is { IsAnimated: true }) return;
        var cursor = InputController.CursorPos;
        foreach (var view in Icons)
        {
            if (view.Icon is not { } cell || !view.IsInside(cursor)) continue;
            if (Logic.IsSpawner(cell.IconType))
            {
                if (!Logic.IsCanAddIcon(state) || !Logic.IsCanSpawn(cell, state))
                {
                    view.Shake();
                    bus?.Emmit<IEventSpawnRefused>(s => s.SpawnRefused(cell));
                    return;
                }
                Logic.SpawnIcon(cell, state, config.IconTypeConfigs);
                if (state.FlyIconAnimation is { } flight)
                    FlyIconAnimator?.StartAnimation(flight.From, flight.To, flight.IconType, flight.Value);
                bus?.Emmit<IEventUpdateTopPanel>(static s => s.UpdateTopPanel());
                return;
            }
            if (cell.IconType == IconType.Energy)
            {
                Logic.UseEnergyIcon(cell, config.EnergyIconValues, state);
                bus?.Emmit<IEventFieldUpdate>(static s => s.UpdateView());
                bus?.Emmit<IEventUpdateTopPanel>(static s => s.UpdateTopPanel());
                return;
            }
        }
    }
}
