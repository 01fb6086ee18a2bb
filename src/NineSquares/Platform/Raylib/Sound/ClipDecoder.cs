using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Audio;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Raylib.Sound;

/// <summary>
/// Decodes a clip's file into samples at its own format, as the sound thread plays them. The file is
/// read once, bounded in size, and an Ogg file is looked over whole (<see cref="OggCheck"/>) before
/// raylib's decoder sees those same bytes, so what was checked is what is decoded. Any thread may
/// call it: decoding needs no sound device.
/// </summary>
internal static class ClipDecoder
{
    /// <summary>The decoded clip, to be freed with UnloadWave; or null, with one line in the log naming the file and why it stays silent.</summary>
    public static Wave? Decode(string file, ILog log)
    {
        byte[] bytes;
        try
        {
            bytes = BoundedFile.Read(file, BoundedFile.ClipBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The clip {file} cannot be read ({e.Message}); it stays silent.");
            return null;
        }

        var wav = file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
        if (!wav && OggCheck.Problem(bytes) is { } problem)
        {
            log.Warning($"The clip {file} is damaged ({problem}); it stays silent.");
            return null;
        }

        var wave = RaylibLog.Quietly(() => RL.LoadWaveFromMemory(wav ? ".wav" : ".ogg", bytes));
        if (RL.IsWaveValid(wave))
        {
            return wave;
        }

        RL.UnloadWave(wave);
        log.Warning($"The clip {file} could not be decoded; it stays silent.");
        return null;
    }
}
