// Recharge of exhausted spawners, every frame: a countdown over each spawner that waits, made from the
// timer template on the screen canvas at the spawner's screen position (in the canvas's board layer,
// so popups and their shade cover the countdowns), and the rule that refills the
// spawners whose time has come (their countdowns go in the same frame). The walk over the board uses
// plain loops and kept lists, so a frame allocates nothing.
using System.Numerics;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.UI;
using Engine.World;

namespace MergeTwo;

/// <summary>Shows spawner countdowns and refills spawners when their time comes.</summary>
public sealed class RechargeController : Behaviour
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The countdown template; its root has a <see cref="RechargeView"/> and a layout node.</summary>
    public Template? TimerTemplate;

    /// <summary>The 63 cell views.</summary>
    public List<IconView> Icons = new();

    /// <summary>The screen canvas the countdowns are placed on.</summary>
    public Canvas? Canvas;

    /// <summary>The full-canvas layer the countdowns go in, behind the popups; the canvas itself when null.</summary>
    public SceneObject? Layer;

    /// <summary>The camera that turns cell positions into screen positions.</summary>
    public Camera? Camera;

    private readonly Dictionary<Pos, RechargeView> timers = new();
    private readonly Dictionary<Pos, IconView> views = new();
    private readonly List<Pos> recharged = new();
    private State? state;
    private Config? config;

    /// <summary>The live countdowns by cell.</summary>
    public IReadOnlyDictionary<Pos, RechargeView> Timers => timers;

    protected override void Start()
    {
        state = registry.GetInstance<State>();
        config = registry.GetInstance<Config>();
    }

    protected override void Update()
    {
        if (state is null || config is null) return;
        if (views.Count != Icons.Count)
        {
            views.Clear();
            foreach (var view in Icons) views[view.PosAtMatrix] = view;
        }
        var field = state.ListField;
        for (int x = 0; x < field.Count; x++)
        {
            var column = field[x].Icons;
            for (int y = 0; y < column.Count; y++)
            {
                var cell = column[y];
                if (!Logic.IsSpawner(cell.IconType) || cell.Capacity != 0 || cell.RechargeTime <= 0) continue;
                if (!views.TryGetValue(cell.Pos, out var view)) continue;
                if (timers.TryGetValue(cell.Pos, out var timer))
                {
                    timer.DisplayTimer(cell.RechargeTime, cell.IconType);
                    continue;
                }
                if (CreateTimer(view) is { } created)
                {
                    created.DisplayTimer(cell.RechargeTime, cell.IconType);
                    timers[cell.Pos] = created;
                }
            }
        }
        recharged.Clear();
        Logic.TryRechargeIcons(state, config.IconTypeConfigs, recharged);
        // A countdown whose spawner left its cell (removed by the player) goes as well.
        foreach (var (pos, _) in timers)
            if (state.CellAt(pos) is not { Capacity: 0, RechargeTime: > 0 } cell || !Logic.IsSpawner(cell.IconType)) recharged.Add(pos);
        for (int i = 0; i < recharged.Count; i++)
        {
            if (!timers.Remove(recharged[i], out var timer)) continue;
            SceneObject.Destroy(timer.SceneObject);
        }
    }

    private RechargeView? CreateTimer(IconView view)
    {
        if (TimerTemplate is null || Canvas is null) return null;
        var root = TimerTemplate.Instantiate(Layer ?? Canvas.SceneObject);
        var timer = root.GetComponent<RechargeView>();
        if (timer is null)
        {
            SceneObject.Destroy(root);
            return null;
        }
        if (root.GetComponent<RectNode>() is { } node && Camera is { } camera)
        {
            // Over the cell's screen point, from the layer's top-left: the layer moves with the board when the window changes shape.
            var screen = camera.WorldToScreen(view.Transform.Position);
            ScreenKit.MoveToScreenPoint(node, new Vector2(screen.X, screen.Y));
        }
        return timer;
    }
}
