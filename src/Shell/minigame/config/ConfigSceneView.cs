// The board configuration scene's controller, for designers: a palette of every item kind and level,
// a 9 x 7 grid of field buttons for the starting board, randomising the board from a list of items
// and exporting it as a starting-board text. It runs without the mini-game's installer: it makes its
// own bus and registers it with its configuration.
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace MergeTwo;

/// <summary>Edits a starting board with a palette and field buttons.</summary>
public sealed class ConfigSceneView : Behaviour, IEventConfigButtonClick, IEventSetIconOnField
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>Where the palette lines go.</summary>
    public SceneObject? PaletteContent;
    public Config? Config;
    /// <summary>The palette line copied per kind; kept inactive.</summary>
    public ConfigLineView? LineTemplate;
    /// <summary>Start from the configuration's starting board (or from an empty board).</summary>
    public bool IsStartFromInitialState = true;
    /// <summary>The items the board is randomised from.</summary>
    public List<Icon> IconsToRandomize = new();
    /// <summary>Palette lines per column of the palette, and the space between lines and columns.</summary>
    public int LinesPerColumn = 10;
    public Vector2 LineSpacing = new(290, 52);

    private EventBus? bus;
    private ConfigButtonViewField? selected;

    /// <summary>The board being made.</summary>
    public State? State { get; private set; }

    /// <summary>The selected field button, or null.</summary>
    public ConfigButtonViewField? Selected => selected;

    /// <summary>The palette lines made, in kind order.</summary>
    public List<ConfigLineView> Lines { get; } = new();

    /// <summary>The file the last export wrote, or null.</summary>
    public string? LastExport { get; private set; }

    protected override void OnCreate()
    {
        bus = new EventBus();
        registry.Register(bus);
        if (Config is null)
        {
            EngineLog.Error($"MergeTwo: the ConfigSceneView on '{SceneObject.Name}' has no Config");
            return;
        }
        registry.Register(Config);
        Config.Init();
    }

    protected override void Start()
    {
        bus!.Subscribe<IEventConfigButtonClick>(this, 0);
        bus.Subscribe<IEventSetIconOnField>(this, 0);
        if (Config is null) return;
        if (IsStartFromInitialState)
        {
            // The configuration holds its starting board as text until something loads it.
            if (Config.InitialState.ListField.Count <= 8) Config.InitialState.ListField = FileManager.GetFieldFromSO(Config);
            State = Config.InitialState;
        }
        else
        {
            State = new State();
            Logic.FillFieldIcons(State);
        }
        foreach (var kind in Config.IconTypeConfigs) AddLine(kind.IconType, Enumerable.Range(0, kind.Sprites.Count).Select(level => MiniGameArt.Sprite(Config, kind.IconType, level)).ToList());
    }

    protected override void OnDestroy()
    {
        bus?.UnSubscribe<IEventConfigButtonClick>(this);
        bus?.UnSubscribe<IEventSetIconOnField>(this);
    }

    private void AddLine(IconType kind, List<Engine.Assets.Sprite?> sprites)
    {
        if (LineTemplate is null || PaletteContent is null) return;
        var copy = SceneObject.Instantiate(LineTemplate.SceneObject, PaletteContent);
        copy.Name = "Line_" + kind;
        var line = copy.GetComponent<ConfigLineView>()!;
        var i = Lines.Count;
        if (copy.GetComponent<RectNode>() is { } node)
            node.AnchoredPosition = new Vector2(i / LinesPerColumn * LineSpacing.X, i % LinesPerColumn * LineSpacing.Y);
        copy.SetActive(true);
        line.Init(kind, sprites);
        Lines.Add(line);
    }

    /// <summary>A field button was pressed: it becomes the selected one.</summary>
    public void Click(IConfigFieldButton button, (int x, int y) cell)
    {
        if (selected != null && !ReferenceEquals(selected, button)) selected.Deselect();
        selected = button as ConfigButtonViewField;
    }

    /// <summary>A palette button was pressed: its item goes on the selected field button and into the board.</summary>
    public void Click(IconType iconType, int index)
    {
        if (selected is null || State is null || Config is null) return;
        var (x, y) = selected.Pos;
        if (x < 0 || x >= State.ListField.Count || y < 0 || y >= State.ListField[x].Icons.Count) return;
        selected.Show(iconType, index);
        var cell = State.ListField[x].Icons[y];
        cell.IconType = iconType;
        cell.Value = iconType == IconType.None ? 0 : index;
        if (Logic.IsSpawner(iconType) && Config.GetTypeConfig(iconType)?.SpawnerCapacities is { } capacities)
        {
            if (index < capacities.Count) cell.Capacity = capacities[index];
            else EngineLog.Error($"MergeTwo: {iconType} has no capacity for level {index}; the cell keeps {cell.Capacity}");
        }
    }

    /// <summary>Exports the board as a starting-board text and makes it the configuration's initial state; returns the file, or null.</summary>
    public string? ApplyState()
    {
        if (State is null || Config is null) return null;
        LastExport = FileManager.SaveFieldToResources(State);
        if (LastExport != null) EngineLog.Info($"MergeTwo: the starting board is exported to {LastExport}");
        Config.InitialState = State;
        return LastExport;
    }

    /// <summary>Fills the board at random from <see cref="IconsToRandomize"/> and repaints the field buttons.</summary>
    public void RandomizeState()
    {
        if (State is null || Config is null) return;
        Logic.RandomizeState(State, Config.IconTypeConfigs, IconsToRandomize);
        bus?.Emmit<IEventRepaintField>(e => e.Repaint());
    }
}
