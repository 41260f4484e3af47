using Engine.Runtime;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>Writes what has been drawn this frame to a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Call between drawing and the end of the frame: the image is read back before the buffers swap,
    /// whose contents are not kept afterwards.</summary>
    public static bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            var image = LoadImageFromScreen();
            try
            {
                if (ExportImage(image, full))
                {
                    Log.Info($"Screenshot written to {full}");
                    return true;
                }
            }
            finally
            {
                UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
        Log.Error($"Screenshot {path} could not be written.");
        return false;
    }
}
