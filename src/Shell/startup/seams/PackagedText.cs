// Text resources packaged with the application: files in the "Resources" folder beside the executable,
// found by name without extension ("base_setting", "Localization/zh-cn"). The engine's asset layer will
// offer the same lookup; until then start-up code reads them here.
namespace Shell.Startup;

/// <summary>Looks up packaged text resources by name.</summary>
public static class PackagedText
{
    private static readonly string[] Extensions = [".json", ".txt", ".bytes"];
    private static string? root;

    /// <summary>The folder the resources are read from; "Resources" beside the executable unless set.</summary>
    public static string Root
    {
        get => root ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        set => root = value;
    }

    /// <summary>Returns to the folder beside the executable.</summary>
    internal static void Reset() => root = null;

    /// <summary>The text of the resource <paramref name="name"/>, or null when none is packaged.</summary>
    public static string? Load(string name)
    {
        var path = Find(name);
        return path == null ? null : File.ReadAllText(path);
    }

    /// <summary>The file behind the resource <paramref name="name"/>, or null when none is packaged.</summary>
    public static string? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Names are resource names, not paths: nothing may climb out of the resource folder.
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Split('/', '\\').Any(part => part is "" or "." or ".."))
            return null;
        foreach (var extension in Extensions)
        {
            var path = Path.Combine(Root, name + extension);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
