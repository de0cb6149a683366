// The board scene's own controls: the home button back to the lobby, saving at once, and the tool
// that lays out the 63 cell views. The cell layout is authored as screen positions on the reference
// screen (1280 x 720, top-left origin), one marker per cell, column by column; each marker becomes a
// cell view from the cell template under the board, and the list goes to every board behaviour that
// walks the cells. The scene document calls the layout tool when it is created, so the views exist
// before any behaviour's first frame; then it calls the screens beside the board (counters, orders,
// information popup) onto the scene's canvas.
using System.Numerics;
using Engine.Assets;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Engine.World;
using MergeTwo.Runtime.Scripts;

namespace MergeTwo;

/// <summary>Home button, saving and the cell-view layout of the board scene.</summary>
public sealed class GameSceneViewController : Behaviour
{
    /// <summary>The screen the layout markers are authored on.</summary>
    public static readonly Vector2 ReferenceScreen = new(1280, 720);

    /// <summary>The button back to the lobby.</summary>
    public Button? HomeButton;

    /// <summary>The board's camera.</summary>
    public Camera? Camera;

    /// <summary>One marker per cell in reference-screen pixels, column by column (marker i is column i / 7, row i mod 7).</summary>
    public List<Vector2> LayoutMarkers = new();

    /// <summary>The template of one cell view.</summary>
    public Template? CellTemplate;

    /// <summary>The object the cell views go under.</summary>
    public SceneObject? BoardContent;

    /// <summary>The canvas the screens beside the board are built on.</summary>
    public SceneObject? Canvas;

    /// <summary>The checker tiles under even and odd cells.</summary>
    public Sprite? LightTile, DarkTile;

    /// <summary>The behaviours that walk the cell views.</summary>
    public FieldView? FieldView;
    public Grabber? Grabber;
    public FlyIconAnimator? FlyIconAnimator;
    public RechargeController? RechargeController;

    /// <summary>The guard against running out of energy, told where the board's toast is.</summary>
    public EnergyRescue? EnergyRescue;

    /// <summary>The cell views made by <see cref="CreateFieldIconsInEditor"/>.</summary>
    public List<IconView> Views { get; } = new();

    /// <summary>The screens built by <see cref="BuildScreens"/>, or null.</summary>
    public BoardScreens? Screens { get; private set; }

    /// <summary>Builds the counters, the order panel (framing the cell views) and the information popup on the canvas.</summary>
    public void BuildScreens()
    {
        if (Canvas is null || Screens is not null) return;
        Screens = BoardScreens.Build(Canvas, pos => Views.Find(v => v.PosAtMatrix == pos)?.SceneObject);
        if (EnergyRescue != null) EnergyRescue.Toast = Screens.Toast;
    }

    protected override void Start() => HomeButton?.OnClick.AddListener(OnHomeClick);

    protected override void OnDestroy() => HomeButton?.OnClick.RemoveListener(OnHomeClick);

    /// <summary>Goes back to the lobby.</summary>
    public void OnHomeClick() => MergeTwoGameCtrl.ChangeToLobbyScene();

    /// <summary>Writes the state to the save file now, whatever the configuration's saving switch says.</summary>
    public void SaveState() => FileManager.SaveState();

    /// <summary>Makes one cell view per layout marker and hands the list to the board behaviours.</summary>
    public void CreateFieldIconsInEditor()
    {
        if (CellTemplate is null || BoardContent is null)
        {
            EngineLog.Error($"{Name}: the board layout needs a cell template and a board object");
            return;
        }
        foreach (var old in Views)
            if (!old.IsDestroyed) SceneObject.DestroyImmediate(old.SceneObject);
        Views.Clear();
        for (var i = 0; i < LayoutMarkers.Count; i++)
        {
            var cell = CellTemplate.Instantiate(BoardContent);
            var view = cell.GetComponent<IconView>();
            if (view is null)
            {
                EngineLog.Error($"{Name}: cell template '{CellTemplate.Name}' has no IconView at its root");
                SceneObject.DestroyImmediate(cell);
                return;
            }
            var pos = new Pos(i / State.Rows, i % State.Rows);
            cell.Transform.Position = MarkerToWorld(LayoutMarkers[i]);
            view.PosAtMatrix = pos;
            cell.Name = "Cell" + pos;
            if (cell.FindChild("Tile")?.GetComponent<SpriteRenderer>() is { } tile)
                tile.Sprite = (pos.x + pos.y) % 2 == 0 ? LightTile : DarkTile;
            Views.Add(view);
        }
        if (FieldView != null) FieldView.IconViews = new List<IconView>(Views);
        if (Grabber != null) Grabber.Icons = new List<IconView>(Views);
        if (FlyIconAnimator != null) FlyIconAnimator.Icons = new List<IconView>(Views);
        if (RechargeController != null) RechargeController.Icons = new List<IconView>(Views);
    }

    // The camera's view of the reference screen: its height is the camera's visible height.
    private Vector3 MarkerToWorld(Vector2 marker)
    {
        var size = Camera?.OrthographicSize ?? ReferenceScreen.Y / 200;
        var eye = Camera?.Transform.Position ?? Vector3.Zero;
        var unitsPerPixel = 2 * size / ReferenceScreen.Y;
        return new Vector3(eye.X + (marker.X - ReferenceScreen.X / 2) * unitsPerPixel, eye.Y - (marker.Y - ReferenceScreen.Y / 2) * unitsPerPixel, 0);
    }
}
