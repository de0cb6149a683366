// The mini-game's scenes as the shell's render pipeline sees them, without a GPU: each frame is
// rendered through the shipped renderer asset onto the command recorder. The board's items and
// spawner glows draw through "top_scene_camera", which blooms, and the glows draw emissive; the
// board item under the pointer is outlined, except under a popup; popups draw after the interface
// grab of "UICamera" with their dim layer frosted, and draw as usual with the features off.
using System.Numerics;
using Engine.Core;
using Engine.Rendering.Commands;
using Engine.Rendering.Materials;
using Engine.Rendering.Pipeline;
using Engine.UI;
using Engine.World;
using MergeTwo;
using Shell.Rendering;

namespace Shell.Tests.MiniGame.Scenes;

public sealed class RenderPassWiringTests : MiniGameSession
{
    private const int ItemLayer = 9;
    private readonly RenderPipeline pipeline;
    private readonly CommandRecorder recorder;

    public RenderPassWiringTests() => pipeline = ShellRenderer.CreateRecordingPipeline(out recorder);

    public override void Dispose()
    {
        pipeline.Dispose();
        base.Dispose();
    }

    /// <summary>Steps a frame and renders its draw list through the pipeline; returns what ran.</summary>
    private List<RecordedCommand> Frame()
    {
        Host.Step();
        recorder.Clear();
        pipeline.Render(Host.DrawList, Screen.Size);
        return recorder.Log.ToList();
    }

    /// <summary>The cameras whose part of the draw list holds something <paramref name="owner"/> draws.</summary>
    private List<string> CamerasDrawing(Component owner)
    {
        var list = Host.DrawList;
        var names = new List<string>();
        for (var p = 0; p < list.Passes.Count; p++)
        {
            var (start, count) = list.ItemsOf(p);
            for (var i = start; i < start + count; i++)
                if (ReferenceEquals(list.Items[i].Owner, owner)) { names.Add(list.Passes[p].Camera?.SceneObject.Name ?? "(overlay)"); break; }
        }
        return names;
    }

    /// <summary>Whether the filtered draw inside the profiling scope <paramref name="scope"/> of a camera drew <paramref name="owner"/>.</summary>
    private bool DrawnIn(List<RecordedCommand> log, string camera, string scope, Component owner)
    {
        var commands = log.Where(c => c.Camera == camera).ToList();
        var begin = commands.FindIndex(c => c.Kind == CommandKind.BeginSample && c.Command.Name == scope);
        if (begin < 0) return false;
        var draw = commands.Skip(begin).FirstOrDefault(c => c.Kind == CommandKind.DrawRenderers);
        return draw != null && draw.DrawnItems.Any(i => ReferenceEquals(Host.DrawList.Items[i].Owner, owner));
    }

    private static Image Widget(string path) =>
        (SceneObject.Find("Canvas")!.FindChild(path) ?? throw new InvalidOperationException($"no widget Canvas/{path}")).GetComponent<Image>()!;

    [Fact]
    public void Board_items_glow_through_top_scene_camera_the_hovered_item_is_outlined_and_the_info_popup_frosts_the_board()
    {
        var state = Fresh();
        TestConfig.Put(state, 0, 0, IconType.Cake, 1);
        TestConfig.Put(state, 8, 1, IconType.Fridge, 1, capacity: 5);
        StartFrom(state);
        // A frame of the game's own scene first: its interface camera is the one the grab has met.
        Frame();
        Open();
        Pointer.MoveTo(new Vector2(1270, 710)); // beside the board, over no widget
        Frame();
        var log = Frame();

        Assert.Equal(["MiniGameCamera", "top_scene_camera", "UICamera"], pipeline.LastFrame.Select(r => r.Camera));
        Assert.Contains("WLBloomPass", pipeline.LastFrame.Single(r => r.Camera == "top_scene_camera").Passes);
        // No frosted popup is up, so nothing reads the interface grab and it is not made.
        Assert.DoesNotContain(WLBlurRenderPass.m_ProfileTag, pipeline.LastFrame.Single(r => r.Camera == "UICamera").Passes);
        var cake = ViewAt(0, 0).Renderer!;
        var glow = ViewAt(8, 1).Glow!;
        var tile = ViewAt(0, 0).SceneObject.FindChild("Tile")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(["top_scene_camera"], CamerasDrawing(cake));
        Assert.Equal(["top_scene_camera"], CamerasDrawing(glow));
        Assert.Equal(["MiniGameCamera"], CamerasDrawing(tile));
        Assert.Equal(ShellShaders.Emissive, RendererMaterial.Of(glow.SceneObject)!.Shader.Name);
        Assert.True(glow.SceneObject.GetComponent<EmissiveSprite>()!.Material!.GetFloat("_Intensity") > 1);
        Assert.Null(RendererMaterial.Of(cake.SceneObject));
        Assert.False(DrawnIn(log, "top_scene_camera", "Outline", cake));

        // Hovered, the item moves to the outline layer and the outline pass draws it; left, it goes back.
        Pointer.MoveTo(ScreenOf(0, 0));
        log = Frame();
        Assert.Equal(PointerOutline.OutlineLayer, cake.SceneObject.Layer);
        Assert.True(DrawnIn(log, "top_scene_camera", "Outline", cake));
        Assert.Equal(["top_scene_camera"], CamerasDrawing(cake));
        Pointer.MoveTo(ScreenOf(4, 4));
        Frame();
        Assert.Equal(ItemLayer, cake.SceneObject.Layer);

        // Under the open info popup nothing is outlined, and the popup draws after the grab, its dim frosted.
        Find<InfoPopup>()!.Show(IconType.Cake);
        Pointer.MoveTo(ScreenOf(0, 0));
        Frame();
        log = Frame();
        Assert.Equal(ItemLayer, cake.SceneObject.Layer);
        var dim = Widget("InfoPopup/Popup/Dim");
        Assert.Equal(ShellShaders.FrostedPanel, RendererMaterial.Of(dim.SceneObject)!.Shader.Name);
        var ui = log.Where(c => c.Camera == "UICamera").ToList();
        var grabbed = ui.FindIndex(c => c.Kind == CommandKind.SetGlobalTexture && ShaderProperty.NameOf(c.Command.NameId) == "_UIGrabPassCacheRT");
        var popups = ui.FindIndex(c => c.Kind == CommandKind.BeginSample && c.Command.Name == "Popups");
        Assert.InRange(grabbed, 0, popups);
        Assert.Contains(WLBlurRenderPass.m_ProfileTag, pipeline.LastFrame.Single(r => r.Camera == "UICamera").Passes);
        Assert.True(DrawnIn(log, "UICamera", "Popups", dim));
        Assert.True(DrawnIn(log, "UICamera", "Popups", Widget("InfoPopup/Popup/Panel")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lobby_shop_is_frosted_while_the_passes_run_and_drawn_as_usual_without_them(bool featuresOn)
    {
        StartFrom(Fresh());
        Open(board: false);
        foreach (var f in pipeline.Data.Features) f.SetActive(featuresOn);
        Find<PurchasePiecesPopup>()!.OnAreaButtonClick();
        Frame();
        var log = Frame();

        var dim = Widget("PurchasePiecesPopup/Popup/Dim");
        Assert.Equal(["UICamera"], CamerasDrawing(dim));
        Assert.Equal(featuresOn, pipeline.LastFrame.Single(r => r.Camera == "UICamera").Passes.Contains(WLBlurRenderPass.m_ProfileTag));
        Assert.Equal(featuresOn, DrawnIn(log, "UICamera", "Popups", dim));
        Assert.Equal(featuresOn ? ShellShaders.FrostedPanel : null, RendererMaterial.Of(dim.SceneObject)?.Shader.Name);
        // The flying star's layer draws with the popups, so it stays in front of the open shop.
        var star = Widget("FlyLayer/FlyingStar");
        Assert.Equal(featuresOn ? ShellShaders.PopupUnlit : null, RendererMaterial.Of(star.SceneObject)?.Shader.Name);
    }
}
