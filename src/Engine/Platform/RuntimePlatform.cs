// The platform the game believes it runs on. The desktop build can pretend to be a phone or the web
// (`--platform android`), so the shell's per-platform branches run on the desktop.
namespace Engine.Platform;

/// <summary>The platforms the game knows how to behave on.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WebGLPlayer,
    WindowsPlayer,
    WindowsEditor,
    LinuxPlayer,
    OSXPlayer,
}
