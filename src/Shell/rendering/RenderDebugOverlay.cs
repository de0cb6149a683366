// The render debug overlay: a key (F3) shows and hides a panel over everything that lists each
// camera of the last frame with its target, the passes that ran and the temporaries they asked
// for, where the GPU time of the last frames went, and a switch per render feature. It lives for
// the whole run, across scene loads. While it shows, the executor times every command (waiting for
// each), so frames are slower than without it.
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Rendering.Commands;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.World;
using Color = Engine.Core.Color;

namespace Shell.Rendering;

/// <summary>Shows the pipeline's last frame and switches its features.</summary>
public sealed class RenderDebugOverlay : Behaviour
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const Key ToggleKey = Key.F3;

    // Frames the time table averages over before it is shown and started again.
    private const int TimedFrames = 60;

    private readonly StringBuilder text = new();
    private readonly RenderTimings timings = new();
    private string timeTable = "";
    private readonly List<(RenderFeature Feature, Button Button, TextLabel Label)> switches = new();
    private SceneObject? panel;
    private TextLabel? report;
    private RendererData? shown;

    /// <summary>Whether the panel is showing.</summary>
    public bool Visible { get; private set; }

    /// <summary>The report text shown now.</summary>
    public string ReportText => report?.Text ?? "";

    /// <summary>Makes the overlay's object, kept across scene loads.</summary>
    public static RenderDebugOverlay Create(bool visible)
    {
        var root = new SceneObject("RenderDebugOverlay");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var overlay = root.AddComponent<RenderDebugOverlay>();
        root.SurviveSceneLoads();
        overlay.SetVisible(visible);
        return overlay;
    }

    public void SetVisible(bool visible)
    {
        Visible = visible;
        if (!visible)
        {
            panel?.SetActive(false);
            var settings = SceneObject.Runtime.RenderSettings;
            if (ReferenceEquals(settings.Timings, timings)) settings.Timings = null;
            return;
        }
        if (panel == null) BuildPanel();
        panel!.SetActive(true);
        Refresh();
    }

    protected override void Update()
    {
        if (Keyboard.WasPressed(ToggleKey)) SetVisible(!Visible);
        if (Visible) Refresh();
    }

    private void BuildPanel()
    {
        var back = UiBuild.Image(SceneObject, "Panel", new Vector2(760, 10), new Vector2(510, 700), new Color(0.05f, 0.06f, 0.1f, 0.82f));
        back.RaycastTarget = true;
        panel = back.SceneObject;
        UiBuild.Label(panel, "Title", "渲染调试 Render debug (F3)", new Vector2(12, 8), new Vector2(490, 28), 20, new Color(1, 0.9f, 0.6f));
        // The report can run longer than its area: it is cut there, above the switches.
        var area = UiBuild.Node(panel, "ReportArea", new Vector2(12, 40), new Vector2(490, 530)).SceneObject;
        area.AddComponent<RectMask>();
        report = UiBuild.Label(area, "Report", "", Vector2.Zero, new Vector2(490, 2000), 13, Color.White);
    }

    private void Refresh()
    {
        var settings = SceneObject.Runtime.RenderSettings;
        var renderer = settings.Renderer;
        if (renderer != shown) BuildSwitches(renderer);
        text.Clear();
        if (renderer == null) text.Append("(no render pipeline: headless or plain drawing)");
        else
        {
            TimeFrames(settings);
            if (timeTable.Length > 0) text.Append(timeTable).Append('\n');
            foreach (var camera in settings.LastFrame)
            {
                text.Append(camera.Camera).Append("  ").Append(camera.Target.ToString()).Append('\n');
                text.Append("  passes: ").Append(camera.Passes.Count == 0 ? "-" : string.Join(", ", camera.Passes)).Append('\n');
                foreach (var (id, desc) in camera.Textures)
                    text.Append("    ").Append(Engine.Rendering.Materials.ShaderProperty.NameOf(id)).Append(' ').Append(desc.Width).Append('x').Append(desc.Height).Append(' ').Append(desc.Format.ShortName()).Append('\n');
            }
        }
        report!.Text = text.ToString();
        foreach (var (feature, _, label) in switches) label.Text = (feature.IsActive ? "● " : "○ ") + feature.Name;
    }

    // The executor books each command's GPU time while the overlay shows; every so many frames the
    // most expensive camera passes become the table shown.
    private void TimeFrames(RenderSettings settings)
    {
        if (!ReferenceEquals(settings.Timings, timings))
        {
            timings.Clear();
            settings.Timings = timings;
            return;
        }
        if (timings.Frames < TimedFrames) return;
        var rows = timings.PerFrame();
        double total = rows.Sum(r => r.MsPerFrame);
        var table = new StringBuilder($"GPU time, last {timings.Frames} frames: {total:F1} ms a frame\n");
        foreach (var (camera, section, ms) in rows.Take(8)) table.Append($"  {ms,5:F1} ms  {camera} / {section}\n");
        timeTable = table.ToString();
        timings.Clear();
    }

    private void BuildSwitches(RendererData? renderer)
    {
        foreach (var (_, button, _) in switches) SceneObject.Destroy(button.SceneObject);
        switches.Clear();
        shown = renderer;
        if (renderer == null) return;
        var features = renderer.Features;
        for (int i = 0; i < features.Count; i++)
        {
            var feature = features[i];
            var button = UiBuild.Button(panel!, "Switch " + feature.Name, feature.Name, new Vector2(12 + (i % 3) * 164, 580 + (i / 3) * 38), new Vector2(156, 32), new Color(0.25f, 0.35f, 0.55f), 15);
            button.OnClick.AddListener(() => feature.SetActive(!feature.IsActive));
            switches.Add((feature, button, button.SceneObject.Children.First().GetComponent<TextLabel>()!));
        }
    }
}
