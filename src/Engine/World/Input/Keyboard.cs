// Key presses as behaviours read them: whether a key went down this frame. In a window the real
// keyboard answers; headless nothing is pressed; tests set a scripted source.
using Raylib_cs;

namespace Engine.World;

/// <summary>The keys the engine and the game listen for (the window's key codes).</summary>
public enum Key
{
    Escape = 256,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Answers whether a key went down in the current frame.</summary>
public interface IKeySource
{
    bool WasPressed(Key key);
}

/// <summary>Key presses of the current frame, from a swappable source.</summary>
public static class Keyboard
{
    // What this class keeps for the process, held by the engine's services (reset with them).
    private sealed class RunState
    {
        public IKeySource source = WindowKeys.Instance;
    }

    private static RunState S => Engine.Hosting.EngineServices.Current.Get(static () => new RunState());

    private static IKeySource source { get => S.source; set => S.source = value; }

    /// <summary>Where presses come from: the window's keyboard unless a test sets another.</summary>
    public static IKeySource Source
    {
        get => source;
        set => source = value ?? WindowKeys.Instance;
    }

    /// <summary>Whether the key went down this frame.</summary>
    public static bool WasPressed(Key key) => source.WasPressed(key);

    private sealed class WindowKeys : IKeySource
    {
        public static readonly WindowKeys Instance = new();
        public bool WasPressed(Key key) => Raylib.IsWindowReady() && Raylib.IsKeyPressed((KeyboardKey)(int)key);
    }
}
