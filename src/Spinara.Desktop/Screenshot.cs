using Raylib_cs;

namespace Spinara.Desktop;

public static class Screenshot
{
    /// <summary>Reads the last frame back and writes it as PNG to an absolute path
    /// (raylib's own screenshot call ignores folders).</summary>
    public static void Save(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path)) Console.Error.WriteLine($"could not write the screenshot {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
