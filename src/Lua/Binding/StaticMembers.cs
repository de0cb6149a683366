// What Lua holds for a published type: the type's public static members (an enum's values among them).
namespace Lua.Binding;

/// <summary>The static side of a type, as Lua sees it.</summary>
internal sealed record StaticMembers(Type Type)
{
    public override string ToString() => "type " + Type.FullName;
}
