using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Plays clips through Raylib. Each clip is loaded once; a clip started again restarts, so the same
/// instruction never echoes over itself. Until the device is open, and for good without a sound
/// device, the game simply stays silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Sound> _playing = [];
    private bool _open;
    private ILog? _log;

    /// <summary>Opens the sound device; called on the window's thread once the window is open.</summary>
    public void Open(ILog log)
    {
        _log = log;
        _open = SoundDevice.Open(log);
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!_open)
        {
            return;
        }

        MainThread.Assert(nameof(Play));
        Stop(source);
        if (!_sounds.TryGetValue(clip.File, out var sound))
        {
            var loaded = RL.LoadSound(clip.File);
            sound = RL.IsSoundValid(loaded) ? loaded : null;
            _sounds[clip.File] = sound;
            if (sound == null)
            {
                // Remembered as failed, so said once however often the clip is asked for.
                _log?.Warning($"The clip {clip.File} could not be decoded; it stays silent.");
            }
        }

        if (sound is { } s)
        {
            RL.PlaySound(s);
            _playing[source] = s;
        }
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source, out var s))
        {
            MainThread.Assert(nameof(Stop));
            RL.StopSound(s);
        }
    }

    public void Dispose()
    {
        MainThread.Assert(nameof(Dispose));
        foreach (var s in _sounds.Values)
        {
            if (s is { } sound)
            {
                RL.UnloadSound(sound);
            }
        }

        _sounds.Clear();
    }
}
