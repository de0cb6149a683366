// Bundle loading and template instantiation, each against the same work done without our asset layer:
// reading the same bytes and mapping the same JSON directly, and parsing the same document JSON.
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Assets.Documents;
using Engine.Core;
using Engine.Hosting;

namespace Benchmarks.Assets;

/// <summary>
/// Measures the asset layer on data that Setup makes once: a bundle file in a temporary directory
/// and a template document held in memory. The Bundle200 methods read that file, and the
/// Template300 methods work on the document's bytes or on the template already parsed from them.
/// Setup has to register both types first, since the bundle and the document refer to them by name.
/// Every benchmark returns a number taken from its results, so the work can't be optimised away.
/// </summary>
public sealed class BenchSettings : SettingsObject
{
    public string[] names = [];
    public int level;
    public float scale;
}

/// <summary>
/// The fields cover a string, a number, a reference to an object, a reference to a component and a
/// list. Their names match the "fields" keys that TemplateJson writes, so rename both together.
/// </summary>
public sealed class BenchNode : Behaviour
{
    public string label = "";
    public int index;
    public SceneObject? link;
    public BenchNode? previous;
    public List<float> weights = new();
}

/// <summary>
/// Two methods are marked as baseline, which works because grouping by category gives each category
/// its own ratio.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class AssetBenchmarks
{
    private const int Assets = 200;
    private const int Objects = 300;
    private string dir = "";
    private string bundlePath = "";
    /// <summary>
    /// Offsets count from the start of the file, worked out ahead so that the baseline needn't read
    /// the bundle's index.
    /// </summary>
    private (int Offset, int Length, bool Settings)[] payloads = [];
    private byte[] templateJson = [];
    private Template template = null!;
    private GameHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // These names must equal the type given to AddSettings below and the "type" in
        // TemplateJson.
        SettingsRegistry.Register<BenchSettings>("BenchSettings");
        ComponentRegistry.Register<BenchNode>("BenchNode");
        host = new GameHost();
        // A fresh GUID gives the run its own directory, which lets Cleanup delete it recursively.
        dir = Path.Combine(Path.GetTempPath(), "asset-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);

        var writer = new BundleWriter();
        for (var i = 0; i < Assets; i++)
        {
            // Even numbers become text and odd ones settings, 100 of each. Asset 28 is 1,024 times
            // 'c' (28 % 26 = 2); asset 3 has level 3 and scale 3.5.
            if (i % 2 == 0) writer.AddText($"text{i}", new string((char)('a' + i % 26), 1024));
            else writer.AddSettings($"settings{i}", "BenchSettings", Encoding.UTF8.GetBytes(
                $$"""{ "names": ["a{{i}}", "b{{i}}", "c{{i}}"], "level": {{i}}, "scale": {{i}}.5 }"""));
        }
        bundlePath = Path.Combine(dir, "bench.bundle");
        writer.WriteTo(bundlePath);
        using (var b = new BundleHandle(Bundle.LoadFromFile(bundlePath)))
        {
            // Entry offsets are taken as relative to the end of the index, with the payloads
            // filling the rest of the file. With 1,000 bytes and payloads totalling 900, the index
            // ends at 100, and an entry at offset 30 starts at byte 130.
            var indexEnd = (int)new FileInfo(bundlePath).Length - b.Value.Entries.Sum(e => e.Length);
            payloads = b.Value.Entries.Select(e => (indexEnd + e.Offset, e.Length, e.Kind == AssetKind.Settings)).ToArray();
        }

        templateJson = Encoding.UTF8.GetBytes(TemplateJson());
        template = Template.Parse("bench", templateJson);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(dir, true);
    }

    // ----- a 200-asset bundle -----

    [Benchmark(Baseline = true), BenchmarkCategory("Bundle200")]
    public int ReadBytesAndMapJson()
    {
        var bytes = File.ReadAllBytes(bundlePath);
        var total = 0;
        foreach (var (offset, length, settings) in payloads)
        {
            var span = bytes.AsSpan(offset, length);
            if (settings) total += JsonSerializer.Deserialize<BenchSettings>(span, SettingsRegistry.JsonOptions)!.level;
            else total += span.ToArray().Length;
        }
        return total;
    }

    [Benchmark, BenchmarkCategory("Bundle200")]
    public int LoadBundleAndAllAssets()
    {
        var bundle = Bundle.LoadFromFile(bundlePath);
        var count = bundle.LoadAllAssets().Count;
        bundle.Unload(false);
        return count;
    }

    // ----- a 300-object template -----

    [Benchmark(Baseline = true), BenchmarkCategory("Template300")]
    public int ParseJsonOnly()
    {
        // Walking down to the fields makes the baseline visit the whole document: 300 objects with
        // one component of five fields give 1,500.
        using var doc = JsonDocument.Parse(templateJson, new JsonDocumentOptions { AllowTrailingCommas = true });
        var count = 0;
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            foreach (var c in o.GetProperty("components").EnumerateArray())
                count += c.GetProperty("fields").EnumerateObject().Count();
        return count;
    }

    [Benchmark, BenchmarkCategory("Template300")]
    public int ParseTemplateOnly() => Template.Parse("bench", templateJson).ObjectCount;

    [Benchmark, BenchmarkCategory("Template300")]
    public int InstantiateParsedTemplate()
    {
        // Destroying the tree inside the call stops objects piling up between iterations, so its
        // cost is part of the result.
        var root = template.Instantiate();
        var count = root.Children.Count;
        SceneObject.DestroyImmediate(root);
        return count;
    }

    [Benchmark, BenchmarkCategory("Template300")]
    public int ParseAndInstantiateTemplate()
    {
        var root = Template.Parse("bench", templateJson).Instantiate();
        var count = root.Children.Count;
        SceneObject.DestroyImmediate(root);
        return count;
    }

    private static string TemplateJson()
    {
        var sb = new StringBuilder("{ \"objects\": [\n");
        for (var i = 0; i < Objects; i++)
        {
            // Integer division gives ten children to a parent: objects 1 to 10 go under o0, 11 to
            // 20 under o1, and 299 under o29. A parent always precedes its children in the
            // document.
            var parent = i == 0 ? "null" : $"\"o{(i - 1) / 10}\"";
            var previous = i == 0 ? "null" : $"{{ \"component\": \"c{i - 1}\" }}";
            // Links also point forwards: object 1 links to o7, while 43 wraps round to o1 (301 %
            // 300). As 7 and 300 share no factor, each object is linked to exactly once.
            sb.Append($$"""
                { "id": "o{{i}}", "name": "Node{{i}}", "parent": {{parent}}, "position": [{{i}}, 0, 0],
                  "components": [ { "id": "c{{i}}", "type": "BenchNode", "fields": {
                    "label": "node {{i}}", "index": {{i}}, "link": { "object": "o{{(i * 7) % Objects}}" },
                    "previous": {{previous}}, "weights": [1, 2, 3] } } ] }{{(i == Objects - 1 ? "" : ",")}}

                """);
        }
        return sb.Append("] }").ToString();
    }

    /// <summary>
    /// Lets a using statement unload the bundle, even when reading its entries throws.
    /// </summary>
    private readonly struct BundleHandle(Bundle value) : IDisposable
    {
        public Bundle Value { get; } = value;
        public void Dispose() => Value.Unload(true);
    }
}
