/*
 * Covers scene objects as a tree and as scene content: lookup by name and path, world transforms
 * through parents, cloning, scene loading and unloading, and messages sent by name. Small private
 * behaviours hold the state that the assertions inspect. Direct calls such as LoadNow and
 * Instantiate take effect at once, whereas LoadAdditive, Unload and SendMessage are queued and
 * need a host.Step before their results show.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Core;

public class SceneObjectTests
{
    [Fact]
    public void Find_sees_active_objects_across_scenes_and_find_child_sees_inactive_ones()
    {
        using var host = new GameHost();
        host.Runtime.Scenes.Register("one", _ => new SceneObject("A").AddComponent<Recorder>());
        host.Runtime.Scenes.Register("two", _ =>
        {
            var root = new SceneObject("Root");
            var mid = new SceneObject("Mid");
            mid.SetParent(root);
            var leaf = new SceneObject("Leaf");
            leaf.SetParent(mid);
            // Only Mid is switched off; Leaf is inactive through its parent. Find therefore misses
            // Leaf, while FindChild follows the path from Root whatever the active state.
            mid.SetActive(false);
        });
        host.Runtime.Scenes.LoadNow("one");
        host.Runtime.Scenes.LoadNow("two");

        Assert.NotNull(SceneObject.Find("A"));
        Assert.Null(SceneObject.Find("Leaf"));
        var root = SceneObject.Find("Root")!;
        Assert.Equal("Leaf", root.FindChild("Mid/Leaf")!.Name);
        Assert.Null(root.FindChild("Mid/Nope"));
    }

    [Fact]
    public void World_position_follows_parent_scale_and_rotation()
    {
        using var host = new GameHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotationZ = 90;
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The local point (1, 0, 0) is scaled by 2 to (2, 0, 0), turned by 90 degrees to (0, 2,
        // 0), then moved by the parent to (10, 2, 0). Rotating after moving would give a different
        // point.
        var p = child.Transform.Position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);

        // Without a parent, local and world position are the same, so keeping the world position
        // means rewriting the local one from (1, 0) to (10, 2).
        child.SetParent(null, keepWorldPosition: true);
        Assert.Equal(10, child.Transform.LocalPosition.X, 4);
        Assert.Equal(2, child.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void Clone_copies_fields_and_remaps_references_inside_the_subtree()
    {
        using var host = new GameHost();
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var link = root.AddComponent<Linker>();
        var target = child.AddComponent<Recorder>();
        link.Target = target;
        link.Child = child;
        link.Outside = outside;
        link.Numbers = new List<int> { 1, 2 };
        link.Targets = new[] { target };
        // The nested record is a plain object and not a component, so the clone must copy it and
        // also remap the reference held inside it.
        link.Record = new Linker.Nested { Label = "n", Ref = child };

        var copy = SceneObject.Instantiate(root);
        var copyLink = copy.GetComponent<Linker>()!;
        var copyChild = copy.FindChild("child")!;
        Assert.NotSame(root, copy);
        // References to objects within the cloned subtree must point at their copies, whether held
        // in a field, an array or a nested object. A reference that leaves the subtree keeps its
        // target.
        Assert.Same(copyChild, copyLink.Child);
        Assert.Same(copyChild.GetComponent<Recorder>(), copyLink.Target);
        Assert.Same(copyChild.GetComponent<Recorder>(), copyLink.Targets![0]);
        Assert.Same(outside, copyLink.Outside);
        Assert.Equal(new[] { 1, 2 }, copyLink.Numbers);
        // Equal contents in a separate list: editing the copy's numbers must not change the
        // source's.
        Assert.NotSame(link.Numbers, copyLink.Numbers);
        Assert.Same(copyChild, copyLink.Record!.Ref);
        Assert.Equal("n", copyLink.Record.Label);
        Assert.True(copyLink.CreatedWithTarget); // OnCreate saw the remapped field
    }

    private class Linker : Behaviour
    {
        [Serializable]
        public class Nested { public string? Label; public SceneObject? Ref; }
        public Recorder? Target;
        public SceneObject? Child;
        public SceneObject? Outside;
        public List<int>? Numbers;
        public Recorder[]? Targets;
        public Nested? Record;
        public bool CreatedWithTarget;
        /// <summary>
        /// Turns true only if Target is already set and sits on an object other than the child's
        /// parent. On the source it stays false, since AddComponent runs this before the test
        /// assigns Target; on the clone it proves that the fields were filled in first.
        /// </summary>
        protected internal override void OnCreate() => CreatedWithTarget = Target != null && Target.SceneObject != Child?.Parent;
    }

    [Fact]
    public void Survivors_stay_through_unload_and_are_not_counted_as_a_scene()
    {
        using var host = new GameHost();
        var scenes = host.Runtime.Scenes;
        scenes.Register("first", _ =>
        {
            new SceneObject("keep").SurviveSceneLoads();
            new SceneObject("drop");
        });
        bool loaded = false, unloaded = false;
        scenes.LoadAdditive("first", _ => loaded = true);
        // The load is only queued here. The next step builds the scene and then calls the
        // callback.
        Assert.False(scenes.IsLoaded("first"));
        host.Step();
        Assert.True(loaded);
        Assert.Equal(1, scenes.LoadedCount);
        // The argument is the index of the scene, and "first" is the only one loaded. The
        // surviving object lives outside it, so it neither adds to LoadedCount nor goes away with
        // it.
        scenes.Unload(0, () => unloaded = true);
        host.Step();
        Assert.True(unloaded);
        Assert.False(scenes.IsLoaded("first"));
        Assert.Equal(0, scenes.LoadedCount);
        Assert.NotNull(SceneObject.Find("keep"));
        Assert.Null(SceneObject.Find("drop"));
    }

    [Fact]
    public void Messages_reach_the_named_method_on_the_main_thread()
    {
        using var host = new GameHost();
        var receiver = new SceneObject("Platform").AddComponent<Receiver>();
        var thread = new Thread(() => host.Runtime.SendMessage("Platform", "OnMsg", "{\"a\":1}"));
        thread.Start();
        // Joining first makes sure the message has been sent, so the null below shows that it was
        // queued and not delivered on the sending thread.
        thread.Join();
        Assert.Null(receiver.Got);
        host.Step();
        Assert.Equal("{\"a\":1}", receiver.Got);
        Assert.Equal(host.Runtime.MainThreadId, receiver.ThreadId);
    }

    private class Receiver : Behaviour
    {
        public string? Got;
        public int ThreadId;
        /// <summary>
        /// The message finds this method by its name as a string, so renaming it breaks the test
        /// without a compile error.
        /// </summary>
        public void OnMsg(string text) { Got = text; ThreadId = Environment.CurrentManagedThreadId; }
    }
}
