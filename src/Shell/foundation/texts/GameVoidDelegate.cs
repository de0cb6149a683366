// A callback without arguments or result, as the shell's events use it.
namespace Shell.Startup;

/// <summary>A callback without arguments.</summary>
public delegate void GameVoidDelegate();
