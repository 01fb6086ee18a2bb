using NineSquares.Platform.Audio;

namespace NineSquares.Tests.Support;

/// <summary>An audio device that keeps which clip each source is playing: a clip plays until stopped or replaced.</summary>
public sealed class RecordingAudio : IAudioDevice
{
    private readonly Dictionary<string, string> _playing = [];

    /// <summary>Every start and stop, in order: "source: clip" or "source: stop".</summary>
    public List<string> Events { get; } = [];

    /// <summary>The clip the named source is playing now, or null.</summary>
    public string? Playing(string source) => _playing.GetValueOrDefault(source);

    public void Play(AudioSource source, AudioClip clip)
    {
        _playing[source.Name] = clip.Path;
        Events.Add($"{source.Name}: {clip.Path}");
    }

    public void Stop(AudioSource source)
    {
        _playing.Remove(source.Name);
        Events.Add($"{source.Name}: stop");
    }
}
