using System.Diagnostics;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Audio;

/// <summary>
/// Plays clips on a thread of its own, the only one that touches the sound output: the device opens
/// there, and each clip is decoded there when first played, so neither ever holds up a frame (Play
/// only hands the request over). A clip started again restarts, so the same instruction never echoes
/// over itself. Until the device is open, for good without one, and once an open one has failed again
/// and again (then it is closed, and the log says so once), the game simply stays silent.
/// </summary>
internal sealed class SoundThread(ISoundOutput output) : IAudioDevice, IDisposable
{
    /// <summary>How often the thread tops up the clips while one plays: well within a chunk's length.</summary>
    private const int TopUpMs = 40;

    /// <summary>What each source was last asked to do and the sound thread has not done yet: a clip's file to start, or null to stop.</summary>
    private readonly Dictionary<AudioSource, string?> _wanted = [];
    private readonly Lock _lock = new();
    private readonly AutoResetEvent _signal = new(false);
    private string[] _keep = [];
    private Thread? _thread;
    private ILog? _log;
    private bool _whenPlayed;
    private bool _closing;

    /// <summary>Set by the sound thread when no device could be opened or it was given up: from then on nothing is handed over.</summary>
    private volatile bool _silent;

    // Owned by the sound thread.
    private readonly Dictionary<AudioSource, ISoundFeed> _playing = [];

    /// <summary>The sound thread has been started (the device opened, or tried).</summary>
    internal bool HasThread => _thread != null;

    /// <summary>The thread has run and ended: the device is closed (or never opened).</summary>
    internal bool Ended => _thread is { IsAlive: false };

    /// <summary>Names the clips to hold for the whole run (the interface's sounds); given before <see cref="Open"/>.</summary>
    public void Keep(IEnumerable<AudioClip?> clips) => _keep = clips.OfType<AudioClip>().Select(c => c.File).Distinct().ToArray();

    /// <summary>Starts the sound thread, which opens the device; called once the window is open.</summary>
    public void Open(ILog log)
    {
        lock (_lock)
        {
            _log = log;
            StartThread();
        }
    }

    /// <summary>
    /// Opens the device only when a clip is first played: a run started muted opens none, and runs no
    /// sound thread, unless the game turns its sound on.
    /// </summary>
    public void OpenWhenPlayed(ILog log)
    {
        lock (_lock)
        {
            _log = log;
            _whenPlayed = true;
        }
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

    private void StartThread()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "sound" };
        _thread.Start();
    }

    /// <summary>
    /// Hands a request to the sound thread. Only the latest per source counts: requests made faster than
    /// clips decode (a soak, a child pressing fast) replace each other instead of queueing up.
    /// </summary>
    private void Want(AudioSource source, string? file)
    {
        if (_silent)
        {
            return;
        }

        lock (_lock)
        {
            if (_closing || _log == null || (_thread == null && (file == null || !_whenPlayed)))
            {
                return;
            }

            if (_thread == null)
            {
                StartThread();
            }

            _wanted[source] = file;
        }

        _signal.Set();
    }

    private void Run()
    {
        var faults = new OutputFaults(_log!, () => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency, () => _signal.Set());
        if (!output.Open(_log!, faults))
        {
            _silent = true;
            return;
        }

        try
        {
            foreach (var file in _keep)
            {
                output.Keep(file);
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

                if (faults.GivenUp)
                {
                    _silent = true;
                    break;
                }

                foreach (var (source, file) in work)
                {
                    Halt(source);
                    if (file != null && output.Start(file) is { } feed)
                    {
                        _playing[source] = feed;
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
        }
        finally
        {
            output.Close();
        }

        if (faults.GivenUp)
        {
            _log!.Warning($"the sound output failed {OutputFaults.Limit} times in a row; it is closed and the game plays on without sound.");
        }
    }

    private void Halt(AudioSource source)
    {
        if (_playing.Remove(source, out var feed))
        {
            feed.Dispose();
        }
    }
}
