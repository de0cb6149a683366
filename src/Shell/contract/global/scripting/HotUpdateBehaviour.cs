// A behaviour for code loaded at run time to derive from or attach; it does nothing itself.
/// <summary>A behaviour with an empty per-frame hook.</summary>
public class HotUpdateBehaviour : Engine.Core.Behaviour
{
    protected override void Update() { }
}
