using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// Writes what the window shows to an image file (PNG by extension).
/// Raylib's own TakeScreenshot keeps only the file name and writes into the working folder,
/// so the frame is read back and exported to the full path here.
public static class Screenshot
{
    /// Call after the frame is drawn (after EndDrawing), on the main thread.
    public static bool Save(string path)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var image = Rl.LoadImageFromScreen();
        try
        {
            return Rl.ExportImage(image, full);
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
