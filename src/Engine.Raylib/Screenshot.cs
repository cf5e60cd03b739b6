using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// Writes what the window shows to an image file (PNG by extension).
/// Raylib's own TakeScreenshot keeps only the file name and writes into the working folder,
/// so the frame is read back and exported to the full path here.
public static class Screenshot
{
    /// Call once the frame is drawn and its batch flushed, before it is presented; main thread.
    /// Returns false when the file cannot be written.
    public static bool Save(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
