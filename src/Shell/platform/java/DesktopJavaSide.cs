// The desktop stand-in for the device's Java side: the few Android classes the shell reaches (the
// activity with its package name and clipboard service, clip data, the activity adapter with the real
// screen size) answering as the device does. The clipboard is an in-process value. A call the device
// would not know fails as it would there, with a JavaException.
using Engine.Platform;
using Engine.World;

namespace Shell.Platform.Java;

/// <summary>Java side played in-process on the desktop.</summary>
public sealed class DesktopJavaSide : IJavaSide
{
    /// <summary>The activity adapter class of the application's Java side.</summary>
    public const string ActivityAdapterClass = "com.marrowfen.gkol.EnginePlayerActivityAdapter";

    private readonly Dictionary<string, StandInClass> classes = new(StringComparer.Ordinal);
    private object? primaryClip;

    /// <summary>Creates the stand-in; <paramref name="screenSize"/> gives the real screen size in pixels.</summary>
    public DesktopJavaSide(Func<(int Width, int Height)>? screenSize = null)
    {
        var size = screenSize ?? (() => ((int)Screen.Width, (int)Screen.Height));
        var clipboard = new StandInObject("android.content.ClipboardManager", new()
        {
            ["setPrimaryClip"] = args => { primaryClip = Arg<StandInObject>(args, 0, "setPrimaryClip"); return null; },
            ["getPrimaryClip"] = _ => primaryClip,
            ["hasPrimaryClip"] = _ => primaryClip != null,
        });
        var activity = new StandInObject("android.app.Activity", new()
        {
            ["getSystemService"] = args => Arg<string>(args, 0, "getSystemService") == "clipboard" ? clipboard : null,
            ["getPackageName"] = _ => Application.Identifier,
        });
        var adapter = new StandInObject(ActivityAdapterClass, new()
        {
            ["getRealWidth"] = _ => size().Width,
            ["getRealHeight"] = _ => size().Height,
        });
        Add(new StandInClass(JavaVm.PlayerClass, new(), new() { ["currentActivity"] = activity }));
        Add(new StandInClass("android.content.ClipData", new() { ["newPlainText"] = NewPlainText }, new()));
        Add(new StandInClass(ActivityAdapterClass, new() { ["getInstance"] = _ => adapter }, new()));
    }

    /// <inheritdoc />
    public JavaClass FindClass(string name) =>
        classes.TryGetValue(name, out var found) ? found : throw new JavaException($"ClassNotFoundException: {name}");

    private void Add(StandInClass c) => classes.Add(c.Name, c);

    private static StandInObject NewPlainText(object?[] args)
    {
        var label = Arg<string>(args, 0, "newPlainText");
        var text = Arg<string?>(args, 1, "newPlainText") ?? "";
        var item = new StandInObject("android.content.ClipData$Item", new() { ["getText"] = _ => text });
        return new StandInObject("android.content.ClipData", new()
        {
            ["getItemCount"] = _ => 1,
            ["getItemAt"] = a => Arg<int>(a, 0, "getItemAt") == 0 ? item : throw new JavaException("IndexOutOfBoundsException: clip has 1 item"),
            ["getDescription"] = _ => label,
        });
    }

    private static T Arg<T>(object?[] args, int index, string method)
    {
        if (index >= args.Length) throw new JavaException($"NoSuchMethodError: {method} with {args.Length} arguments");
        return args[index] is T typed ? typed
            : args[index] == null && default(T) == null ? default!
            : throw new JavaException($"NoSuchMethodError: {method} argument {index} is {args[index]?.GetType().Name ?? "null"}");
    }

    private sealed class StandInObject(string className, Dictionary<string, Func<object?[], object?>> methods) : JavaObject
    {
        public override string ClassName => className;

        public override object? Call(string method, params object?[] args) =>
            methods.TryGetValue(method, out var m) ? m(args) : throw new JavaException($"NoSuchMethodError: {className}.{method}");
    }

    private sealed class StandInClass(string name, Dictionary<string, Func<object?[], object?>> statics, Dictionary<string, object?> fields) : JavaClass
    {
        public override string Name => name;

        public override object? CallStatic(string method, params object?[] args) =>
            statics.TryGetValue(method, out var m) ? m(args) : throw new JavaException($"NoSuchMethodError: {name}.{method}");

        public override object? GetStatic(string field) =>
            fields.TryGetValue(field, out var v) ? v : throw new JavaException($"NoSuchFieldError: {name}.{field}");
    }
}
