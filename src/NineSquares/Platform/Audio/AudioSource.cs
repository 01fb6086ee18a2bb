namespace NineSquares.Platform.Audio;

/// <summary>
/// Plays one clip at a time. Setting a different clip stops what is playing; Play restarts the clip
/// from its beginning. Keeps a short record of what it played for tests and diagnostics.
/// </summary>
public sealed class AudioSource
{
    private const int HistoryLimit = 64;
    private readonly Queue<string> _history = new();
    private readonly IClock _clock;
    private readonly IAudioDevice _device;
    private AudioClip? _clip;
    private double _endsAt = double.NegativeInfinity;

    public AudioSource(string name, IClock clock, IAudioDevice device)
    {
        Name = name;
        _clock = clock;
        _device = device;
    }

    public string Name { get; }

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(value, _clip))
            {
                Stop();
            }

            _clip = value;
        }
    }

    /// <summary>How many times playback has started since the run began.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The resource paths of the latest plays, oldest first (at most 64).</summary>
    public IReadOnlyCollection<string> History => _history;

    public string? LastPlayed { get; private set; }

    public bool IsPlaying => _clip != null && _clock.Now < _endsAt;

    public void Play()
    {
        if (_clip == null)
        {
            return;
        }

        PlayCount++;
        LastPlayed = _clip.Path;
        _history.Enqueue(_clip.Path);
        if (_history.Count > HistoryLimit)
        {
            _history.Dequeue();
        }

        _endsAt = _clock.Now + _clip.Length;
        _device.Play(this, _clip);
    }

    public void Stop()
    {
        if (IsPlaying)
        {
            _device.Stop(this);
        }

        _endsAt = double.NegativeInfinity;
    }
}
