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
    /// <summary>The engine's Java player class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.marrowfen.engine.EnginePlayer";

    private static IJavaSide? current;

    /// <summary>The Java side in use: the desktop stand-in unless another is set.</summary>
    public static IJavaSide Current
    {
        get => current ??= new DesktopJavaSide();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Forgets the Java side, so the next use starts a fresh stand-in (for tests).</summary>
    public static void Reset() => current = null;

    /// <summary>The class with this full name.</summary>
    public static JavaClass FindClass(string name) => Current.FindClass(name);

    /// <summary>The engine's current Java activity.</summary>
    public static JavaObject? CurrentActivity() => FindClass(PlayerClass).GetStatic<JavaObject>("currentActivity");
}
