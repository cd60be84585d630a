using Raylib_cs;

namespace Drawbridge.Desktop;

/// <summary>Reads back the frame being drawn and saves it as a PNG.</summary>
public static unsafe class FrameCapture
{
    /// <summary>
    /// Saves what has been drawn so far in this frame. Call it after the frame's drawing and
    /// before the buffers are swapped: afterwards the back buffer holds nothing defined. The image
    /// has the framebuffer's pixels, so on a high-DPI monitor it is larger than the window.
    /// </summary>
    public static (int Width, int Height) SavePng(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8)
                png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new IOException("the frame could not be encoded as PNG");
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
                file.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
            return (image.Width, image.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
