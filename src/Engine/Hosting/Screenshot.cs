// Writes what has been drawn to the window so far as a PNG.
using Raylib_cs;

namespace Engine.Hosting;

/// <summary>Screen capture for the window host.</summary>
public static class Screenshot
{
    /// <summary>Flushes pending draws and writes the current back buffer to <paramref name="path"/> as PNG; returns whether it was written.</summary>
    public static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Platform.EngineLog.Error($"screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full))
            {
                Platform.EngineLog.Error($"screenshot could not be written to {full}");
                return false;
            }
            Platform.EngineLog.Info($"screenshot written to {full}");
            return true;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
