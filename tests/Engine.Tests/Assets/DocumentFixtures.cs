// Components, an image encoder and documents for the scene and template tests.
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Assets.Documents;
using Engine.Core;

namespace Engine.Tests.Assets;

/// <summary>
/// Documents set this by member name: the template's "Open" gives DoorMode.Open, while the document
/// tests expect both "Ajar" and "1" to be refused.
/// </summary>
public enum DoorMode { Closed, Open }

public sealed class Slot
{
    public string name = "";
    public Vector2 at;
    public SceneObject? holder;
}

/// <summary>
/// Each field or property name here is a key in the test documents, so renaming one breaks
/// GateTemplate and the broken-document cases with it.
/// </summary>
public sealed class Door : Behaviour
{
    public string label = "";
    public int count;
    public float speed;
    public DoorMode mode;
    public Color tint;
    public Vector3 offset;
    public SceneObject? target;
    public Transform? targetTransform;
    public Lamp? lamp;
    public Sprite? icon;
    public List<int> steps = new();
    public Slot[] slots = [];
    public Slot? main;
    public PersistentEvent onOpen = new();
    /// <summary>
    /// Stays -1 until OnCreate copies count into it. The gate template gives 3; had OnCreate run
    /// before the fields were filled, it would read 0.
    /// </summary>
    public int CountSeenAtCreate = -1;
    public string Title { get; set; } = "";
    /// <summary>
    /// Accepts a document value at parse time but throws when it is set, which makes a build fail
    /// after its earlier objects exist.
    /// </summary>
    public int Explodes { set => throw new InvalidOperationException("boom"); }

    /// <summary>
    /// Not public, so it also serves as the method that a stored call must not be able to name.
    /// </summary>
    protected internal override void OnCreate() => CountSeenAtCreate = count;
}

public sealed class Lamp : Behaviour
{
    public bool on;
    public string? lastWord;
    public int rings;
    public void Toggle() => on = !on;
    public void Say(string word) => lastWord = word;
    /// <summary>
    /// Adds instead of assigning, so a stored call that ran twice would show as 4 rather than 2.
    /// </summary>
    public void Ring(int times) => rings += times;
}

internal static class DocumentFixtures
{
    /// <summary>
    /// Must run before a document naming these types is parsed. It runs again for each test, so
    /// registering the same name and type twice has to be accepted.
    /// </summary>
    public static void RegisterTypes()
    {
        ComponentRegistry.Register<Door>("Door");
        ComponentRegistry.Register<Lamp>("Lamp");
    }

    /// <summary>A door template: root "Gate" with a Door, child "Light" with a Lamp, grandchild "Bulb".</summary>
    public const string GateTemplate = """
        {
          // comments are allowed
          "objects": [
            { "id": "gate", "name": "Gate", "position": [1, 2, 3], "scale": [2, 2], "rotationZ": 45, "tag": "Door", "layer": 5,
              "components": [ { "id": "door", "type": "Door", "fields": {
                  "label": "Front", "count": 3, "speed": 1.5, "mode": "Open", "tint": [1, 0, 0],
                  "offset": [0, 1, 0], "target": { "object": "bulb" }, "targetTransform": { "object": "light" },
                  "lamp": { "component": "lamp" }, "icon": { "asset": "hero" }, "steps": [1, 2, 3],
                  "slots": [ { "name": "a", "at": [1, 2], "holder": { "object": "gate" } }, { "name": "b" } ],
                  "main": { "name": "m", "holder": { "object": "light" } },
                  "Title": "Front door",
                  "onOpen": [ { "target": "lamp", "method": "Toggle" }, { "target": "lamp", "method": "Say", "argument": "open" },
                              { "target": "lamp", "method": "Ring", "argument": 2 } ]
              } } ] },
            { "id": "light", "name": "Light", "parent": "gate", "components": [ { "id": "lamp", "type": "Lamp" } ] },
            { "id": "bulb", "name": "Bulb", "parent": "light", "active": false }
          ]
        }
        """;

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
