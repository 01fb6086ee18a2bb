namespace NineSquares.Platform.Ui;

/// <summary>
/// A picture resource. It only knows its file and size; the window backend uploads the pixels
/// when the picture is first drawn, so the game and its tests never touch the graphics library.
/// </summary>
public sealed class Sprite
{
    internal Sprite(string path, string file, int width, int height)
    {
        Path = path;
        File = file;
        Width = width;
        Height = height;
    }

    /// <summary>The resource path without extension, e.g. "Lesson_0_res/image_snail".</summary>
    public string Path { get; }

    /// <summary>The file on disk.</summary>
    public string File { get; }

    public int Width { get; }

    public int Height { get; }

    public override string ToString() => Path;
}
