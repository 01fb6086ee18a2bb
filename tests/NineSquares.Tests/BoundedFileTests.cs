/*
 * Exercises BoundedFile against real files in a temporary folder and under /proc: special files,
 * sizes around the limit, a file that reports no size, and missing paths. Read and Open must
 * refuse with the same exception type, and IsRegularFile must answer false where a special or
 * missing file is refused.
 */
using NineSquares.Platform.Services;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>Every file the game reads goes through one reader that refuses what is not a small regular file.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class BoundedFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ns-bounded-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Theory]
    [InlineData("named pipe", "a named pipe")]
    [InlineData("link to /dev/zero", "a character device")]
    [InlineData("folder", "a folder")]
    public async Task What_is_not_a_regular_file_is_refused_at_once_and_named(string kind, string named)
    {
        var path = Path.Combine(_dir.FullName, "data.json");
        SpecialFiles.Make(kind, path);

        // A pipe without a writer would block an ordinary open for ever: the refusal comes before any open.
        var read = Task.Run(() => BoundedFile.Read(path, 1024));
        // Read is synchronous, so it runs on another thread: if it blocked, the wait would end in
        // a TimeoutException and fail the test instead of hanging it.
        var e = await Assert.ThrowsAsync<BoundedFileException>(() => read.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal($"{path} is {named}, not a regular file", e.Message);
        // Callers that catch IOException therefore handle a refusal too.
        Assert.IsAssignableFrom<IOException>(e);
        Assert.False(BoundedFile.IsRegularFile(path));
        Assert.Throws<BoundedFileException>(() => BoundedFile.Open(path, 1024).Dispose());
    }

    /// <summary>
    /// The limit is inclusive: 10 bytes pass a limit of 10, 11 do not.
    /// </summary>
    [Theory]
    [InlineData(0, 10, true)]
    [InlineData(10, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(100_000, 65_536, false)]
    public void A_regular_file_is_read_whole_up_to_the_limit_and_refused_past_it(int size, int limit, bool read)
    {
        var path = Path.Combine(_dir.FullName, "f.bin");
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        var link = Path.Combine(_dir.FullName, "link.bin");
        File.CreateSymbolicLink(link, path);

        // A symbolic link is judged by its target's type and size, but the message names the path
        // that was asked for.
        foreach (var p in new[] { path, link })
        {
            if (read)
            {
                Assert.Equal(bytes, BoundedFile.Read(p, limit));
                BoundedFile.Open(p, limit).Dispose();
            }
            else
            {
                var e = Assert.Throws<BoundedFileException>(() => BoundedFile.Read(p, limit));
                Assert.Equal($"{p} is {size} bytes, more than the {limit} bytes a file of its kind may have", e.Message);
                Assert.Throws<BoundedFileException>(() => BoundedFile.Open(p, limit).Dispose());
            }
        }
    }

    [Fact]
    public void A_file_whose_size_is_not_reported_is_still_read_only_up_to_the_limit()
    {
        // Files under /proc say they are empty regular files, yet give text when read.
        const string file = "/proc/self/status";
        // Confirms the premise: a check of the reported length alone would let this file through
        // any limit.
        Assert.Equal(0, new FileInfo(file).Length);
        Assert.StartsWith("Name:", System.Text.Encoding.ASCII.GetString(BoundedFile.Read(file, 1 << 20)), StringComparison.Ordinal);
        var e = Assert.Throws<BoundedFileException>(() => BoundedFile.Read(file, 16));
        // No size is named here, unlike the message for a file whose reported length is already
        // too large.
        Assert.Equal($"{file} is more than the 16 bytes a file of its kind may have", e.Message);
    }

    [Theory]
    [InlineData("missing.json")]
    [InlineData("not-a-folder/missing.json")]
    public void A_missing_file_is_not_found_as_usual(string name)
    {
        // Makes the parent in the second case a regular file; that path must still end in
        // FileNotFoundException exactly, as Assert.Throws accepts no other type.
        File.WriteAllText(Path.Combine(_dir.FullName, "not-a-folder"), "");
        var path = Path.Combine(_dir.FullName, name);
        Assert.Throws<FileNotFoundException>(() => BoundedFile.Read(path, 10));
        Assert.False(BoundedFile.IsRegularFile(path));
    }
}
