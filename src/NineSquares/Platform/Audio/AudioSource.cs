namespace NineSquares.Platform.Audio;

/// <summary>
/// Plays one clip at a time. Setting a different clip stops what is playing; Play restarts the clip
/// from its beginning. The device keeps the time of a playing clip, so the source needs no clock:
/// the loop may sleep through a whole clip.
/// </summary>
public sealed class AudioSource
{
    private readonly IAudioDevice _device;
    private AudioClip? _clip;

    /// <summary>A clip was handed to the device and not stopped since (it may have ended on its own).</summary>
    private bool _started;

    public AudioSource(string name, IAudioDevice device)
    {
        Name = name;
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

    public string? LastPlayed { get; private set; }

    public void Play()
    {
        if (_clip == null)
        {
            return;
        }

        PlayCount++;
        LastPlayed = _clip.Path;
        _started = true;
        _device.Play(this, _clip);
    }

    public void Stop()
    {
        if (_started)
        {
            _started = false;
            _device.Stop(this);
        }
    }
}
