// A parsed and fully checked document: what to create and which values to assign. Building from a
// plan cannot fail for reasons in the data, because every type, field, reference and asset was
// resolved when the plan was made. Mutable values (lists, arrays, records) are made fresh per build.
using System.Numerics;
using System.Reflection;
using Engine.Core;

namespace Engine.Assets.Documents;

internal sealed record ObjectPlan(string Id, string Name, int Parent, string Tag, int Layer, bool Active,
    Vector3 Position, Vector3 Scale, float RotationZ, List<ComponentPlan> Components);

internal sealed record ComponentPlan(string Id, Type Type, List<FieldPlan> Fields);

internal sealed record FieldPlan(string Name, MemberInfo Member, ValuePlan Value)
{
    public void Assign(object owner, BuildContext ctx)
    {
        var value = Value.Make(ctx);
        if (Member is FieldInfo f) f.SetValue(owner, value);
        else ((PropertyInfo)Member).SetValue(owner, value);
    }
}

/// <summary>The objects and components made so far by one build, by plan index.</summary>
internal sealed class BuildContext(SceneObject[] objects, Component[][] components)
{
    public SceneObject[] Objects { get; } = objects;
    public Component[][] Components { get; } = components;
}

internal abstract class ValuePlan
{
    public abstract object? Make(BuildContext ctx);
}

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;
    public override object? Make(BuildContext ctx) => Value;
}

internal sealed class ObjectRefPlan(int obj, bool transform) : ValuePlan
{
    public override object Make(BuildContext ctx) => transform ? ctx.Objects[obj].Transform : ctx.Objects[obj];
}

internal sealed class ComponentRefPlan(int obj, int component) : ValuePlan
{
    public override object Make(BuildContext ctx) => ctx.Components[obj][component];
}

internal sealed class ArrayPlan(Type element, ValuePlan[] items) : ValuePlan
{
    public override object Make(BuildContext ctx)
    {
        var array = Array.CreateInstance(element, items.Length);
        for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Make(ctx), i);
        return array;
    }
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object Make(BuildContext ctx)
    {
        var list = (System.Collections.IList)Activator.CreateInstance(listType)!;
        foreach (var item in items) list.Add(item.Make(ctx));
        return list;
    }
}

internal sealed class RecordPlan(Type type, (FieldInfo Field, ValuePlan Value)[] fields) : ValuePlan
{
    public override object Make(BuildContext ctx)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (field, value) in fields) field.SetValue(record, value.Make(ctx));
        return record;
    }
}

internal sealed record CallPlan(int Obj, int Component, MethodInfo Method, ValuePlan? Argument);

internal sealed class EventPlan(CallPlan[] calls) : ValuePlan
{
    public override object Make(BuildContext ctx)
    {
        var e = new PersistentEvent();
        foreach (var c in calls)
            e.Calls.Add(new PersistentCall(ctx.Components[c.Obj][c.Component], c.Method, c.Argument is not null, c.Argument?.Make(ctx)));
        return e;
    }
}
