// A small content folder written by the tests: art, text, settings, documents and shaders, with a
// description file that puts them into three bundles, one per stored form.
using System.Text;
using Engine.Assets;
using Engine.Assets.Documents;
using Engine.Core;
using TestSupport;

namespace Packer.Tests;

/// <summary>
/// A component with one field for each kind of reference a template can hold: an asset, a scene
/// object, another component and an event bound to a method. The constructor of ContentFixture
/// registers it under the name that pair.json uses.
/// </summary>
public sealed class Beacon : Behaviour
{
    public string label = "";
    public Sprite? icon;
    public SceneObject? partner;
    public Beacon? other;
    public PersistentEvent onLit = new();
    /// <summary>
    /// Counts the calls of Light, so a test can see that the event bound in the template reached
    /// its target.
    /// </summary>
    public int lit;
    public void Light() => lit++;
}

/// <summary>
/// The settings type that data/settings.json fills; its field names must match the keys in that
/// file.
/// </summary>
public sealed class GameSettings : SettingsObject
{
    public string[] hotUpdateAssemblies = [];
    public int level;
}

/// <summary>
/// Builds a content folder in a fresh temp directory and leaves it there until disposal. The
/// constructor registers the two types the content names, writes the source files, and last writes
/// bundles.json, which refers to those files by paths relative to the content folder. Tests take
/// the paths from the properties and can add or replace files through Write.
/// </summary>
internal sealed class ContentFixture : IDisposable
{
    public const int Filler = 29;
    public const byte Mask = 0x6B;

    public ContentFixture()
    {
        // The names given here are the ones the JSON below uses as "type". Dispose does not undo
        // the registrations.
        ComponentRegistry.Register<Beacon>("Beacon");
        SettingsRegistry.Register<GameSettings>("GameSettings");
        Root = Path.Combine(Path.GetTempPath(), "packer-tests", Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        // The sheet is 16 by 8 so that two 8 by 8 sprites fit side by side. The colours vary by
        // position, so a shifted or flipped image shows; the third channel wraps, as 15 * 7 * 7 =
        // 735 becomes 223.
        Write("art/sheet.bmp", TestImages.Bmp(16, 8, (x, y) => ((byte)(x * 16), (byte)(y * 32), (byte)(x * y * 7))));
        // Just the bytes 0 to 39, not a real font, so this content suits only code that carries
        // the file without parsing it.
        Write("fonts/ui.ttf", Enumerable.Range(0, 40).Select(i => (byte)i).ToArray());
        Write("data/strings.txt", Encoding.UTF8.GetBytes("IDS_OK=确定\n"));
        Write("data/settings.json", Encoding.UTF8.GetBytes("""{ "hotUpdateAssemblies": ["Assembly-Gameplay.dll"], "level": 7 }"""));
        Write("shaders/glow.vs", Encoding.UTF8.GetBytes("#version 330\nvoid main() {}\n"));
        Write("shaders/glow.fs", Encoding.UTF8.GetBytes("#version 330\nout vec4 c; void main() { c = vec4(1); }\n"));
        // The references run both ways: A points at B and its component before they are declared,
        // and B points back at A. A reader that resolves them in one pass would fail on this.
        Write("templates/pair.json", Encoding.UTF8.GetBytes("""
            { "objects": [
              { "id": "a", "name": "A", "components": [ { "id": "ba", "type": "Beacon", "fields": {
                  "label": "first", "icon": { "asset": "star" }, "partner": { "object": "b" }, "other": { "component": "bb" },
                  "onLit": [ { "target": "bb", "method": "Light" } ] } } ] },
              { "id": "b", "name": "B", "parent": "a", "components": [ { "id": "bb", "type": "Beacon", "fields": { "partner": { "object": "a" } } } ] }
            ] }
            """));
        Write("scenes/level.json", Encoding.UTF8.GetBytes("""{ "objects": [ { "id": "r", "name": "LevelRoot" } ] }"""));
        Description = Path.Combine(Content, "bundles.json");
        // Written directly and not through Write, which works because the earlier calls have
        // already created the content folder. The sprites name their texture "sheet" after its
        // file, as that entry has no name of its own; "noise" stores the same image again under a
        // given name.
        File.WriteAllText(Description, """
            { "bundles": [
              { "name": "art.bundle", "form": "offset", "assets": [
                  { "kind": "texture", "file": "art/sheet.bmp" },
                  { "kind": "sprite", "name": "star", "texture": "sheet", "rect": [0, 0, 8, 8], "pivot": [0.5, 0], "pixelsPerUnit": 16 },
                  { "kind": "atlas", "name": "icons", "texture": "sheet", "sprites": [ { "name": "left", "rect": [0, 0, 8, 8] }, { "name": "right", "rect": [8, 0, 8, 8] } ] },
                  { "kind": "template", "file": "templates/pair.json" },
                  { "kind": "font", "file": "fonts/ui.ttf" } ] },
              { "name": "data.bundle", "assets": [
                  { "kind": "text", "file": "data/strings.txt" },
                  { "kind": "settings", "name": "_hotupdate_setting.asset", "type": "GameSettings", "file": "data/settings.json" },
                  { "kind": "scene", "file": "scenes/level.json" } ] },
              { "name": "shaders.bundle", "form": "masked", "assets": [
                  { "kind": "texture", "name": "noise", "file": "art/sheet.bmp" },
                  { "kind": "shader", "name": "glow", "vertex": "shaders/glow.vs", "fragment": "shaders/glow.fs" },
                  { "kind": "material", "name": "glowing", "shader": "glow", "floats": { "_Power": 2 }, "vectors": { "_Tint": [1, 0, 0, 1] }, "textures": { "_Noise": "noise" } } ] }
            ] }
            """);
    }

    public string Root { get; }
    public string Content { get; }
    public string Description { get; }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, so a test can change content
    /// after construction.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose() => Directory.Delete(Root, true);
}
