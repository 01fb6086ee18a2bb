using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NineSquares.Platform.Raylib;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Raylib's own messages reach the game's log, formatted by raylib, instead of its printf to standard output.</summary>
[Collection(ProcessWide.Name)]
public sealed class RaylibLogTests
{
    [Fact]
    public void Raylib_warnings_go_to_the_log_and_its_chatter_stays_out()
    {
        // Raylib prints with its own printf unless a callback takes the message: only the log sees it here.
        var log = new MemoryLog();
        RaylibLog.Attach(log);

        RL.TraceLog(TraceLogLevel.Warning, "IMAGE: Failed to load image data");
        RL.TraceLog(TraceLogLevel.Info, "TEXTURE: loaded");
        RL.TraceLog(TraceLogLevel.Error, "GL: shader failed");

        Assert.Equal(["raylib: IMAGE: Failed to load image data", "raylib: GL: shader failed"], log.Lines);
        Assert.Empty(log.Infos);
    }
}
