// Result codes of the SDK's messages.
namespace VR;

/// <summary>Result codes sent by the SDK.</summary>
public static class VaroRtnCode
{
    /// <summary>"Code" of a successful initialisation or login.</summary>
    public const int initSucc = 1;
}
