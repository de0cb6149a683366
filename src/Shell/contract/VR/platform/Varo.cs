// A second bridge behaviour with nothing of its own; it shares the callbacks of its base.
namespace VR;

/// <summary>An empty bridge behaviour.</summary>
public sealed class Varo : VaroSDKBase
{
}
