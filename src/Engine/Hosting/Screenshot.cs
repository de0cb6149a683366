// Writes what has been drawn to the window so far as a PNG.
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>Screen capture for the window host.</summary>
public static class Screenshot
{
    /// <summary>Flushes pending draws and writes the current back buffer to <paramref name="path"/> as PNG.</summary>
    public static void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
                Platform.EngineLog.Error($"screenshot could not be written to {full}");
            else
                Platform.EngineLog.Info($"screenshot written to {full}");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
