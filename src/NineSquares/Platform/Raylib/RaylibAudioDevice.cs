using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib;

/// <summary>
/// Plays clips through Raylib on a thread of its own, the only one that touches the sound device: the
/// device opens there, and each clip is decoded there when first played, so neither ever holds up a
/// frame (Play only hands the request over). Clips are held decoded at their own format (22 kHz mono,
/// about 45 KB a second, not the device's 350 KB) and streamed to the device a chunk at a time; the
/// interface's sounds stay decoded, of the others only the last few (<see cref="ClipCache{T}"/>), so
/// memory does not grow with the clips a child has heard. A clip started again restarts, so the same
/// instruction never echoes over itself. Until the device is open, and for good without a sound
/// device, the game simply stays silent.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Instructions held besides the interface's sounds: the one playing and the two before it.</summary>
    private const int RecentClips = 3;

    /// <summary>Frames in each half of a stream's buffer: about 0.19 s at 22 kHz, how late the sound thread may be before a clip stutters.</summary>
    private const int PartFrames = 4096;

    /// <summary>How often the sound thread tops up the streams while one plays: well within a chunk's length.</summary>
    private const int TopUpMs = 40;

    /// <summary>What each source was last asked to do and the sound thread has not done yet: a clip's file to start, or null to stop.</summary>
    private readonly Dictionary<AudioSource, string?> _wanted = [];
    private readonly Lock _lock = new();
    private readonly AutoResetEvent _signal = new(false);
    private string[] _keep = [];
    private Thread? _thread;
    private bool _closing;

    /// <summary>Set by the sound thread when no device could be opened: from then on nothing is handed over.</summary>
    private volatile bool _silent;

    // Owned by the sound thread.
    private readonly Dictionary<AudioSource, Feed> _playing = [];
    private ClipCache<Wave>? _clips;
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

    public void Play(AudioSource source, AudioClip clip) => Want(source, clip.File);

    public void Stop(AudioSource source) => Want(source, null);

    /// <summary>Stops every clip, unloads them and closes the device, waiting a moment for the sound thread.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            _closing = true;
        }

        _signal.Set();
        if (_thread?.Join(TimeSpan.FromSeconds(2)) != false)
        {
            _signal.Dispose();
        }
    }

    /// <summary>
    /// Hands a request to the sound thread. Only the latest per source counts: requests made faster than
    /// clips decode (a soak, a child pressing fast) replace each other instead of queueing up.
    /// </summary>
    private void Want(AudioSource source, string? file)
    {
        if (_thread == null || _silent)
        {
            return;
        }

        lock (_lock)
        {
            if (_closing)
            {
                return;
            }

            _wanted[source] = file;
        }

        _signal.Set();
    }

    private void Run()
    {
        if (!SoundDevice.Open(_log!))
        {
            _silent = true;
            return;
        }

        // The device's own mixing thread has started by now, at the usual priority; this one decodes,
        // and, woken by a Play while the machine is busy, would otherwise take the window's core from it.
        SoundDevice.LowerThisThread();
        try
        {
            RL.SetAudioStreamBufferSizeDefault(PartFrames);
            _clips = new ClipCache<Wave>(RecentClips, Load, RL.UnloadWave);
            foreach (var file in _keep)
            {
                _clips.Keep(file);
            }

            while (true)
            {
                _signal.WaitOne(_playing.Count > 0 ? TopUpMs : Timeout.Infinite);
                KeyValuePair<AudioSource, string?>[] work;
                bool closing;
                lock (_lock)
                {
                    work = [.. _wanted];
                    _wanted.Clear();
                    closing = _closing;
                }

                if (closing)
                {
                    break;
                }

                foreach (var (source, file) in work)
                {
                    if (file == null)
                    {
                        Halt(source);
                    }
                    else
                    {
                        Start(source, file);
                    }
                }

                foreach (var (source, feed) in _playing.ToArray())
                {
                    if (!feed.TopUp())
                    {
                        Halt(source);
                    }
                }
            }

            foreach (var source in _playing.Keys.ToArray())
            {
                Halt(source);
            }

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
        if (_clips!.Get(file, InUse) is { } wave)
        {
            var feed = new Feed(wave);
            if (feed.TopUp())
            {
                RL.PlayAudioStream(feed.Stream);
                _playing[source] = feed;
            }
            else
            {
                feed.Dispose();
            }
        }
    }

    private void Halt(AudioSource source)
    {
        if (_playing.Remove(source, out var feed))
        {
            feed.Dispose();
        }
    }

    private bool InUse(Wave wave) => _playing.Values.Any(f => f.Wave.Data == wave.Data);

    // A clip that fails is remembered as such by the cache, so it is named once however often it is asked for.
    private Wave? Load(string file) => ClipDecoder.Decode(file, _log!);

    /// <summary>One clip streaming to the device: its decoded samples handed over a chunk at a time.</summary>
    private sealed class Feed(Wave wave) : IDisposable
    {
        private static readonly long Silence;
        private uint _position;
        private int _silentParts;

        public Wave Wave { get; } = wave;

        public AudioStream Stream { get; } = RL.LoadAudioStream(wave.SampleRate, wave.SampleSize, wave.Channels);

        /// <summary>
        /// Hands the device the next chunks it has room for; false once the clip has been heard to its end.
        /// After the last samples a chunk of silence follows; the second chunk the device asks for after
        /// them means it has played the chunk that held the last samples.
        /// </summary>
        public bool TopUp()
        {
            var frameBytes = (uint)(Wave.Channels * Wave.SampleSize / 8);
            while (RL.IsAudioStreamProcessed(Stream))
            {
                var frames = Math.Min(PartFrames, Wave.SampleCount - _position);
                if (frames > 0)
                {
                    RL.UpdateAudioStream(Stream, (byte*)Wave.Data + (_position * frameBytes), (int)frames);
                    _position += frames;
                }
                else if (++_silentParts >= 2)
                {
                    return false;
                }
                else
                {
                    // One frame of silence; the device fills the rest of the chunk with silence itself.
                    fixed (long* zero = &Silence)
                    {
                        RL.UpdateAudioStream(Stream, zero, 1);
                    }
                }
            }

            return true;
        }

        public void Dispose()
        {
            RL.StopAudioStream(Stream);
            RL.UnloadAudioStream(Stream);
        }
    }
}
