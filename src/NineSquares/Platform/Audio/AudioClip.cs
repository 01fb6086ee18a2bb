namespace NineSquares.Platform.Audio;

/// <summary>A sound resource: its file and its length in seconds.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, string file, double length)
    {
        Path = path;
        File = file;
        Length = length;
    }

    /// <summary>The resource path without extension, e.g. "Lesson_0_res/voice_lesson0_en".</summary>
    public string Path { get; }

    public string File { get; }

    /// <summary>Playing time in seconds (0 when the file's length could not be read).</summary>
    public double Length { get; }

    public override string ToString() => Path;
}
