namespace NineSquares.Platform.Audio;

/// <summary>A sound resource and its file.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, string file)
    {
        Path = path;
        File = file;
    }

    /// <summary>The resource path without extension, e.g. "Lesson_0_res/voice_lesson0_en".</summary>
    public string Path { get; }

    public string File { get; }

    public override string ToString() => Path;
}
