// How a bundle file is stored: plain, behind filler bytes, or XOR-masked (the amounts are pack settings
// shared with the loaders that undo them).
namespace Packages.Content;

/// <summary>How a bundle file is stored.</summary>
public enum BundleForm
{
    /// <summary>The plain bundle.</summary>
    Plain,
    /// <summary>Filler bytes, then the plain bundle.</summary>
    Offset,
    /// <summary>Every byte XOR-ed with the mask.</summary>
    Masked,
}
