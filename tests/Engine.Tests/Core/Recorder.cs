/*
 * Turns each callback a behaviour receives into one "Id.callback" line, so tests can compare whole
 * sequences as lists of strings.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared log.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Tests may replace Log and Id to merge several recorders into one list. Both are read at each
    /// callback, so a change affects later entries only.
    /// </summary>
    public List<string> Log = new();
    public string Id = "r";

    private void Add(string what) => Log.Add($"{Id}.{what}");
    protected internal override void OnCreate() => Add("create");
    protected internal override void OnEnable() => Add("enable");
    protected internal override void Start() => Add("start");
    protected internal override void FixedStep() => Add("fixed");
    protected internal override void Update() => Add("update");
    protected internal override void LateUpdate() => Add("late");
    protected internal override void OnDisable() => Add("disable");
    protected internal override void OnDestroy() => Add("destroy");
    /// <summary>
    /// A bool formats with a capital, giving entries such as "r.focus:False".
    /// </summary>
    protected internal override void OnApplicationFocus(bool focus) => Add($"focus:{focus}");
    protected internal override void OnApplicationPause(bool paused) => Add($"pause:{paused}");
    protected internal override void OnApplicationQuit() => Add("quit");
}
