namespace NineSquares.Platform.Audio;

/// <summary>What actually makes sound. The headless device only keeps time; the window backend plays.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source, AudioClip clip);

    void Stop(AudioSource source);
}

/// <summary>A device that plays nothing (tests, and machines without a sound card).</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void Play(AudioSource source, AudioClip clip)
    {
    }

    public void Stop(AudioSource source)
    {
    }
}
