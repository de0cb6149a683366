// A field button of the board configuration scene: one cell of the starting board being made. It
// shows the item of its cell on the scene's working board, is tinted when selected, and repaints when
// the scene randomises the board.
using Engine.Core;
using Engine.UI;
using Color = Engine.Core.Color;

namespace MergeTwo;

/// <summary>A cell of the board in the configuration scene.</summary>
public sealed class ConfigButtonViewField : Behaviour, IConfigFieldButton, IEventRepaintField
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    /// <summary>The tints of a field button.</summary>
    public sealed class Settings
    {
        public Color Default = Color.White;
        public Color Selected = new(0.55f, 1f, 0.55f);
    }

    public Image? Image;
    public Button? Button;
    public Settings Colors = new();
    /// <summary>The cell: x column, y row.</summary>
    public (int x, int y) Cell;
    /// <summary>The scene whose working board the button shows.</summary>
    public ConfigSceneView? Scene;

    private EventBus? bus;
    private Config? config;

    /// <inheritdoc />
    public (int x, int y) Pos => Cell;

    /// <summary>The kind shown.</summary>
    public IconType Kind { get; private set; }

    /// <summary>Whether the button shows the selected tint.</summary>
    public bool IsSelected { get; private set; }

    protected override void Start()
    {
        bus = registry.GetInstance<EventBus>();
        config = registry.GetInstance<Config>();
        Button?.OnClick.AddListener(Click);
        bus?.Subscribe<IEventRepaintField>(this, 0);
        UpdateView();
    }

    protected override void OnDestroy() => bus?.UnSubscribe<IEventRepaintField>(this);

    /// <summary>Shows the item of this button's cell on the scene's working board.</summary>
    public void UpdateView()
    {
        var board = Scene?.State?.ListField;
        if (board is null || board.Count <= 8 || Cell.x >= board.Count || Cell.y >= board[Cell.x].Icons.Count) return;
        var cell = board[Cell.x].Icons[Cell.y];
        Show(cell.IconType, cell.Value);
    }

    /// <summary>Shows <paramref name="kind"/> at <paramref name="level"/>; None empties the button.</summary>
    public void Show(IconType kind, int level)
    {
        Kind = kind;
        if (kind == IconType.None)
        {
            Deselect();
            return;
        }
        if (Image is null) return;
        Image.SetSprite(config is null ? null : MiniGameArt.Sprite(config, kind, level));
        IsSelected = false;
        Image.Color = Colors.Default;
    }

    /// <summary>Selects the button and tells the scene.</summary>
    public void Click()
    {
        IsSelected = true;
        if (Image != null) Image.Color = Colors.Selected;
        var cell = Cell;
        bus?.Emmit<IEventConfigButtonClick>(e => e.Click(this, cell));
    }

    /// <summary>Drops the selected tint; an empty button shows nothing.</summary>
    public void Deselect()
    {
        IsSelected = false;
        if (Image is null) return;
        if (Kind != IconType.None)
        {
            Image.Color = Colors.Default;
            return;
        }
        Image.SetSprite(null);
        Image.Color = new Color(0, 0, 0, 0);
    }

    /// <summary>The scene randomised the board.</summary>
    public void Repaint() => UpdateView();
}
