// Named profiling scopes: a pass opens its sampler's scope in its command buffer and closes it
// when the scope is disposed, so the executor can attribute commands to the pass that recorded them.
using Engine.Rendering.Commands;

namespace Engine.Rendering.Pipeline;

/// <summary>A named profiling scope.</summary>
public sealed class ProfilingSampler(string name)
{
    public string Name { get; } = name;

    public override string ToString() => Name;
}

/// <summary>Opens a sampler's scope in a buffer until disposed (use with <c>using</c>).</summary>
public readonly ref struct ProfilingScope
{
    private readonly CommandBuffer? cmd;
    private readonly ProfilingSampler? sampler;

    public ProfilingScope(CommandBuffer cmd, ProfilingSampler? sampler)
    {
        this.cmd = cmd;
        this.sampler = sampler;
        if (sampler != null) cmd.BeginSample(sampler.Name);
    }

    public void Dispose()
    {
        if (sampler != null) cmd!.EndSample(sampler.Name);
    }
}
