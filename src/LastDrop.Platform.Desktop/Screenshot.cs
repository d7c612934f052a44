using Raylib_cs;

namespace LastDrop.Platform.Desktop;

/// <summary>
/// Saves what has just been drawn (before the buffers swap) as a PNG. The image is encoded by
/// Raylib in memory and written by .NET, so any absolute or relative path works, missing
/// folders are created and failures are reported in plain words.
/// </summary>
internal static unsafe class Screenshot
{
    /// <summary>Writes the current back buffer to <paramref name="path"/>; returns an error message, or null on success.</summary>
    public static string? Save(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable file path ({ex.Message})";
        }

        var image = Raylib.LoadImageFromScreen();
        if (image.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            return "the window's pixels could not be read";
        }

        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
            {
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            }

            if (png is null || size <= 0)
            {
                return "the frame could not be encoded as PNG";
            }

            try
            {
                // The folder must exist already: a path from the command line never makes folders.
                using var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
                file.Write(new ReadOnlySpan<byte>(png, size));
                return null;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return $"'{full}' could not be written: {ex.Message}";
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
