using System.Collections.Concurrent;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Plays clips through Raylib on a thread of its own, the only one that touches the sound device: the
/// device opens there, and each clip is decoded there when first played, so neither ever holds up a
/// frame (a clip's decoding takes a few milliseconds; Play only hands it over). The interface's sounds
/// stay decoded; of the others only the last few (<see cref="ClipCache{T}"/>). A clip started again
/// restarts, so the same instruction never echoes over itself. Until the device is open, and for good
/// without a sound device, the game simply stays silent.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Instructions held besides the interface's sounds: the one playing and the two before it.</summary>
    private const int RecentClips = 3;

    private readonly BlockingCollection<Action> _commands = [];
    private string[] _keep = [];
    private Thread? _thread;

    /// <summary>Set by the sound thread when no device could be opened: from then on nothing is handed over.</summary>
    private volatile bool _silent;

    // Owned by the sound thread.
    private readonly Dictionary<AudioSource, Sound> _playing = [];
    private ClipCache<Sound>? _clips;
    private ILog? _log;

    /// <summary>Names the clips to hold for the whole run (the interface's sounds); given before <see cref="Open"/>.</summary>
    public void Keep(IEnumerable<AudioClip?> clips) => _keep = clips.OfType<AudioClip>().Select(c => c.File).Distinct().ToArray();

    /// <summary>Starts the sound thread, which opens the device; called once the window is open.</summary>
    public void Open(ILog log)
    {
        _log = log;
        _thread = new Thread(Run) { IsBackground = true, Name = "sound" };
        _thread.Start();
    }

    public void Play(AudioSource source, AudioClip clip) => Send(() => Start(source, clip.File));

    public void Stop(AudioSource source) => Send(() => Halt(source));

    /// <summary>Stops every clip, unloads them and closes the device, waiting a moment for the sound thread.</summary>
    public void Dispose()
    {
        _commands.CompleteAdding();
        _thread?.Join(TimeSpan.FromSeconds(2));
    }

    private void Send(Action command)
    {
        if (_thread == null || _silent || _commands.IsAddingCompleted)
        {
            return;
        }

        try
        {
            _commands.Add(command);
        }
        catch (InvalidOperationException)
        {
            // closing meanwhile
        }
    }

    private void Run()
    {
        if (!SoundDevice.Open(_log!))
        {
            _silent = true;
            return;
        }

        try
        {
            _clips = new ClipCache<Sound>(RecentClips, Load, RL.UnloadSound);
            foreach (var file in _keep)
            {
                _clips.Keep(file);
            }

            foreach (var command in _commands.GetConsumingEnumerable())
            {
                command();
            }

            foreach (var s in _playing.Values)
            {
                RL.StopSound(s);
            }

            _playing.Clear();
            _clips.Clear();
        }
        finally
        {
            SoundDevice.Close();
        }
    }

    private void Start(AudioSource source, string file)
    {
        Halt(source);
        if (_clips!.Get(file, InUse) is { } sound)
        {
            RL.PlaySound(sound);
            _playing[source] = sound;
        }

        if (_clips.Unloaded)
        {
            MemoryPolicy.AfterNativeRelease();
        }
    }

    private void Halt(AudioSource source)
    {
        if (_playing.Remove(source, out var s))
        {
            RL.StopSound(s);
        }
    }

    // A source's last clip stays loaded even once it has ended: stopping it later must not touch a freed one.
    private bool InUse(Sound sound) => _playing.Values.Any(p => p.Stream.Buffer == sound.Stream.Buffer);

    private Sound? Load(string file)
    {
        var sound = RL.LoadSound(file);
        if (RL.IsSoundValid(sound))
        {
            return sound;
        }

        _log!.Warning($"the sound {file} could not be decoded; it stays silent.");
        return null;
    }
}
