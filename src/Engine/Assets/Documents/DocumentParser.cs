// Reads a scene or template document (JSON) into a checked DocumentPlan.
//
// Document form:
//   { "objects": [ { "id": "root", "name": "Root", "parent": null, "active": true, "tag": "Untagged",
//                    "layer": 0, "position": [x, y, z], "scale": [x, y, z], "rotationZ": 0,
//                    "components": [ { "id": "btn", "type": "Button", "fields": { ... } } ] } ] }
// Objects come in creation order; a parent is named by id and must come before its children.
// Ids are unique across objects and components. Field values by the field's declared type:
//   numbers, booleans, strings; enum members by name; vectors, colours and rectangles as number arrays;
//   { "object": id } for scene objects and transforms; { "component": id } for components;
//   { "asset": name } for assets (looked up by name and the field's type); arrays and lists as JSON
//   arrays; records (classes or structs with public fields) as JSON objects; stored calls as
//   [ { "target": componentId, "method": name, "argument": value? } ].
// Component types come only from ComponentRegistry; fields are the public instance fields and settable
// properties of the registered type.
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Core;

namespace Engine.Assets.Documents;

/// <summary>
/// Turns document JSON into ObjectPlans whose references are plan indices and whose values are
/// ValuePlans; no scene object or component is created here. Parse opens the JSON and runs
/// ParseObjects on a new parser. That method walks the objects twice: first for ids, object
/// properties and component types, then for field values. Convert picks a plan from the declared
/// type of the value and recurses through Record, Items and Event. The instance carries the id
/// tables, the assets found and the current place (objectName and field), which Error reads, so
/// those two must be up to date before a check that can throw.
/// </summary>
internal sealed class DocumentParser
{
    /// <summary>
    /// Deepest value Convert accepts, which bounds its recursion. A component field counts as 0, so
    /// a list in a field is at depth 0, its items are at 1, and a value at 33 throws.
    /// </summary>
    private const int MaxDepth = 32;
    /// <summary>
    /// The reader's limit counts JSON levels from the root, so it has to be larger than MaxDepth:
    /// an array as a field value is already at level 7 (root, objects, object, components,
    /// component, fields, value). Going past it surfaces in Parse as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 };
    /// <summary>
    /// A key outside this set is an error, so a misspelt property stops the load instead of being
    /// ignored. A new object property must be added here as well as read in ParseObjects.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "parent", "active", "tag", "layer", "position", "scale", "rotationZ", "components"];
    private static readonly HashSet<string> ComponentKeys = ["id", "type", "fields"];

    private readonly string document;
    private readonly IAssetResolver? assets;
    /// <summary>
    /// Object id to index in the document. The first pass fills it as it goes, so when a parent is
    /// looked up it holds just the earlier objects, which keeps a Parent index below the child's
    /// own.
    /// </summary>
    private readonly Dictionary<string, int> objectIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Component id to object index, index within that object, and registered type. The indices
    /// match BuildContext.Components, and the type lets ComponentRef and Event check a target
    /// before any component exists. A component without an id is not entered, so nothing can refer
    /// to it.
    /// </summary>
    private readonly Dictionary<string, (int Obj, int Comp, Type Type)> componentIds = new(StringComparer.Ordinal);
    private readonly List<Asset> heldAssets = new();
    private string objectName = "";
    private string field = "";

    private DocumentParser(string document, IAssetResolver? assets)
    {
        this.document = document;
        this.assets = assets;
    }

    /// <summary>Parses a document; every problem raises <see cref="DocumentException"/>.</summary>
    public static (List<ObjectPlan> Objects, List<Asset> Assets) Parse(string document, ReadOnlySpan<byte> json, IAssetResolver? assets)
    {
        JsonDocument doc;
        // JsonDocument keeps the memory it is given and reads from it later, which a span does not
        // allow, hence the copy.
        try { doc = JsonDocument.Parse(json.ToArray(), JsonOptions); }
        catch (JsonException e) { throw new DocumentException(document, "", "", "not valid JSON: " + e.Message, e); }
        // JsonElements can be read only until the document is disposed, so both passes run inside
        // this block. The plans that leave it hold no JsonElement.
        using (doc)
        {
            var parser = new DocumentParser(document, assets);
            var objects = parser.ParseObjects(doc.RootElement);
            // An asset named by several fields was added once per field; Distinct returns it once.
            return (objects, parser.heldAssets.Distinct().ToList());
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Error(...)", which the
    /// compiler accepts as the end of a path and inside ?? and switch expressions.
    /// </summary>
    private DocumentException Error(string problem) => new(document, objectName, field, problem);

    private List<ObjectPlan> ParseObjects(JsonElement root)
    {
        // The kind is tested first because TryGetProperty throws InvalidOperationException on
        // anything but an object. objectName is still empty here, so the message names the
        // document alone.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var list) || list.ValueKind != JsonValueKind.Array)
            throw Error("the document must be an object with an \"objects\" array");
        var elements = list.EnumerateArray().ToList();
        var plans = new List<ObjectPlan>(elements.Count);

        // First pass: objects, ids and component types, so references may point forwards.
        var componentElements = new List<List<JsonElement>>();
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            // The name has not been read yet, so an unknown key in the third entry is reported on
            // object '#2'.
            objectName = $"#{i}";
            field = "";
            if (e.ValueKind != JsonValueKind.Object) throw Error("an object entry must be a JSON object");
            foreach (var p in e.EnumerateObject())
                if (!ObjectKeys.Contains(p.Name)) { field = p.Name; throw Error("unknown object property"); }
            var name = OptionalString(e, "name") ?? "SceneObject";
            objectName = name;
            var id = RequiredString(e, "id");
            if (objectIds.ContainsKey(id) || componentIds.ContainsKey(id)) { field = "id"; throw Error($"id '{id}' is used twice"); }
            var parentId = OptionalString(e, "parent");
            // -1 marks an object without a parent. An object cannot name itself as parent, because
            // its own id is entered only after this lookup.
            var parent = -1;
            if (parentId is not null && !objectIds.TryGetValue(parentId, out parent))
            {
                field = "parent";
                throw Error($"parent '{parentId}' is not an object defined before this one");
            }
            objectIds[id] = i;

            field = "layer";
            // A missing layer is 0, but an explicit null is an error, since Number accepts only
            // JSON numbers. The string properties differ: OptionalString treats null as missing.
            var layer = e.TryGetProperty("layer", out var l) ? (int)Number(l, typeof(int)) : 0;
            if (layer is < 0 or > 31) throw Error($"layer {layer} is outside 0..31");
            field = "active";
            var active = !e.TryGetProperty("active", out var a) || Bool(a);
            field = "position";
            // Convert gives a ConstantPlan for a Vector3, and that ignores its context, so Make
            // can be passed null here. An explicit null throws in Convert because Vector3 is a
            // value type.
            var position = e.TryGetProperty("position", out var pos) ? (Vector3)Convert(pos, typeof(Vector3), 0)!.Make(null!)! : Vector3.Zero;
            field = "scale";
            var scale = e.TryGetProperty("scale", out var sc) ? (Vector3)Convert(sc, typeof(Vector3), 0)!.Make(null!)! : Vector3.One;
            field = "rotationZ";
            var rotation = e.TryGetProperty("rotationZ", out var r) ? (float)Number(r, typeof(float)) : 0f;
            field = "tag";
            var tag = OptionalString(e, "tag") ?? "Untagged";

            var components = new List<ComponentPlan>();
            // Runs parallel to components: the second pass finds the JSON of
            // plans[i].Components[c] at componentElements[i][c], so both lists must grow together.
            var compElements = new List<JsonElement>();
            if (e.TryGetProperty("components", out var comps))
            {
                field = "components";
                if (comps.ValueKind != JsonValueKind.Array) throw Error("\"components\" must be an array");
                foreach (var c in comps.EnumerateArray())
                {
                    field = $"components[{components.Count}]";
                    if (c.ValueKind != JsonValueKind.Object) throw Error("a component entry must be a JSON object");
                    foreach (var p in c.EnumerateObject())
                        if (!ComponentKeys.Contains(p.Name)) throw Error($"unknown component property '{p.Name}'");
                    var typeName = RequiredString(c, "type");
                    var type = ComponentRegistry.Find(typeName) ?? throw Error($"unknown component type '{typeName}'");
                    field = typeName;
                    var cid = OptionalString(c, "id");
                    if (cid is not null)
                    {
                        if (objectIds.ContainsKey(cid) || componentIds.ContainsKey(cid)) { field = typeName + ".id"; throw Error($"id '{cid}' is used twice"); }
                        // components.Count is read before the Add below, so it is this component's
                        // own index: 0 for the first, 1 for the second.
                        componentIds[cid] = (i, components.Count, type);
                    }
                    // The field list starts empty and the second pass fills it in place, because a
                    // field may refer to a component further down the document.
                    components.Add(new ComponentPlan(cid ?? "", type, new List<FieldPlan>()));
                    compElements.Add(c);
                }
            }
            componentElements.Add(compElements);
            plans.Add(new ObjectPlan(id, name, parent, tag, layer, active, position, scale, rotation, components));
        }

        // Second pass: field values, now that every id is known.
        for (var i = 0; i < plans.Count; i++)
        {
            objectName = plans[i].Name;
            for (var c = 0; c < plans[i].Components.Count; c++)
            {
                var plan = plans[i].Components[c];
                var typeName = ComponentRegistry.NameOf(plan.Type) ?? plan.Type.Name;
                // Without "fields" the plan keeps its empty list, so no member of the component is
                // assigned.
                if (!componentElements[i][c].TryGetProperty("fields", out var fields)) continue;
                field = typeName + ".fields";
                if (fields.ValueKind != JsonValueKind.Object) throw Error("\"fields\" must be an object");
                foreach (var p in fields.EnumerateObject())
                {
                    field = $"{typeName}.{p.Name}";
                    var member = FindMember(plan.Type, p.Name) ?? throw Error($"{typeName} has no public field or settable property '{p.Name}'");
                    var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                    plan.Fields.Add(new FieldPlan(p.Name, member, Convert(p.Value, memberType, 0)));
                }
            }
        }
        return plans;
    }

    // Member lookups by (type, name), shared by every parse; types are registered ones, names come from data.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MemberInfo?> memberCache = new();

    /// <summary>
    /// The lambda takes its input from the key alone, so an entry does not depend on the parse that
    /// made it. A name that is not found is cached too, as null.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name) => memberCache.GetOrAdd((type, name), static key => LookUpMember(key.Item1, key.Item2));

    /// <summary>
    /// Tries a field, then a property, and refuses readonly and const fields, indexers and
    /// properties without a public setter. FieldPlan.Assign relies on this, as it calls SetValue
    /// with no check of its own.
    /// </summary>
    private static MemberInfo? LookUpMember(Type type, string name)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public;
        if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f && IsContentMember(f)) return f;
        if (type.GetProperty(name, flags) is { } p && p.GetIndexParameters().Length == 0 && p.SetMethod is { IsPublic: true } && IsContentMember(p)) return p;
        return null;
    }

    // Members the engine's component base declares (its scene object, destroyed state) are not data.
    private static bool IsContentMember(MemberInfo m) => m.DeclaringType != typeof(Component) && m.DeclaringType != typeof(object);

    // ----- values -----

    private ValuePlan Convert(JsonElement e, Type type, int depth)
    {
        if (depth > MaxDepth) throw Error("values are nested too deeply");
        var underlying = Nullable.GetUnderlyingType(type);
        // Null fits reference types and nullable values: an int? member takes null or 5, while
        // null for an int throws.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && underlying is null) throw Error($"null is not a {type.Name}");
            return new ConstantPlan(null);
        }
        // From here on a T? is handled as T; reflection accepts a boxed T for a T? member.
        if (underlying is not null) type = underlying;

        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? new ConstantPlan(e.GetString()) : throw Error($"expected a string, found {e.ValueKind}");
        // bool is a primitive type too, so it must be tested before the Number line, which has no
        // case for it and would throw.
        if (type == typeof(bool)) return new ConstantPlan(Bool(e));
        if (type.IsEnum) return new ConstantPlan(EnumValue(e, type));
        if (type.IsPrimitive || type == typeof(decimal)) return new ConstantPlan(Number(e, type));
        // The vector cases must come before IsRecord: as structs they would pass it and then be
        // expected as JSON objects instead of number arrays.
        if (type == typeof(Vector2)) { var v = Floats(e, 2, 2); return new ConstantPlan(new Vector2(v[0], v[1])); }
        // The third number is optional: [3, 4] gives (3, 4, 0).
        if (type == typeof(Vector3)) { var v = Floats(e, 2, 3); return new ConstantPlan(new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0)); }
        if (type == typeof(Vector4)) { var v = Floats(e, 4, 4); return new ConstantPlan(new Vector4(v[0], v[1], v[2], v[3])); }
        // The fourth number is optional and defaults to 1, so [1, 0, 0] becomes (1, 0, 0, 1).
        if (type == typeof(Color)) { var v = Floats(e, 3, 4); return new ConstantPlan(new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1)); }
        if (type == typeof(Rect)) { var v = Floats(e, 4, 4); return new ConstantPlan(new Rect(v[0], v[1], v[2], v[3])); }
        if (type == typeof(SceneObject) || type == typeof(Transform)) return ObjectRef(e, type == typeof(Transform));
        if (typeof(Component).IsAssignableFrom(type)) return ComponentRef(e, type);
        if (typeof(Asset).IsAssignableFrom(type)) return AssetRef(e, type);
        // PersistentEvent has a public parameterless constructor and would pass IsRecord, so its
        // own case has to come first.
        if (type == typeof(PersistentEvent)) return Event(e, depth);
        // Arrays of higher rank fall through to the final throw, since IsRecord refuses anything
        // enumerable.
        if (type.IsArray && type.GetArrayRank() == 1)
            return new ArrayPlan(type.GetElementType()!, Items(e, type.GetElementType()!, depth));
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListPlan(type, Items(e, type.GetGenericArguments()[0], depth));
        if (IsRecord(type)) return Record(e, type, depth);
        throw Error($"fields of type {type.Name} cannot be stored in documents");
    }

    /// <summary>
    /// RecordPlan makes the instance with Activator.CreateInstance, which needs a concrete type
    /// and, for a class, a public parameterless constructor. Refusing enumerable types makes a
    /// Dictionary field end in Convert's error instead of being read as a record.
    /// </summary>
    private static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsPointer && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object)
        && !type.IsGenericTypeDefinition && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type);

    private ValuePlan Record(JsonElement e, Type type, int depth)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error($"expected an object for {type.Name}, found {e.ValueKind}");
        var fields = new List<(FieldInfo, ValuePlan)>();
        // Nested values change field, so each path is built from this saved prefix: with outer
        // "T.a", the keys x and y give "T.a.x" and "T.a.y".
        var outer = field;
        foreach (var p in e.EnumerateObject())
        {
            field = outer + "." + p.Name;
            // Unlike component members, record members can only be fields, not properties. A field
            // the JSON leaves out keeps the value the new instance starts with.
            var f = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (f is null || f.IsInitOnly || f.IsLiteral) throw Error($"{type.Name} has no public field '{p.Name}'");
            fields.Add((f, Convert(p.Value, f.FieldType, depth + 1)));
        }
        field = outer;
        return new RecordPlan(type, fields.ToArray());
    }

    private ValuePlan[] Items(JsonElement e, Type element, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error($"expected an array, found {e.ValueKind}");
        var outer = field;
        var items = new List<ValuePlan>();
        foreach (var item in e.EnumerateArray())
        {
            // items.Count is the index of the item about to be converted, so the first one reports
            // as [0]. An empty JSON array skips the loop and yields an empty array or list, not
            // null.
            field = $"{outer}[{items.Count}]";
            items.Add(Convert(item, element, depth + 1));
        }
        field = outer;
        return items.ToArray();
    }

    private ValuePlan ObjectRef(JsonElement e, bool transform)
    {
        var id = Reference(e, "object");
        return objectIds.TryGetValue(id, out var index)
            ? new ObjectRefPlan(index, transform)
            : throw Error($"refers to object '{id}', which the document does not define");
    }

    private ValuePlan ComponentRef(JsonElement e, Type type)
    {
        var id = Reference(e, "component");
        if (!componentIds.TryGetValue(id, out var c)) throw Error($"refers to component '{id}', which the document does not define");
        // A field declared with a base type or interface accepts any component whose registered
        // type derives from or implements it; the reverse is refused here, before a build could
        // fail on the assignment.
        if (!type.IsAssignableFrom(c.Type)) throw Error($"component '{id}' is a {c.Type.Name}, not a {type.Name}");
        return new ComponentRefPlan(c.Obj, c.Comp);
    }

    private ValuePlan AssetRef(JsonElement e, Type type)
    {
        var name = Reference(e, "asset");
        Asset? asset;
        // With no resolver the result is null, so an asset reference then fails below as not
        // found. AssetLoadException is wrapped to add the object and field to its message.
        try { asset = assets?.Resolve(name, type); }
        catch (AssetLoadException ex) { throw new DocumentException(document, objectName, field, ex.Message, ex); }
        if (asset is null) throw Error($"refers to {type.Name} asset '{name}', which cannot be found");
        heldAssets.Add(asset);
        // The plan stores the asset itself, so every build assigns the same instance, unlike lists
        // and records, which are made anew.
        return new ConstantPlan(asset);
    }

    private ValuePlan Event(JsonElement e, int depth)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error("stored calls must be an array");
        var outer = field;
        var calls = new List<CallPlan>();
        foreach (var call in e.EnumerateArray())
        {
            field = $"{outer}[{calls.Count}]";
            if (call.ValueKind != JsonValueKind.Object) throw Error("a stored call must be an object");
            foreach (var p in call.EnumerateObject())
                if (p.Name is not ("target" or "method" or "argument")) throw Error($"unknown stored call property '{p.Name}'");
            var target = RequiredString(call, "target");
            if (!componentIds.TryGetValue(target, out var c)) throw Error($"call target '{target}' is not a component of the document");
            var methodName = RequiredString(call, "method");
            // The presence of the key decides, not its value: "argument": null looks for a method
            // with one parameter and passes null, while leaving the key out looks for one with
            // none.
            var hasArgument = call.TryGetProperty("argument", out var argument);
            // The argument's type is unknown until the method is chosen, so the lookup goes by
            // parameter count and must find exactly one method. Its parameter type then tells
            // Convert how to read the argument.
            var method = PersistentCall.FindByArity(c.Type, methodName, hasArgument ? 1 : 0, out var why) ?? throw Error(why);
            var argumentPlan = hasArgument ? Convert(argument, method.GetParameters()[0].ParameterType, depth + 1) : null;
            calls.Add(new CallPlan(c.Obj, c.Comp, method, argumentPlan));
        }
        field = outer;
        return new EventPlan(calls.ToArray());
    }

    private string Reference(JsonElement e, string key)
    {
        // The single-key rule rejects an object that mixes a reference with other keys, such as
        // "object" beside "component". The kind test comes first because the calls after it throw
        // on a non-object.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var id) || id.ValueKind != JsonValueKind.String
            || e.EnumerateObject().Count() != 1)
            throw Error($"expected {{ \"{key}\": \"...\" }}");
        return id.GetString()!;
    }

    // ----- scalars -----

    private bool Bool(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error($"expected true or false, found {e.ValueKind}"),
    };

    private object EnumValue(JsonElement e, Type type)
    {
        // Enum.TryParse also reads numeric text, so a leading digit or minus sign is turned away
        // first. It reads comma lists as well: "A, B" is refused by IsDefined unless the combined
        // value is itself a member.
        if (e.ValueKind == JsonValueKind.String && e.GetString() is { } s && s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-'
            && Enum.TryParse(type, s, ignoreCase: false, out var value) && Enum.IsDefined(type, value!))
            return value!;
        throw Error($"expected a member name of {type.Name}");
    }

    /// <summary>
    /// The box holds exactly the type asked for, so a caller must unbox to that same type, as in
    /// (int)Number(l, typeof(int)). A null from an arm means the number does not fit: 300 for a
    /// byte, 1.5 for an int, or a float that overflows to infinity.
    /// </summary>
    private object Number(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Error($"expected a number, found {e.ValueKind}");
        object? value = type switch
        {
            _ when type == typeof(int) => e.TryGetInt32(out var v) ? v : null,
            _ when type == typeof(long) => e.TryGetInt64(out var v) ? v : null,
            _ when type == typeof(short) => e.TryGetInt16(out var v) ? v : null,
            _ when type == typeof(byte) => e.TryGetByte(out var v) ? v : null,
            _ when type == typeof(uint) => e.TryGetUInt32(out var v) ? v : null,
            _ when type == typeof(ulong) => e.TryGetUInt64(out var v) ? v : null,
            _ when type == typeof(float) => e.TryGetSingle(out var v) && float.IsFinite(v) ? v : null,
            _ when type == typeof(double) => e.TryGetDouble(out var v) && double.IsFinite(v) ? v : null,
            _ when type == typeof(decimal) => e.TryGetDecimal(out var v) ? v : null,
            _ => throw Error($"fields of type {type.Name} cannot be stored in documents"),
        };
        return value ?? throw Error($"{e.GetRawText()} is not a valid {type.Name}");
    }

    private float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error($"expected an array of {min}{(min == max ? "" : " to " + max)} numbers");
        // Elements are converted before they are counted, so a non-number is reported ahead of a
        // wrong length.
        var values = e.EnumerateArray().Select(x => (float)Number(x, typeof(float))).ToArray();
        if (values.Length < min || values.Length > max) throw Error($"expected {min}{(min == max ? "" : " to " + max)} numbers, found {values.Length}");
        return values;
    }

    private string RequiredString(JsonElement e, string key)
    {
        var value = OptionalString(e, key);
        // Missing, null and empty text all count as absent. This keeps empty ids out of objectIds,
        // so an empty parent never matches.
        if (string.IsNullOrEmpty(value)) { field = key; throw Error($"\"{key}\" is required"); }
        return value;
    }

    private string? OptionalString(JsonElement e, string key)
    {
        // Callers supply the default through ??, so null and a missing key give the same result,
        // while a value of another kind, such as a number, throws.
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) { field = key; throw Error($"\"{key}\" must be a string"); }
        return v.GetString();
    }
}
