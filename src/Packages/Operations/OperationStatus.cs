// Where an operation of the package system stands.
namespace Packages.Operations;

/// <summary>The state of an asynchronous operation.</summary>
public enum OperationStatus
{
    /// <summary>Created, not started.</summary>
    None,
    /// <summary>Started and not finished.</summary>
    Processing,
    /// <summary>Finished successfully.</summary>
    Succeed,
    /// <summary>Finished with an error text.</summary>
    Failed,
}
