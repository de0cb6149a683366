// Compiled GL programs, one per shader pass and keyword variant, made on first use and kept. A
// program carries the raylib shader record (so raylib's batch draws with it) and the list of its
// uniforms by property id, so setting a material's values needs no string work per draw.
using System.Runtime.InteropServices;
using Engine.Platform;
using Engine.Rendering.Materials;

namespace Engine.Rendering.Gl;

/// <summary>One uniform of a program.</summary>
internal readonly record struct GlUniform(int PropertyId, int Location, uint Type);

/// <summary>A linked program of one pass variant.</summary>
internal sealed unsafe class GlProgram
{
    public GlProgram(uint id)
    {
        Id = id;
        // raylib reads the attribute and matrix locations from this table when it draws.
        var locs = (int*)NativeMemory.Alloc(32, sizeof(int));
        for (int i = 0; i < 32; i++) locs[i] = -1;
        locs[0] = GL.GetAttribLocation(id, "vertexPosition");
        locs[1] = GL.GetAttribLocation(id, "vertexTexCoord");
        locs[5] = GL.GetAttribLocation(id, "vertexColor");
        locs[6] = GL.GetUniformLocation(id, "mvp");
        locs[12] = GL.GetUniformLocation(id, "colDiffuse");
        locs[15] = GL.GetUniformLocation(id, "texture0");
        Raylib = new Raylib_cs.Shader { Id = id, Locs = locs };
        var list = new List<GlUniform>();
        foreach (var (name, type) in GL.ActiveUniforms(id))
        {
            if (name is "mvp" or "colDiffuse" or "texture0") continue;
            list.Add(new GlUniform(ShaderProperty.ToId(name), GL.GetUniformLocation(id, name), type));
        }
        Uniforms = list.ToArray();
    }

    public uint Id { get; }
    public Raylib_cs.Shader Raylib { get; }
    public GlUniform[] Uniforms { get; }

    public void Delete()
    {
        GL.DeleteProgram(Id);
        NativeMemory.Free(Raylib.Locs);
    }
}

/// <summary>Compiles pass variants on the GL thread; installed as the shader compiler while the GL executor lives.</summary>
internal sealed class GlPrograms : IShaderCompiler
{
    private readonly Dictionary<(ShaderPass Pass, int Variant), GlProgram?> programs = new();
    private readonly HashSet<(ShaderPass, int)> reported = new();

    public bool TryCompile(ShaderPass pass, IReadOnlyList<string> enabledKeywords, out string? error)
    {
        int mask = 0;
        var declared = pass.Shader.Keywords;
        for (int i = 0; i < declared.Count; i++)
            if (enabledKeywords.Contains(declared[i])) mask |= 1 << i;
        var p = Get(pass, mask, out error);
        return p != null;
    }

    /// <summary>The program of a pass with the keywords of <paramref name="variant"/> on, compiled on first use; null when it does not compile.</summary>
    public GlProgram? Get(ShaderPass pass, int variant, out string? error)
    {
        error = null;
        if (programs.TryGetValue((pass, variant), out var known)) return known;
        var defines = "";
        var declared = pass.Shader.Keywords;
        for (int i = 0; i < declared.Count; i++)
            if ((variant & (1 << i)) != 0) defines += $"#define {declared[i]} 1\n";
        var id = GL.BuildProgram(WithDefines(pass.VertexSource, defines), WithDefines(pass.FragmentSource, defines), out error);
        var program = id is { } ok ? new GlProgram(ok) : null;
        programs[(pass, variant)] = program;
        if (program == null && reported.Add((pass, variant)))
            EngineLog.Error($"shader '{pass.Shader.Name}' pass '{pass.Name}' (variant {variant}) does not compile: {error}");
        return program;
    }

    // Defines go right after the #version line, which must stay first.
    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int version = source.IndexOf("#version", StringComparison.Ordinal);
        if (version < 0) return defines + source;
        int eol = source.IndexOf('\n', version);
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    public void DeleteAll()
    {
        foreach (var p in programs.Values) p?.Delete();
        programs.Clear();
    }
}
