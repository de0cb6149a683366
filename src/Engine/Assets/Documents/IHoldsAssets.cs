// Implemented by assets that keep other assets alive (documents hold the assets their fields name).
namespace Engine.Assets.Documents;

/// <summary>An asset that holds references to other assets.</summary>
public interface IHoldsAssets
{
    /// <summary>The assets this one refers to.</summary>
    IEnumerable<Asset> HeldAssets { get; }
}
