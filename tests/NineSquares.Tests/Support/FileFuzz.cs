using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace NineSquares.Tests.Support;

/// <summary>
/// Feeds damaged copies of one real file, made from a seed, to the code that loads it: bit flips,
/// truncation, a size field set huge, random bytes over a span or the whole file, a span repeated.
/// Each case runs on its own thread with a time limit and a limit on the managed memory it allocates
/// (and, for loaders that work in native code, on the growth of the process's peak resident memory);
/// the loader says what came out ("picture", "empty", "error: ...") and throws only on a real fault.
/// </summary>
public static class FileFuzz
{
    /// <summary>Cases a target gets: bounded so CI stays quick; NINE_SQUARES_FUZZ_CASES raises it for a long local run.</summary>
    public static int Cases(int ci) =>
        int.TryParse(Environment.GetEnvironmentVariable("NINE_SQUARES_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : ci;

    /// <summary>Names a seed to replay as this run's own (<see cref="RunSeed"/>).</summary>
    public const string SeedVariable = "NINE_SQUARES_FUZZ_SEED";

    /// <summary>
    /// This run's own seed, drawn anew each run unless NINE_SQUARES_FUZZ_SEED gives one to replay. The
    /// fuzz tests run it beside their fixed seeds: a fixed seed damages other bytes once a file changes,
    /// so a fault it used to find may go unseen until some seed finds it again; drawn anew, every run
    /// looks somewhere else. Each test's name shows the seed it ran.
    /// </summary>
    public static int RunSeed { get; } =
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed) ? seed : Random.Shared.Next();

    /// <summary>A file format's own way to claim a huge size: returns the damaged copy, or null when the file has no such field.</summary>
    public delegate byte[]? HugeSize(byte[] original, Random random);

    public sealed record Result(int Cases, IReadOnlyDictionary<string, int> Outcomes, IReadOnlyList<string> Faults, long MostAllocated, long? MostResident = null)
    {
        /// <summary>The counts in one line, for the test's output and the notes.</summary>
        public string Summary(string target) =>
            $"{target}: {Cases} cases, " + string.Join(", ", Outcomes.OrderByDescending(o => o.Value).Select(o => $"{o.Value} {o.Key}")) +
            $"; at most {MostAllocated / 1024} KB allocated by one case" +
            (MostResident is { } resident ? $", peak resident memory at most {resident / 1024} KB above its start" : "") +
            $"; {Faults.Count} faults";
    }

    /// <summary>
    /// Runs the cases. <paramref name="load"/> gets the path of the damaged file (always the same path)
    /// and returns the outcome's name; anything it throws, a case that outlives the timeout and one that
    /// allocates more than <paramref name="allocationLimit"/> bytes are faults. With
    /// <paramref name="residentLimit"/>, so is a case that raises the process's peak resident memory by
    /// more: the managed count does not see what a native decoder or font library allocates. (The tests
    /// that bound it run alone, <see cref="ProcessWide"/>, so the peak is the case's own.)
    /// </summary>
    public static Result Run(
        byte[] original,
        string path,
        int seed,
        int cases,
        Func<string, string> load,
        HugeSize? huge = null,
        long allocationLimit = 64L << 20,
        TimeSpan? timeout = null,
        long? residentLimit = null)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(10);
        var random = new Random(seed);
        var outcomes = new Dictionary<string, int>(StringComparer.Ordinal);
        var faults = new List<string>();
        long most = 0;
        long mostResident = 0;
        for (var i = 0; i < cases; i++)
        {
            var (kind, bytes) = Mutate(original, random, huge);
            File.WriteAllBytes(path, bytes);
            var residentBefore = residentLimit == null ? 0 : ResetPeakResident();
            string? outcome = null;
            Exception? fault = null;
            long allocated = 0;
            var thread = new Thread(() =>
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    outcome = load(path);
                }
                catch (Exception e)
                {
                    fault = e;
                }

                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }, maxStackSize: 16 << 20);
            thread.IsBackground = true;
            thread.Name = "fuzz case";
            thread.Start();
            var name = $"seed {seed} case {i} ({kind}, {bytes.Length} bytes)";
            if (!thread.Join(limit))
            {
                // A hung case keeps its thread; the run stops here, as later cases would share its file.
                faults.Add($"{name}: no outcome within {limit.TotalSeconds:0} s");
                break;
            }

            most = Math.Max(most, allocated);
            var resident = residentLimit == null ? 0 : Status("VmHWM") - residentBefore;
            mostResident = Math.Max(mostResident, resident);
            if (fault != null)
            {
                faults.Add($"{name}: {fault.GetType().Name}: {fault.Message}");
            }
            else if (allocated > allocationLimit)
            {
                faults.Add($"{name}: gave \"{outcome}\" but allocated {allocated / (1 << 20)} MB");
            }
            else if (resident > residentLimit)
            {
                faults.Add($"{name}: gave \"{outcome}\" but raised peak resident memory by {resident / (1 << 20)} MB");
            }
            else
            {
                outcomes[outcome!] = outcomes.GetValueOrDefault(outcome!) + 1;
            }
        }

        return new Result(cases, outcomes, faults, most, residentLimit == null ? null : mostResident);
    }

    /// <summary>Sets the process's peak resident memory back to its current one (Linux: clear_refs 5); returns that, in bytes.</summary>
    private static long ResetPeakResident()
    {
        File.WriteAllText("/proc/self/clear_refs", "5");
        return Status("VmRSS");
    }

    /// <summary>A memory figure of /proc/self/status, in bytes.</summary>
    private static long Status(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
            {
                return long.Parse(line.AsSpan(key.Length + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException($"/proc/self/status has no {key}");
    }

    private static (string Kind, byte[] Bytes) Mutate(byte[] original, Random random, HugeSize? huge)
    {
        var bytes = (byte[])original.Clone();
        switch (random.Next(huge == null ? 5 : 6))
        {
            case 0:
                var flips = 1 + random.Next(8);
                for (var f = 0; f < flips; f++)
                {
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                }

                return ($"{flips} bit flips", bytes);
            case 1:
                // Most often near the start, where the headers are.
                var keep = random.Next(2) == 0 ? random.Next(Math.Min(bytes.Length, 256)) : random.Next(bytes.Length);
                return ("truncated", bytes[..keep]);
            case 2:
                var start = random.Next(bytes.Length);
                var span = bytes.AsSpan(start, Math.Min(bytes.Length - start, 1 + random.Next(64)));
                random.NextBytes(span);
                return ("random span", bytes);
            case 3:
                var whole = new byte[random.Next(2) == 0 ? bytes.Length : random.Next(4096)];
                random.NextBytes(whole);
                return ("random bytes", whole);
            case 4:
                var from = random.Next(bytes.Length);
                var piece = bytes.AsSpan(from, Math.Min(bytes.Length - from, 1 + random.Next(512))).ToArray();
                var at = random.Next(bytes.Length);
                return ("repeated span", [.. bytes.AsSpan(0, at), .. piece, .. piece, .. bytes.AsSpan(at)]);
            default:
                return huge!(original, random) is { } big ? ("huge size", big) : ("unchanged", bytes);
        }
    }

    /// <summary>A large or impossible value for a size field of the given width.</summary>
    public static ulong HugeValue(Random random, int bytes)
    {
        ulong[] picks = [0, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0x0400_0000, 0xFFFF, 0x1_0000, ulong.MaxValue, 0x7FFF_FFFF_FFFF_FFFF];
        var v = picks[random.Next(picks.Length)];
        return bytes >= 8 ? v : v & ((1UL << (bytes * 8)) - 1);
    }

    /// <summary>PNG: the header's width and height, the bit depth, or a chunk's length set huge.</summary>
    public static byte[]? PngHuge(byte[] png, Random random)
    {
        var bytes = (byte[])png.Clone();
        if (bytes.Length < 33)
        {
            return null;
        }

        switch (random.Next(4))
        {
            case 0:
                // 2^26 × 1 at 16-bit RGBA, and its kin: passes a plain pixel-count cap but not a byte count.
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)HugeValue(random, 4));
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), random.Next(2) == 0 ? 1u : (uint)HugeValue(random, 4));
                bytes[24] = 16;
                bytes[25] = 6;
                break;
            case 1:
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)random.Next(1, 70_000));
                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)random.Next(1, 70_000));
                break;
            default:
                // Some chunk's length: walk the chunks and pick one.
                var offsets = new List<int>();
                for (var at = 8; at + 8 <= bytes.Length;)
                {
                    offsets.Add(at);
                    var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(at));
                    if (length > (uint)bytes.Length)
                    {
                        break;
                    }

                    at += 12 + (int)length;
                }

                BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(offsets[random.Next(offsets.Count)]), (uint)HugeValue(random, 4));
                break;
        }

        return bytes;
    }

    /// <summary>Ogg Vorbis: a page's granule position (the length the file claims), its segment count, the stream's channels and rate, or a size in the comment header.</summary>
    public static byte[]? OggHuge(byte[] ogg, Random random)
    {
        var bytes = (byte[])ogg.Clone();
        var pages = new List<int>();
        for (var at = 0; at + 27 <= bytes.Length; at++)
        {
            if (bytes[at] == 'O' && bytes[at + 1] == 'g' && bytes[at + 2] == 'g' && bytes[at + 3] == 'S')
            {
                pages.Add(at);
            }
        }

        if (pages.Count == 0)
        {
            return null;
        }

        var page = random.Next(3) == 0 ? pages[^1] : pages[random.Next(pages.Count)];
        switch (random.Next(5))
        {
            case 4:
                // The comment header opens the second page: its vendor length at 7, then the vendor string, the comment count and the first comment's length.
                if (pages.Count < 2 || pages[1] + 27 + bytes[pages[1] + 26] + 11 > bytes.Length)
                {
                    return null;
                }

                var comments = pages[1] + 27 + bytes[pages[1] + 26];
                var vendor = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(comments + 7)), (uint)bytes.Length);
                int[] fields = [comments + 7, comments + 11 + vendor, comments + 15 + vendor];
                var field = fields[random.Next(fields.Length)];
                if (field + 4 > bytes.Length)
                {
                    return null;
                }

                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(field), (uint)HugeValue(random, 4));
                break;
            case 0:
            case 1:
                BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(page + 6), HugeValue(random, 8));
                break;
            case 2:
                bytes[page + 26] = 255;
                break;
            default:
                // The identification header on the first page: channels at 11, sample rate at 12 of the packet.
                var packet = pages[0] + 27 + bytes[pages[0] + 26];
                if (packet + 16 > bytes.Length)
                {
                    return null;
                }

                bytes[packet + 11] = (byte)random.Next(256);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(packet + 12), (uint)HugeValue(random, 4));
                break;
        }

        return bytes;
    }

    /// <summary>
    /// Ogg: the damaged copy with every page's checksum made right again, as far as its pages still
    /// parse, so the decoder behind the page check meets the damage itself.
    /// </summary>
    public static byte[] OggResigned(byte[] ogg)
    {
        var bytes = (byte[])ogg.Clone();
        for (var at = 0; at + 27 <= bytes.Length && bytes.AsSpan(at, 4).SequenceEqual("OggS"u8);)
        {
            var segments = bytes[at + 26];
            var length = 27 + segments;
            if (at + length > bytes.Length)
            {
                break;
            }

            for (var s = 0; s < segments; s++)
            {
                length += bytes[at + 27 + s];
            }

            if (at + length > bytes.Length)
            {
                break;
            }

            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 22), 0);
            uint crc = 0;
            foreach (var b in bytes.AsSpan(at, length))
            {
                crc ^= (uint)b << 24;
                for (var k = 0; k < 8; k++)
                {
                    crc = (crc & 0x8000_0000) != 0 ? (crc << 1) ^ 0x04C1_1DB7 : crc << 1;
                }
            }

            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at + 22), crc);
            at += length;
        }

        return bytes;
    }

    /// <summary>TrueType: a table's offset or length in the table directory, or the table count, set huge.</summary>
    public static byte[]? FontHuge(byte[] font, Random random)
    {
        var bytes = (byte[])font.Clone();
        if (bytes.Length < 12)
        {
            return null;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(4));
        if (random.Next(5) == 0 || tables == 0 || 12 + (tables * 16) > bytes.Length)
        {
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(4), (ushort)HugeValue(random, 2));
            return bytes;
        }

        var entry = 12 + (random.Next(tables) * 16);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(entry + 8 + (random.Next(2) * 4)), (uint)HugeValue(random, 4));
        return bytes;
    }

    /// <summary>JSON: a number made huge or tiny, a text made long, or nesting made deep.</summary>
    public static byte[]? JsonHuge(byte[] json, Random random)
    {
        var text = Encoding.UTF8.GetString(json);
        string[] numbers = ["1e308", "-1e308", "1e999", "4294967296", "1e-320", "99999999999999999999999", "0.0000001"];
        switch (random.Next(3))
        {
            case 0:
                var digits = Enumerable.Range(0, text.Length).Where(i => char.IsAsciiDigit(text[i]) && (i == 0 || !char.IsAsciiDigit(text[i - 1]))).ToArray();
                if (digits.Length == 0)
                {
                    return null;
                }

                var at = digits[random.Next(digits.Length)];
                var end = at;
                while (end < text.Length && (char.IsAsciiDigit(text[end]) || text[end] is '.' or 'e' or 'E' or '-' or '+'))
                {
                    end++;
                }

                return Encoding.UTF8.GetBytes(text[..at] + numbers[random.Next(numbers.Length)] + text[end..]);
            case 1:
                var quote = text.IndexOf('"', random.Next(text.Length));
                if (quote < 0)
                {
                    return null;
                }

                return Encoding.UTF8.GetBytes(text[..(quote + 1)] + new string('x', random.Next(1000, 200_000)) + text[(quote + 1)..]);
            default:
                var depth = random.Next(100, 100_000);
                var colon = text.IndexOf(':', random.Next(text.Length));
                if (colon < 0)
                {
                    return null;
                }

                return Encoding.UTF8.GetBytes(text[..(colon + 1)] + new string('[', depth) + new string(']', depth) + "," + text[(colon + 1)..]);
        }
    }
}
