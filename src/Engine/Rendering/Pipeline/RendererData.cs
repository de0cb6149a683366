// The renderer configuration asset: the materials the features use and the features themselves,
// in the order they enqueue passes, plus the layers the renderer's own stages draw. It is read
// from JSON; feature types come from an allow-list the program registers (no type name from data
// reaches reflection), and material references in feature settings are names of the asset's
// materials.
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Rendering.Materials;
using Engine.World;

namespace Engine.Rendering.Pipeline;

/// <summary>The features and materials of a renderer.</summary>
public sealed class RendererData
{
    public RendererData(IEnumerable<RenderFeature>? features = null, IReadOnlyDictionary<string, Material>? materials = null)
    {
        Features = features?.ToList() ?? [];
        Materials = materials ?? new Dictionary<string, Material>();
    }

    /// <summary>The features, in the order they add passes.</summary>
    public List<RenderFeature> Features { get; }

    /// <summary>The asset's materials by name.</summary>
    public IReadOnlyDictionary<string, Material> Materials { get; }

    /// <summary>Layers the renderer's opaque stage draws.</summary>
    public int OpaqueLayerMask { get; set; } = ~0;

    /// <summary>Layers the renderer's transparent stage draws.</summary>
    public int TransparentLayerMask { get; set; } = ~0;

    private Dictionary<string, CameraEffects>? defaultEffects;
    private readonly List<(string Camera, string Effect)> defaultPairs = new();

    /// <summary>
    /// The effects a camera of that name gets when it asks for none of its own: what the features give
    /// cameras of that name by default (see <see cref="RenderFeature.AddDefaultCameraEffects"/>). The
    /// table is made from the features on first use and again after a feature is recreated.
    /// </summary>
    public CameraEffects DefaultEffectsFor(string cameraName)
    {
        if (defaultEffects == null)
        {
            defaultPairs.Clear();
            foreach (var f in Features) f.AddDefaultCameraEffects(defaultPairs);
            defaultEffects = new Dictionary<string, CameraEffects>(StringComparer.Ordinal);
            foreach (var (camera, effect) in defaultPairs)
                defaultEffects[camera] = defaultEffects.TryGetValue(camera, out var had) ? had.With(effect) : new CameraEffects(effect);
        }
        return defaultEffects.TryGetValue(cameraName, out var effects) ? effects : CameraEffects.None;
    }

    /// <summary>Makes the default effects be read from the features again (their settings changed).</summary>
    public void ForgetDefaultEffects() => defaultEffects = null;

    /// <summary>The first feature of that type, or null.</summary>
    public T? Feature<T>() where T : RenderFeature => Features.OfType<T>().FirstOrDefault();

    /// <summary>
    /// Reads a configuration asset. Unknown feature types, unknown shaders and material names that
    /// are not in the asset are errors that name the asset and the entry. Every feature is created.
    /// </summary>
    public static RendererData Parse(string assetName, string json, RendererFeatureTypes types)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(types);
        Asset doc;
        try
        {
            doc = JsonSerializer.Deserialize<Asset>(json, AssetOptions) ?? throw new InvalidDataException($"renderer asset '{assetName}' is empty");
        }
        catch (JsonException e) { throw new InvalidDataException($"renderer asset '{assetName}': {e.Message}", e); }

        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var m in doc.materials ?? [])
        {
            if (string.IsNullOrEmpty(m.name)) throw new InvalidDataException($"renderer asset '{assetName}': a material has no name");
            var shader = Shader.Find(m.shader ?? "") ?? throw new InvalidDataException($"renderer asset '{assetName}': material '{m.name}' uses shader '{m.shader}', which is not registered");
            var mat = new Material(shader, m.name);
            if (m.queue is { } q) mat.RenderQueue = q;
            foreach (var (k, v) in m.floats ?? []) mat.SetFloat(k, v);
            foreach (var (k, v) in m.vectors ?? [])
            {
                if (v.Length != 4) throw new InvalidDataException($"renderer asset '{assetName}': material '{m.name}' vector '{k}' needs 4 numbers");
                mat.SetVector(k, new Vector4(v[0], v[1], v[2], v[3]));
            }
            foreach (var kw in m.keywords ?? []) mat.EnableKeyword(kw);
            materials[m.name] = mat;
        }

        var settingsOptions = new JsonSerializerOptions(AssetOptions);
        settingsOptions.Converters.Add(new MaterialByName(assetName, materials));
        var data = new RendererData(null, materials);
        if (doc.opaqueLayerMask is { } om) data.OpaqueLayerMask = om;
        if (doc.transparentLayerMask is { } tm) data.TransparentLayerMask = tm;
        foreach (var f in doc.features ?? [])
        {
            var feature = types.Make(f.type ?? "") ?? throw new InvalidDataException($"renderer asset '{assetName}': unknown feature type '{f.type}'");
            feature.Name = f.name ?? f.type!;
            try
            {
                if (f.settings is { } s) types.ReadSettings(f.type!, feature, s, settingsOptions);
            }
            catch (JsonException e) { throw new InvalidDataException($"renderer asset '{assetName}': feature '{feature.Name}': {e.Message}", e); }
            feature.SetActive(f.active ?? true);
            data.Features.Add(feature);
        }
        foreach (var feature in data.Features) feature.Create();
        return data;
    }

    /// <summary>Options of the asset and of feature settings: public fields, enums by name, colours as arrays.</summary>
    public static readonly JsonSerializerOptions AssetOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(), new ColorArray() },
    };

    // ---- the document (filled by the JSON reader) ----
#pragma warning disable CS0649

    internal sealed class Asset
    {
        public List<MaterialEntry>? materials;
        public List<FeatureEntry>? features;
        public int? opaqueLayerMask, transparentLayerMask;
    }

    internal sealed class MaterialEntry
    {
        public string? name, shader;
        public int? queue;
        public Dictionary<string, float>? floats;
        public Dictionary<string, float[]>? vectors;
        public List<string>? keywords;
    }

    internal sealed class FeatureEntry
    {
        public string? type, name;
        public bool? active;
        public JsonElement? settings;
    }
#pragma warning restore CS0649

    private sealed class MaterialByName(string assetName, Dictionary<string, Material> materials) : JsonConverter<Material?>
    {
        public override Material? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return null;
            var name = reader.GetString() ?? "";
            return materials.TryGetValue(name, out var m) ? m : throw new JsonException($"material '{name}' is not in renderer asset '{assetName}'");
        }

        public override void Write(Utf8JsonWriter writer, Material? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value?.Name);
    }

    private sealed class ColorArray : JsonConverter<Core.Color>
    {
        public override Core.Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            var v = JsonSerializer.Deserialize<float[]>(ref reader) ?? [];
            if (v.Length is < 3 or > 4) throw new JsonException("a colour needs 3 or 4 numbers");
            return new Core.Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        public override void Write(Utf8JsonWriter writer, Core.Color value, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new[] { value.R, value.G, value.B, value.A });
    }
}

/// <summary>The feature types a renderer asset may name, each with how its settings are read.</summary>
public sealed class RendererFeatureTypes
{
    private readonly Dictionary<string, (Func<RenderFeature> Make, Action<RenderFeature, JsonElement, JsonSerializerOptions> Read)> types = new(StringComparer.Ordinal);

    /// <summary>Allows a feature type under a name, with the reader of its settings.</summary>
    public RendererFeatureTypes Register<T>(string name, Action<T, JsonElement, JsonSerializerOptions> readSettings) where T : RenderFeature, new()
    {
        types[name] = (() => new T(), (f, json, o) => readSettings((T)f, json, o));
        return this;
    }

    internal RenderFeature? Make(string name) => types.TryGetValue(name, out var t) ? t.Make() : null;

    internal void ReadSettings(string name, RenderFeature feature, JsonElement json, JsonSerializerOptions options) =>
        types[name].Read(feature, json, options);
}
