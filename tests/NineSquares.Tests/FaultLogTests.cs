/*
 * Feeds FaultLog caught exceptions under a clock the test moves by hand, then reads the lines it
 * left in a MemoryLog. A fault's first report is written with its stack trace; repeats are held
 * back and later summed in one count line. The helpers really throw and catch, because an
 * exception that was never thrown has no stack trace.
 */
using NineSquares.Platform.Hosting;
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

public sealed class FaultLogTests
{
    [Fact]
    public void A_repeated_fault_is_written_once_then_as_a_count_at_most_every_interval()
    {
        var log = new MemoryLog();
        var now = 0.0;
        var faults = new FaultLog(log, () => now);

        // One frame after another throws the same: a frame is 1/60 s.
        for (var frame = 0; frame < 600; frame++)
        {
            faults.Report(NoPuzzle());
            now += 1 / 60.0;
        }

        Assert.Single(log.Lines);
        Assert.StartsWith("unexpected error, the game goes on: System.InvalidOperationException: no puzzle", log.Lines[0]);
        Assert.Contains(" at ", log.Lines[0]);

        // The last report in the loop came at about 9.98 s and was still held back; this one, at
        // about 10.1 s, is not. The count of 600 is the loop's 599 repeats plus this report.
        now += 0.1;
        faults.Report(NoPuzzle());
        Assert.Equal(2, log.Lines.Count);
        Assert.Equal("the same unexpected error 600 more times, the game goes on: InvalidOperationException: no puzzle", log.Lines[1]);

        // Another fault, or the same message from elsewhere, is news.
        faults.Report(Thrown(() => throw new InvalidOperationException("no cell")));
        faults.Report(Thrown(() => throw new ArgumentException("no puzzle")));
        // Type and message equal NoPuzzle's, so only the place of the throw tells them apart.
        faults.Report(ThrownElsewhere());
        Assert.Equal(5, log.Lines.Count);
    }

    private static Exception NoPuzzle() => Thrown(() => throw new InvalidOperationException("no puzzle"));

    private static Exception Thrown(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            return e;
        }

        throw new InvalidOperationException("nothing was thrown");
    }

    private static Exception ThrownElsewhere()
    {
        try
        {
            throw new InvalidOperationException("no puzzle");
        }
        catch (Exception e)
        {
            return e;
        }
    }
}
