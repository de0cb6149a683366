// The shell's table from short names to shaders: two built-in entries found by shader name, a
// lookup, and a shader load through the asset manager that reports completion.
using Engine.Rendering.Materials;

namespace Game.Logic;

/// <summary>Short names to shaders, for the game's code.</summary>
public class CSShaderManager
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public CSShaderManager? instance;
        public Action<string, int, int, int, Action> LoadAsset = DefaultLoad;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    public const string UnlitTexture = "UnlitTexture";
    public const string SceneUnitAlpaha = "SceneUnitAlpaha";

    private static CSShaderManager? instance { get => S.instance; set => S.instance = value; }

    public Dictionary<string, Shader?> shaderDict = new(StringComparer.Ordinal);

    /// <summary>
    /// The asset manager's get-asset operation (path, hold time, priority, load mode, completion): the
    /// game's asset manager unless replaced (tests replace it to see what is asked for).
    /// </summary>
    public static Action<string, int, int, int, Action> LoadAsset { get => S.LoadAsset; set => S.LoadAsset = value; }

    private static void DefaultLoad(string path, int holdTime, int priority, int loadMode, Action done) =>
        Shell.ShellServices.Assets.GetAsset(path, holdTime, _ => done(), (uint)priority, loadMode);

    public static CSShaderManager GetInstance() => instance ??= new CSShaderManager();

    /// <summary>The shader stored under the name; a missing name throws <see cref="KeyNotFoundException"/>.</summary>
    public Shader? GetShader(string name) => shaderDict[name];

    /// <summary>Stores the engine's "Dmpo/UnlitTexture" and "Dmpo/SceneUnitAlpaha" (none when missing).</summary>
    public void TempInitShader()
    {
        shaderDict[UnlitTexture] = Shader.Find("Dmpo/UnlitTexture");
        shaderDict[SceneUnitAlpaha] = Shader.Find("Dmpo/SceneUnitAlpaha");
    }

    /// <summary>Loads the asset at <paramref name="path"/> through the asset manager (priority 5, load mode 1) and calls <paramref name="completed"/> when it reports completion.</summary>
    public void InitShader(string path, int holdTime, string shaderName, Action completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        LoadAsset(path, holdTime, 5, 1, () => OnObjectLoaded(path, shaderName, completed));
    }

    public void OnObjectLoaded(string path, string name, Action completed) => completed();

    /// <summary>Forgets the table and the loader (fresh process).</summary>
    internal static void Reset()
    {
        instance = null;
        LoadAsset = DefaultLoad;
    }
}
