// An operation written outside the package system (for example a load of every asset with a tag)
// that runs in the same scheduler, under a package's name.
namespace Packages.Operations;

/// <summary>A user-defined operation advanced by the package system's scheduler.</summary>
public abstract class GameAsyncOperation : AsyncOperationBase
{
    /// <summary>Starts the work.</summary>
    protected abstract void OnStart();

    /// <summary>Advances the work once a frame.</summary>
    protected abstract void OnUpdate();

    /// <summary>Stops the work early.</summary>
    protected abstract void OnAbort();

    /// <inheritdoc />
    protected sealed override void InternalStart() => OnStart();

    /// <inheritdoc />
    protected sealed override void InternalUpdate() => OnUpdate();

    /// <inheritdoc />
    protected sealed override void InternalAbort() => OnAbort();

    /// <summary>Ends the operation successfully.</summary>
    protected void SetSucceed() => Succeed();

    /// <summary>Ends the operation with an error text.</summary>
    protected void SetFailed(string error) => Fail(error);

    /// <summary>Sets the reported progress (0 to 1).</summary>
    protected void SetProgress(float progress) => Progress = Math.Clamp(progress, 0f, 1f);
}
