// Templates and scene documents from bundles: instantiation with references remapped, additive scene
// loads, stored calls, and the errors of documents that name unknown types or missing references.
using System.Numerics;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.Hosting;
using TestSupport;

namespace Engine.Tests.Assets;

/// <summary>
/// xUnit builds a new instance for each test case, so the host, the temp directory and the list of
/// opened bundles are not shared between cases.
/// </summary>
public sealed class DocumentTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly string dir = BundleFixtures.TempDir();
    /// <summary>
    /// Filled by Load and emptied of its textures in Dispose. Some tests unload their bundle
    /// themselves, so a second Unload of the same bundle must do no harm.
    /// </summary>
    private readonly List<Bundle> opened = new();

    public DocumentTests() => DocumentFixtures.RegisterTypes();

    /// <summary>
    /// Bundles are unloaded with their assets even when a test fails half-way. The registry and the
    /// live texture count are static, so textures left behind could upset the exact counts that
    /// other tests expect.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in opened) b.Unload(true);
        host.Dispose();
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The texture and the sprite are both called "hero" and differ only by kind, so a lookup has
    /// to go by name and type together. The door's "icon" asks for "hero" and must get the sprite,
    /// because the field is a Sprite.
    /// </summary>
    private static BundleWriter GateBundle() => new BundleWriter()
        .AddTexture("hero", TestImages.Bmp(8, 4))
        .AddSprite("hero", new SpriteData("hero", 0, 0, 4, 4, 0.5f, 0f, 32))
        .AddTemplate("gate", DocumentFixtures.Utf8(DocumentFixtures.GateTemplate))
        .AddScene("level", DocumentFixtures.Utf8("""
            { "objects": [ { "id": "r1", "name": "LevelRoot", "components": [ { "id": "l", "type": "Lamp", "fields": { "on": true } } ] },
                           { "id": "r2", "name": "Second" } ] }
            """));

    /// <summary>
    /// Writes the bundle to disk and opens it by one of three routes; a value other than "file" or
    /// "offset" takes the stream route. The route also names the file, so "file" gives file.bundle,
    /// the name that the error tests look for. Loading twice by one route in a test overwrites the
    /// first file.
    /// </summary>
    private Bundle Load(string how, byte[] plain)
    {
        var path = Path.Combine(dir, how + ".bundle");
        Bundle bundle;
        switch (how)
        {
            case "file":
                File.WriteAllBytes(path, plain);
                bundle = Bundle.LoadFromFile(path);
                break;
            case "offset":
                File.WriteAllBytes(path, BundleFixtures.WithFiller(plain, 11));
                // The offset 11 has to equal the filler length written just above, or the load
                // would start at the wrong byte. Blocking on the result keeps Load synchronous for
                // its callers.
                bundle = Bundle.LoadFromFileAsync(path, 0, 11).GetAwaiter().GetResult();
                break;
            default:
                File.WriteAllBytes(path, BundleFixtures.Masked(plain, 0xA7));
                // The key must be the one used for masking. The stream is closed as soon as the
                // load returns, so assets fetched from this bundle later have to decode without
                // it.
                using (var s = new UnmaskingStream(File.OpenRead(path), 0xA7, 100)) bundle = Bundle.LoadFromStream(s, 0, path);
                break;
        }
        opened.Add(bundle);
        return bundle;
    }

    [Theory, InlineData("file"), InlineData("offset"), InlineData("stream")]
    public void Template_instances_carry_their_fields_and_their_own_references(string how)
    {
        var bundle = Load(how, GateBundle().ToArray());
        var template = bundle.LoadAsset<Template>("gate")!;
        var sprite = bundle.LoadAsset<Sprite>("hero")!;
        var parent = new SceneObject("Parent");

        // Two instances of one template under one parent: a reference that still pointed at the
        // template or at the other instance would fail the identity checks below.
        var a = template.Instantiate(parent);
        var b = template.Instantiate(parent);
        host.Step();

        Assert.Equal([a, b], parent.Children);
        foreach (var gate in new[] { a, b })
        {
            var door = gate.GetComponent<Door>()!;
            var light = gate.FindChild("Light")!;
            var bulb = gate.FindChild("Light/Bulb")!;
            Assert.Equal(("Gate", "Door", 5), (gate.Name, gate.Tag, gate.Layer));
            Assert.Equal(new Vector3(1, 2, 3), gate.Transform.LocalPosition);
            // The document gives only two numbers for the scale, [2, 2], and the missing z becomes
            // 0, not 1.
            Assert.Equal(new Vector3(2, 2, 0), gate.Transform.LocalScale);
            Assert.Equal(45, gate.Transform.LocalRotationZ);
            Assert.False(bulb.ActiveSelf);
            Assert.True(light.ActiveInHierarchy);
            Assert.Equal(("Front", 3, 1.5f, DoorMode.Open, "Front door"), (door.label, door.count, door.speed, door.mode, door.Title));
            // Three numbers are enough for a colour: [1, 0, 0] gets an alpha of 1.
            Assert.Equal(new Color(1, 0, 0, 1), door.tint);
            Assert.Equal(3, door.CountSeenAtCreate); // fields were in place before the behaviour was created
            Assert.Same(bulb, door.target);
            Assert.Same(light.Transform, door.targetTransform);
            Assert.Same(light.GetComponent<Lamp>(), door.lamp);
            Assert.Same(sprite, door.icon);
            // Asking the bundle for the texture again must give the very object the sprite uses,
            // not a second decoded copy.
            Assert.Same(bundle.LoadAsset<Texture>("hero"), door.icon!.Texture);
            Assert.Equal(new Rect(0, 0, 4, 4), door.icon.Rect);
            Assert.Equal([1, 2, 3], door.steps);
            Assert.Equal(("a", new Vector2(1, 2)), (door.slots[0].name, door.slots[0].at));
            Assert.Same(gate, door.slots[0].holder);
            // The second slot names no holder in the document, so the field keeps its initial
            // null.
            Assert.Null(door.slots[1].holder);
            Assert.Same(light, door.main!.holder);

            door.onOpen.Invoke();
            var lamp = light.GetComponent<Lamp>()!;
            // Each stored call ran once on this instance's own lamp. Were both doors wired to the
            // first lamp, the second pass would find its own lamp still off with 0 rings.
            Assert.Equal((true, "open", 2), (lamp.on, lamp.lastWord, lamp.rings));
        }
        Assert.NotSame(a.GetComponent<Door>()!.steps, b.GetComponent<Door>()!.steps);
        Assert.False(b.FindChild("Light")!.GetComponent<Lamp>() == a.GetComponent<Door>()!.lamp);
    }

    [Fact]
    public void A_cloned_instance_calls_its_own_components()
    {
        var bundle = Load("file", GateBundle().ToArray());
        var original = bundle.LoadAsset<Template>("gate")!.Instantiate();
        var codeCalls = 0;
        // A listener added from code, unlike the three calls stored in the document. The clone
        // must carry over the stored ones only, so this counter has to stay at 0.
        original.GetComponent<Door>()!.onOpen.AddListener(() => codeCalls++);

        var clone = SceneObject.Instantiate(original);
        clone.GetComponent<Door>()!.onOpen.Invoke();

        Assert.True(clone.FindChild("Light")!.GetComponent<Lamp>()!.on);
        // The clone's Toggle must have reached the clone's lamp; a reference copied without
        // remapping would have switched this one on.
        Assert.False(original.FindChild("Light")!.GetComponent<Lamp>()!.on);
        Assert.Equal(0, codeCalls);
        Assert.Same(clone.FindChild("Light/Bulb"), clone.GetComponent<Door>()!.target);
    }

    [Fact]
    public void A_scene_document_loads_additively_by_name()
    {
        var bundle = Load("file", GateBundle().ToArray());
        Scene? built = null;

        // The built scene arrives through the callback. It is checked only after a host step, so
        // the test does not depend on whether the callback runs at once or during the step.
        bundle.LoadScene("level", s => built = s);
        host.Step();

        Assert.NotNull(built);
        Assert.True(host.Runtime.Scenes.IsLoaded("level"));
        Assert.Equal(["LevelRoot", "Second"], built!.Roots.Select(r => r.Name));
        Assert.True(SceneObject.Find("LevelRoot")!.GetComponent<Lamp>()!.on);
        host.Runtime.Scenes.Unload("level");
        // As with loading, the result is checked after a step: the unloaded scene's objects must
        // no longer be found by name.
        host.Step();
        Assert.Null(SceneObject.Find("LevelRoot"));
    }

    // A collection that another thread is changing: enumerating it fails part-way.
    private sealed class ChangingList : System.Collections.IEnumerable
    {
        /// <summary>
        /// The exception type and text are those a List&lt;T&gt; raises when it is changed during a
        /// foreach.
        /// </summary>
        public System.Collections.IEnumerator GetEnumerator() => throw new InvalidOperationException("Collection was modified; enumeration operation may not execute.");
    }

    private sealed class Busy : Behaviour
    {
        /// <summary>
        /// A field of a live component, so the sweep meets the list while walking the instance that
        /// also holds the sprite.
        /// </summary>
        public ChangingList pending = new();
    }

    [Fact]
    public void A_collection_changing_under_the_walk_frees_nothing_that_may_be_held()
    {
        var before = Texture.LiveCount;
        var bundle = Load("file", GateBundle().ToArray());
        var instance = bundle.LoadAsset<Template>("gate")!.Instantiate();
        // Lets go of the bundle's own hold while leaving its assets loaded, so the instance's door
        // is the only holder left.
        bundle.Unload(unloadLoadedAssets: false);
        instance.AddComponent<Busy>();

        // The walk could not finish, so it cannot know what is unheld, and the sweep must free
        // nothing. Destroying the instance then removes both the failing list and the door, and
        // the next sweep frees the one texture.
        Assert.Equal(0, AssetRegistry.UnloadUnusedAssets());
        Assert.Equal(before + 1, Texture.LiveCount);
        SceneObject.DestroyImmediate(instance);
        Assert.Equal(1, AssetRegistry.UnloadUnusedAssets());
    }

    [Fact]
    public void Unloading_frees_textures_once_nothing_holds_them()
    {
        // The live count is static, so the test compares against this starting value and does not
        // assume zero.
        var before = Texture.LiveCount;
        var bundle = Load("file", GateBundle().ToArray());
        var instance = bundle.LoadAsset<Template>("gate")!.Instantiate();
        Assert.Equal(before + 1, Texture.LiveCount);

        AssetRegistry.UnloadUnusedAssets();
        Assert.Equal(before + 1, Texture.LiveCount); // the bundle still holds it

        bundle.Unload(unloadLoadedAssets: false);
        AssetRegistry.UnloadUnusedAssets();
        Assert.Equal(before + 1, Texture.LiveCount); // the instance's door still holds its sprite

        SceneObject.DestroyImmediate(instance);
        // The result counts textures: the sprite goes too, but only its one texture is reported.
        Assert.Equal(1, AssetRegistry.UnloadUnusedAssets());
        Assert.Equal(before, Texture.LiveCount);

        // Reuses the path of the first bundle, which has been unloaded by now.
        var again = Load("file", GateBundle().ToArray());
        var texture = again.LoadAsset<Texture>("hero")!;
        Assert.Equal(before + 1, Texture.LiveCount);
        // Unloading with assets frees the texture at once, without a sweep, even though the local
        // variable still refers to it.
        again.Unload(unloadLoadedAssets: true);
        Assert.True(texture.IsUnloaded);
        Assert.Equal(before, Texture.LiveCount);
    }

    [Fact]
    public void Atlases_fonts_and_materials_resolve_their_textures()
    {
        // The atlas, the sprite rectangles and the material all name "sheet", so they have to end
        // up sharing one texture object. The font is 64 zero bytes, which is long enough to be
        // accepted; the broken-asset cases show that 3 bytes are not.
        var bundle = Load("file", new BundleWriter()
            .AddTexture("sheet", TestImages.Bmp(16, 8))
            .AddAtlas("icons", new AtlasData("sheet", [new AtlasSpriteData("a", 0, 0, 8, 8), new AtlasSpriteData("b", 8, 0, 8, 8, 0, 1, 16)]))
            .AddFont("ui", new byte[64])
            .AddShader("glow", new ShaderData("v", "f"))
            .AddMaterial("glowing", new MaterialData("glow", new() { ["_Power"] = 2 }, new() { ["_Color"] = [1, 0.5f, 0, 1] }, new() { ["_MainTex"] = "sheet" }))
            .ToArray());

        var atlas = bundle.LoadAsset<SpriteAtlas>("icons")!;
        var sheet = bundle.LoadAsset<Texture>("sheet")!;
        Assert.Same(sheet, atlas.Texture);
        Assert.Equal(new Rect(8, 0, 8, 8), atlas.GetSprite("b")!.Rect);
        Assert.Equal(16, atlas.GetSprite("b")!.PixelsPerUnit);
        Assert.Equal(64, bundle.LoadAsset<FontAsset>("ui")!.TtfBytes.Length);
        var material = bundle.LoadAsset<MaterialAsset>("glowing")!;
        Assert.Same(bundle.LoadAsset<ShaderSource>("glow"), material.Shader);
        Assert.Same(sheet, material.Textures["_MainTex"]);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), material.Vectors["_Color"]);
        Assert.Equal(2, material.Floats["_Power"]);
    }

    /// <summary>
    /// Turns an encoded payload into a string so it can sit in the theory data beside plain text;
    /// the test encodes it back to UTF-8 for the writer.
    /// </summary>
    private static string Payload<T>(T record) => System.Text.Encoding.UTF8.GetString(BundlePayloads.Encode(record));

    // Kind and payload of the asset "broken", which sits after a good 8x4 texture "tex"; the problem named.
    public static TheoryData<AssetKind, string, string> BrokenAssets => new()
    {
        { AssetKind.Texture, "hello", "not a PNG, JPG or BMP" },
        { AssetKind.Sprite, Payload(new SpriteData("tex", 4, 0, 8, 4)), "lies outside the 8x4 texture" },
        { AssetKind.Sprite, Payload(new SpriteData("nothing", 0, 0, 1, 1)), "texture 'nothing', which the bundle does not hold" },
        { AssetKind.Font, "abc", "too short" },
    };

    /// <summary>
    /// The sprite at x 4 with width 8 reaches to 12 on a texture 8 wide, so it is refused although
    /// its corner lies inside. The other cases fail on the image format, a missing texture name and
    /// a font that is too short.
    /// </summary>
    [Theory, MemberData(nameof(BrokenAssets))]
    public void Broken_assets_name_the_bundle_and_the_asset_and_hold_no_texture(AssetKind kind, string payload, string problem)
    {
        var bundle = Load("file", new BundleWriter()
            .AddTexture("tex", TestImages.Bmp(8, 4))
            .Add(kind, "broken", System.Text.Encoding.UTF8.GetBytes(payload))
            .ToArray());
        // Taken after the load, so the +1 below also shows that opening a bundle decodes no
        // texture until an asset is asked for.
        var before = Texture.LiveCount;

        var e = Assert.Throws<AssetLoadException>(() => bundle.LoadAllAssets());
        Assert.Contains("'broken'", e.Message);
        Assert.Contains("file.bundle", e.Message);
        Assert.Contains(problem, e.Message);
        // Only the good texture was decoded, and the bundle holds it: unloading it frees every texture.
        Assert.Equal(before + 1, Texture.LiveCount);
        bundle.Unload(unloadLoadedAssets: true);
        Assert.Equal(before, Texture.LiveCount);
    }

    /// <summary>
    /// One object "Obj" with a Door whose id is "d". Doc replaces FIELDS with the members under
    /// test, and cases can point back at "d", as the lamp case does to get a component of the wrong
    /// type.
    /// </summary>
    private const string Good = """{ "id": "o", "name": "Obj", "components": [ { "id": "d", "type": "Door", "fields": { FIELDS } } ] }""";

    /// <summary>
    /// Each row holds a document, the place the message must name and the problem it must state.
    /// Places are paths with zero-based indexes: the "x" in [1, "x"] is Door.steps[1]. The mode "1"
    /// is listed because .NET's own enum parsing would accept it, and System.IO.File because only
    /// registered names may become components. In the row with CountSeenAtCreate, that field is a
    /// valid one and the error must name the member after it.
    /// </summary>
    public static TheoryData<string, string, string> BrokenDocuments => new()
    {
        { """{ "objects": [ { "id": "o", "name": "Obj", "components": [ { "type": "Drawbridge" } ] } ] }""", "Obj", "unknown component type 'Drawbridge'" },
        { """{ "objects": [ { "id": "o", "name": "Obj", "components": [ { "type": "System.IO.File" } ] } ] }""", "Obj", "unknown component type 'System.IO.File'" },
        { Doc("\"target\": { \"object\": \"ghost\" }"), "Door.target", "object 'ghost', which the document does not define" },
        { Doc("\"lamp\": { \"component\": \"ghost\" }"), "Door.lamp", "component 'ghost', which the document does not define" },
        { Doc("\"lamp\": { \"component\": \"d\" }"), "Door.lamp", "component 'd' is a Door, not a Lamp" },
        { Doc("\"icon\": { \"asset\": \"ghost\" }"), "Door.icon", "Sprite asset 'ghost', which cannot be found" },
        { Doc("\"colour\": 1"), "Door.colour", "no public field or settable property 'colour'" },
        { Doc("\"CountSeenAtCreate\": 1, \"sceneObject\": 2"), "Door.sceneObject", "no public field" },
        { Doc("\"mode\": \"Ajar\""), "Door.mode", "member name of DoorMode" },
        { Doc("\"mode\": \"1\""), "Door.mode", "member name of DoorMode" },
        { Doc("\"count\": \"three\""), "Door.count", "expected a number" },
        { Doc("\"count\": 1.5"), "Door.count", "not a valid Int32" },
        { Doc("\"steps\": [1, \"x\"]"), "Door.steps[1]", "expected a number" },
        { Doc("\"slots\": [ { \"nom\": \"a\" } ]"), "Door.slots[0].nom", "Slot has no public field 'nom'" },
        { Doc("\"tint\": [1]"), "Door.tint", "expected 3 to 4 numbers" },
        { Doc("\"onOpen\": [ { \"target\": \"d\", \"method\": \"OnCreate\" } ]"), "Door.onOpen[0]", "no public method 'OnCreate'" },
        { Doc("\"onOpen\": [ { \"target\": \"d\", \"method\": \"Explode\" } ]"), "Door.onOpen[0]", "no public method 'Explode'" },
        { Doc("\"onOpen\": [ { \"target\": \"ghost\", \"method\": \"Toggle\" } ]"), "Door.onOpen[0]", "call target 'ghost'" },
        { """{ "objects": [ { "id": "o", "name": "Child", "parent": "p" }, { "id": "p", "name": "P" } ] }""", "Child", "parent 'p' is not an object defined before" },
        { """{ "objects": [ { "id": "o", "name": "A" }, { "id": "o", "name": "B" } ] }""", "B", "id 'o' is used twice" },
        { """{ "objects": [ { "id": "o", "name": "A", "layer": 40 } ] }""", "A", "layer 40 is outside" },
        { """{ "objects": [ { "name": "A" } ] }""", "A", "\"id\" is required" },
        { """{ "objects": { } }""", "", "\"objects\" array" },
        { """{ "objects": [ """, "", "not valid JSON" },
    };

    /// <summary>
    /// Doc with "count": 1.5 gives a complete document whose only object has a Door with that
    /// single field.
    /// </summary>
    private static string Doc(string fields) => """{ "objects": [ """ + Good.Replace("FIELDS", fields) + " ] }";

    [Theory, MemberData(nameof(BrokenDocuments))]
    public void Broken_documents_name_the_object_and_field(string json, string where, string problem)
    {
        // Parse alone has to throw, before any object is built. The resolver looks in the gate
        // bundle, which has a sprite "hero" but no "ghost", so the missing icon is found at this
        // stage too.
        var e = Assert.Throws<DocumentException>(() => Template.Parse("broken-doc", DocumentFixtures.Utf8(json), new BundleAssetResolver(Load("file", GateBundle().ToArray()))));
        Assert.Contains("broken-doc", e.Message);
        Assert.Contains(where, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_document_error_inside_a_bundle_names_bundle_asset_and_field()
    {
        // The same mistake as in the table above, but read through a bundle: the document error
        // must come out as an asset load error that keeps the field path and adds the bundle's
        // file name.
        var bundle = Load("file", new BundleWriter().AddTemplate("t", DocumentFixtures.Utf8(Doc("\"target\": { \"object\": \"ghost\" }"))).ToArray());
        var e = Assert.Throws<AssetLoadException>(() => bundle.LoadAsset<Template>("t"));
        Assert.Contains("file.bundle", e.Message);
        Assert.Contains("Door.target", e.Message);
    }

    [Fact]
    public void A_failed_build_leaves_no_objects_behind()
    {
        // Parsing succeeds, since Explodes is a settable int property and 1 is a valid value. The
        // failure comes in Instantiate, when the setter runs on the child of an already defined
        // root.
        var template = Template.Parse("t", DocumentFixtures.Utf8("""
            { "objects": [ { "id": "r", "name": "Root" },
                           { "id": "c", "name": "Child", "parent": "r", "components": [ { "type": "Door", "fields": { "Explodes": 1 } } ] } ] }
            """));
        var scene = host.Runtime.Scenes.ActiveScene;
        // There may be no active scene yet, which counts as zero roots.
        var rootsBefore = scene?.Roots.Count ?? 0;

        var e = Assert.Throws<DocumentException>(() => template.Instantiate());
        Assert.Contains("'Child'", e.Message);
        Assert.Contains("Door.Explodes", e.Message);
        Assert.Contains("boom", e.Message);
        // The active scene is read again in case the build created one, and roots already
        // destroyed but still listed are left out of the count.
        Assert.Equal(rootsBefore, host.Runtime.Scenes.ActiveScene?.Roots.Count(r => !r.IsDestroyed) ?? 0);
        Assert.Null(SceneObject.Find("Root"));
    }

    [Fact]
    public void Templates_need_exactly_one_root()
    {
        // Two objects without a parent make two roots. A scene document may have that, as "level"
        // does, but a template may not.
        var e = Assert.Throws<DocumentException>(() => Template.Parse("two", DocumentFixtures.Utf8("""{ "objects": [ { "id": "a" }, { "id": "b" } ] }""")));
        Assert.Contains("exactly one root object, found 2", e.Message);
    }
}
