// Where Java classes come from. A phone build plugs in its interop; the desktop build uses the
// stand-in Java side, so the Android branches of the shell run unchanged on the desktop.
namespace Shell.Platform.Java;

/// <summary>A source of Java classes.</summary>
public interface IJavaSide
{
    /// <summary>The class with this full name.</summary>
    /// <exception cref="JavaException">No such class.</exception>
    JavaClass FindClass(string name);
}

/// <summary>The process's Java side.</summary>
public static class JavaVm
{
    // What this class keeps for one run, held by the run's services (reset with them).
    private sealed class RunState
    {
        public IJavaSide? current;
    }

    private static RunState S => Shell.ShellServices.Current.Get(static () => new RunState());

    /// <summary>The engine's Java player class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.marrowfen.engine.EnginePlayer";

    private static IJavaSide? current { get => S.current; set => S.current = value; }

    /// <summary>The Java side in use: the desktop stand-in unless another is set.</summary>
    public static IJavaSide Current
    {
        get => current ??= new DesktopJavaSide();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The class with this full name.</summary>
    public static JavaClass FindClass(string name) => Current.FindClass(name);

    /// <summary>The engine's current Java activity.</summary>
    public static JavaObject? CurrentActivity() => FindClass(PlayerClass).GetStatic<JavaObject>("currentActivity");
}
