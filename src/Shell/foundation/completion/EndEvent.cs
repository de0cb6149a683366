// The end event of a start-up step: actions appended in order, each run once when it fires.
namespace Shell.Foundation.Completion;

/// <summary>A multicast callback fired once; an action that throws is logged and the rest still run.</summary>
public sealed class EndEvent
{
    private readonly List<Action> actions = new();

    /// <summary>Appends an action.</summary>
    public void Add(Action action) => actions.Add(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>Whether any action was appended.</summary>
    public bool HasActions => actions.Count > 0;

    /// <summary>Runs every appended action once, in the order of appending, and forgets them.</summary>
    public void Fire()
    {
        var run = actions.ToArray();
        actions.Clear();
        foreach (var action in run)
        {
            try { action(); }
            catch (Exception e) { Engine.Platform.EngineLog.Exception(e); }
        }
    }
}
