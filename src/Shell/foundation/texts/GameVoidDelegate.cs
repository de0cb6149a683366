// A callback without arguments or result, as the shell's events use it.
namespace Shell.Foundation.Texts;

/// <summary>A callback without arguments.</summary>
public delegate void GameVoidDelegate();
