// A shader: named passes, the keywords its variants switch, and the render queue its materials
// start in. Shaders are registered by name and found by name, as materials and the game ask for
// them. Whether a shader is supported is what compiling it says: on the GL thread the GL compiler
// builds every pass; without a GPU the source check stands in, and tests can install a compiler
// that refuses.
namespace Engine.Rendering.Materials;

/// <summary>A set of passes with keyword variants, found by name.</summary>
public sealed class Shader
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public IShaderCompiler compiler = SourceShaderCheck.Instance;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    private static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal);
    private static IShaderCompiler compiler { get => S.compiler; set => S.compiler = value; }

    private readonly ShaderPass[] passes;
    private readonly string[] keywords;
    private IShaderCompiler? checkedWith;
    private bool supported;

    /// <summary>Render queue of opaque geometry (the default of a new shader is the transparent one).</summary>
    public const int OpaqueQueue = 2000;

    /// <summary>Render queue of blended geometry: sprites and interface.</summary>
    public const int TransparentQueue = 3000;

    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<string>? keywords = null, int renderQueue = TransparentQueue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(passes);
        if (passes.Count == 0) throw new ArgumentException($"shader '{name}' has no pass", nameof(passes));
        Name = name;
        this.passes = passes.ToArray();
        for (int i = 0; i < this.passes.Length; i++)
        {
            if (this.passes[i].Shader != null) throw new ArgumentException($"pass '{this.passes[i].Name}' already belongs to shader '{this.passes[i].Shader.Name}'");
            this.passes[i].Shader = this;
            this.passes[i].Index = i;
        }
        this.keywords = keywords?.ToArray() ?? [];
        RenderQueue = renderQueue;
        PassTags = Array.ConvertAll(this.passes, p => p.EffectiveTag);
    }

    public string Name { get; }

    public IReadOnlyList<ShaderPass> Passes => passes;

    public int PassCount => passes.Length;

    /// <summary>The tag each pass answers to in filtered drawing, in pass order.</summary>
    public IReadOnlyList<string> PassTags { get; }

    /// <summary>The keywords that select variants of this shader.</summary>
    public IReadOnlyList<string> Keywords => keywords;

    /// <summary>The queue new materials of this shader draw in.</summary>
    public int RenderQueue { get; }

    /// <summary>Whether every pass compiles with the active compiler (checked once per compiler).</summary>
    public bool IsSupported
    {
        get
        {
            if (!ReferenceEquals(checkedWith, compiler))
            {
                checkedWith = compiler;
                supported = true;
                foreach (var p in passes)
                {
                    if (compiler.TryCompile(p, [], out var error)) continue;
                    supported = false;
                    Platform.EngineLog.Error($"shader '{Name}' pass '{p.Name}' does not compile: {error}");
                    break;
                }
            }
            return supported;
        }
    }

    /// <summary>The index of the first pass with this name or tag, or -1.</summary>
    public int FindPass(string nameOrTag)
    {
        for (int i = 0; i < passes.Length; i++)
            if (passes[i].Name == nameOrTag || passes[i].Tag == nameOrTag) return i;
        return -1;
    }

    public override string ToString() => Name;

    // ---- registry ----

    /// <summary>Makes the shader findable by its name; a later shader of the same name replaces it.</summary>
    public static Shader Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        registry[shader.Name] = shader;
        return shader;
    }

    /// <summary>The registered shader of that name, or null.</summary>
    public static Shader? Find(string name) => name != null && registry.TryGetValue(name, out var s) ? s : null;

    /// <summary>The compiler that decides <see cref="IsSupported"/>; the GL executor installs its own.</summary>
    public static IShaderCompiler Compiler
    {
        get => compiler;
        set => compiler = value ?? SourceShaderCheck.Instance;
    }

    /// <summary>Forgets every registered shader and goes back to the source check (fresh process).</summary>
    public static void ResetAll()
    {
        registry.Clear();
        compiler = SourceShaderCheck.Instance;
    }
}

/// <summary>Compiles a shader pass variant; the answer decides whether a shader is supported.</summary>
public interface IShaderCompiler
{
    /// <summary>Whether the pass compiles with these keywords on; <paramref name="error"/> says why not.</summary>
    bool TryCompile(ShaderPass pass, IReadOnlyList<string> enabledKeywords, out string? error);
}

/// <summary>The compiler without a GPU: a pass is accepted when both stages have an entry point.</summary>
public sealed class SourceShaderCheck : IShaderCompiler
{
    public static readonly SourceShaderCheck Instance = new();

    public bool TryCompile(ShaderPass pass, IReadOnlyList<string> enabledKeywords, out string? error)
    {
        error = !pass.VertexSource.Contains("void main") ? "the vertex stage has no main"
            : !pass.FragmentSource.Contains("void main") ? "the fragment stage has no main" : null;
        return error == null;
    }
}
