/*
 * Checks trigger events, camera conversions and ray picking in a small world run by a GameHost.
 * Each test creates a host first, then scene objects, mostly through the Box helper. Trigger tests
 * advance time with Step or StepFrames and read what TriggerLog has gathered, while the camera and
 * ray tests query directly without stepping. The screen size is static state, so Dispose resets
 * the engine after each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.World;

namespace Engine.Tests.World;

/// <summary>
/// xUnit builds a new instance for each test and disposes of it afterwards, so a screen size set in
/// one test does not reach the next.
/// </summary>
public sealed class WorldTests : IDisposable
{
    // Tests set the screen size.
    public void Dispose() => EngineState.ResetAll();

    /// <summary>
    /// Keeps events in arrival order. Enter and exit carry the other object's name, while stay is a
    /// bare word.
    /// </summary>
    private sealed class TriggerLog : Behaviour, ITriggerHandler
    {
        public List<string> Log = new();
        public void OnTriggerEnter(BoxCollider other) => Log.Add($"enter:{other.SceneObject.Name}");
        public void OnTriggerStay(BoxCollider other) => Log.Add("stay");
        public void OnTriggerExit(BoxCollider other) => Log.Add($"exit:{other.SceneObject.Name}");
    }

    /// <summary>
    /// Creates a named object whose collider is centred on x, y at z 0. The collider keeps its
    /// default size, whose half width lies between 0.4 and 0.6, as the Contains checks at the end
    /// show.
    /// </summary>
    private static BoxCollider Box(string name, float x, float y, bool trigger = false)
    {
        var c = new SceneObject(name).AddComponent<BoxCollider>();
        c.Transform.LocalPosition = new Vector3(x, y, 0);
        c.IsTrigger = trigger;
        return c;
    }

    [Fact]
    public void Triggers_enter_stay_and_exit_on_fixed_steps_while_physics_is_on()
    {
        using var host = new GameHost();
        var dragged = Box("dragged", 10, 0, trigger: true);
        var log = dragged.SceneObject.AddComponent<TriggerLog>();
        var cell = Box("cell", 0, 0);
        host.Step(0.02);
        Assert.Empty(log.Log);

        dragged.Transform.LocalPosition = new Vector3(0.5f, 0, -1);  // overlaps in x/y; z does not matter
        // The first step after the overlap reports only enter, and the second only stay, so two
        // steps give exactly two entries.
        host.Step(0.02);
        host.Step(0.02);
        Assert.Equal(["enter:cell", "stay"], log.Log);

        log.Log.Clear();
        cell.Enabled = false;                                        // a disabled collider ends its contacts
        // The exit must come although neither box moved, and no stay may come with it.
        host.Step(0.02);
        Assert.Equal(["exit:cell"], log.Log);
    }

    [Fact]
    public void No_trigger_events_with_physics_off()
    {
        using var host = new GameHost();
        host.Runtime.AutoPhysics = false;
        var dragged = Box("dragged", 0, 0, trigger: true);
        var log = dragged.SceneObject.AddComponent<TriggerLog>();
        Box("cell", 0.2f, 0);
        // The boxes overlap for ten frames and then part for ten more, so either a missed enter or
        // a stray exit would show up in the log.
        host.StepFrames(10, 0.02);
        dragged.Transform.LocalPosition = new Vector3(50, 0, 0);
        host.StepFrames(10, 0.02);
        Assert.Empty(log.Log);

        host.Runtime.AutoPhysics = true;
        dragged.Transform.LocalPosition = Vector3.Zero;
        // Once physics is back, the overlap counts as new and gives enter, not stay.
        host.Step(0.02);
        Assert.Equal(["enter:cell"], log.Log);
    }

    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]          // camera centre at screen centre
    [InlineData(1f, 1f, 712f, 288f)]          // y up in the world, down on the screen: 72 px per unit
    [InlineData(-8.8888889f, -5f, 0f, 720f)]  // bottom-left corner
    public void Camera_converts_world_to_screen_and_back(float worldX, float worldY, float sx, float sy)
    {
        using var host = new GameHost();
        Screen.SetSize(new Vector2(1280, 720));
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        // Size 5 is half the visible height, so 10 units fill 720 px, or 72 px per unit; world (1,
        // 1) lands at 640 + 72, 360 - 72.
        cam.OrthographicSize = 5;
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var screen = cam.WorldToScreen(new Vector3(worldX, worldY, 0));
        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        // The screen z holds the depth from the camera, 0 - (-10) = 10, and ScreenToWorld needs it
        // to get back to z 0.
        Assert.Equal(10, screen.Z, 3);
        var back = cam.ScreenToWorld(screen);
        Assert.Equal(worldX, back.X, 3);
        Assert.Equal(worldY, back.Y, 3);
        Assert.Equal(0, back.Z, 3);

        // A moved camera with a half-screen viewport on the right.
        cam.Transform.LocalPosition = new Vector3(3, 2, -10);
        // The viewport spans 640 to 1280 px, so its centre is 960. Its full height keeps the scale
        // at 72: one unit right of the camera is at 1032.
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        var p = cam.WorldToScreen(new Vector3(3 + worldX, 2 + worldY, 0));
        Assert.Equal(960 + (sx - 640), p.X, 2);
        Assert.Equal(new Vector3(3 + worldX, 2 + worldY, 0).X, cam.ScreenToWorld(p).X, 3);
        Assert.Same(cam, Camera.FindByName("MainCamera"));
        Assert.Null(Camera.FindByName("UICamera"));
    }

    [Fact]
    public void A_screen_ray_finds_the_nearest_enabled_collider_on_the_camera_layers()
    {
        using var host = new GameHost();
        Screen.SetSize(new Vector2(1280, 720));
        var cam = new SceneObject("MainCamera").AddComponent<Camera>();
        var back = Box("back", 0, 0);
        var front = Box("front", 0, 0);
        // Both boxes cover the same x and y, so only z decides, and -1 counts as nearer than 0.
        front.Transform.LocalPosition = new Vector3(0, 0, -1);
        var center = new Vector2(640, 360);
        Assert.Same(front, WorldRaycast.FromScreen(cam, center));
        front.Enabled = false;
        Assert.Same(back, WorldRaycast.FromScreen(cam, center));
        back.SceneObject.Layer = 8;
        // Clears bit 8, the layer back has just moved to; front is still disabled, so nothing is
        // left to hit.
        cam.CullingMask = ~(1 << 8);
        Assert.Null(WorldRaycast.FromScreen(cam, center));
        Assert.Null(WorldRaycast.FromScreen(cam, new Vector2(float.NaN, 3)));
        // The z of 99 shows that Contains looks at x and y only.
        Assert.True(back.Contains(new Vector3(0.4f, -0.4f, 99)));
        Assert.False(back.Contains(new Vector3(0.6f, 0, 0)));
    }
}
