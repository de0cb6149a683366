// Text resources packaged with the application, as start-up code reads them: the engine's packaged
// resources beside the executable ("base_setting", "Localization/zh-cn"), or another folder when set
// (tests point it at a folder of their own).
using Engine.Assets;

namespace Shell.Foundation.Settings;

/// <summary>Looks up packaged text resources by name.</summary>
public static class PackagedText
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public PackagedResources? resources;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    private static PackagedResources? resources { get => S.resources; set => S.resources = value; }

    /// <summary>The folder the resources are read from; "Resources" beside the executable unless set.</summary>
    public static string Root
    {
        get => Resources.Root;
        set => resources = new PackagedResources(value);
    }

    private static PackagedResources Resources => resources ?? PackagedResources.Shipped;

    /// <summary>The file that holds the resource <paramref name="name"/>, or null when none is packaged.</summary>
    public static string? FindFile(string name) => Resources.FindFile(name);

    /// <summary>The text of the resource <paramref name="name"/>, or null when none is packaged.</summary>
    public static string? Load(string name) => Resources.LoadText(name)?.Text;
}
