// Destroys a package: its operations stop and everything it loaded is unloaded.
namespace Packages.Operations;

/// <summary>The destruction of a package.</summary>
public sealed class DestroyOperation : AsyncOperationBase
{
    private readonly ResourcePackage package;

    internal DestroyOperation(ResourcePackage package) => this.package = package;

    protected override void InternalStart()
    {
        package.DestroyNow();
        Succeed();
    }

    protected override void InternalUpdate() { }
}
