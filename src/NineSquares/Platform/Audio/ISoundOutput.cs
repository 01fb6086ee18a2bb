using NineSquares.Platform.Services;

namespace NineSquares.Platform.Audio;

/// <summary>The device a <see cref="SoundThread"/> plays through; every member is called on that thread only.</summary>
internal interface ISoundOutput
{
    /// <summary>
    /// Opens the device; false when there is none (the output says so in the log, once). What goes
    /// wrong while it is open is reported to <paramref name="faults"/>.
    /// </summary>
    bool Open(ILog log, OutputFaults faults);

    /// <summary>Holds a clip decoded for the whole run (the interface's sounds).</summary>
    void Keep(string file);

    /// <summary>Starts a clip from its beginning; null when it cannot play (a damaged file, named in the log by the output).</summary>
    ISoundFeed? Start(string file);

    /// <summary>Stops everything and closes the device.</summary>
    void Close();
}

/// <summary>One clip playing.</summary>
internal interface ISoundFeed : IDisposable
{
    /// <summary>Hands the device what it has room for; false once the clip has been heard to its end.</summary>
    bool TopUp();
}
