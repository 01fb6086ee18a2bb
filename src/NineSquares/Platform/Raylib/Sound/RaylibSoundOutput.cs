using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib.Sound;

/// <summary>
/// The sound device through Raylib, driven by the <see cref="SoundThread"/>. Clips are held decoded at
/// their own format (22 kHz mono, about 45 KB a second, not the device's 350 KB) and streamed to the
/// device a chunk at a time; the interface's sounds stay decoded, of the others only the last few
/// (<see cref="ClipCache{T}"/>), so memory does not grow with the clips a child has heard.
/// </summary>
internal sealed unsafe class RaylibSoundOutput : ISoundOutput
{
    /// <summary>Instructions held besides the interface's sounds: the one playing and the two before it.</summary>
    private const int RecentClips = 3;

    /// <summary>Frames in each half of a stream's buffer: about 0.19 s at 22 kHz, how late the sound thread may be before a clip stutters.</summary>
    private const int PartFrames = 4096;

    private readonly List<Feed> _feeds = [];
    private ClipCache<Wave>? _clips;
    private ILog? _log;

    /// <summary>The game's sound: a sound thread playing through Raylib.</summary>
    public static SoundThread Device() => new(new RaylibSoundOutput());

    public bool Open(ILog log, OutputFaults faults)
    {
        _log = log;
        if (!SoundDevice.Open(log, faults))
        {
            return false;
        }

        // The device's own mixing thread has started by now, at the usual priority; this one decodes,
        // and, woken by a Play while the machine is busy, would otherwise take the window's core from it.
        SoundDevice.LowerThisThread();
        RL.SetAudioStreamBufferSizeDefault(PartFrames);
        _clips = new ClipCache<Wave>(RecentClips, Load, RL.UnloadWave);
        return true;
    }

    public void Keep(string file) => _clips!.Keep(file);

    public ISoundFeed? Start(string file)
    {
        if (_clips!.Get(file, InUse) is not { } wave)
        {
            return null;
        }

        var feed = new Feed(this, wave);
        if (!feed.TopUp())
        {
            feed.Dispose();
            return null;
        }

        RL.PlayAudioStream(feed.Stream);
        _feeds.Add(feed);
        return feed;
    }

    public void Close()
    {
        foreach (var feed in _feeds.ToArray())
        {
            feed.Dispose();
        }

        _clips?.Clear();
        SoundDevice.Close();
    }

    private bool InUse(Wave wave) => _feeds.Any(f => f.Wave.Data == wave.Data);

    // A clip that fails is remembered as such by the cache, so it is named once however often it is asked for.
    private Wave? Load(string file) => ClipDecoder.Decode(file, _log!);

    /// <summary>One clip streaming to the device: its decoded samples handed over a chunk at a time.</summary>
    private sealed class Feed(RaylibSoundOutput output, Wave wave) : ISoundFeed
    {
        private static readonly long Silence;
        private uint _position;
        private int _silentParts;
        private bool _disposed;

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
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            output._feeds.Remove(this);
            RL.StopAudioStream(Stream);
            RL.UnloadAudioStream(Stream);
        }
    }
}
