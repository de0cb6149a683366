// A Lua class on a user-interface element: start (with the element's transform), fixed steps and
// pointer down and up reach the instance; the event data stays on this side. The same as the
// variant without fixed steps, plus those steps.

/// <summary>A pointer-handling behaviour driven by a Lua class.</summary>
public class LuaBehaviourDownUpBase : LuaBehaviourDownUpBaseWithoutUpdate
{
    protected override void FixedStep() => table?.CallMethod("FixedUpdate");
}
