using System.Collections.Concurrent;
using System.Diagnostics;
using AssetGen;

// Generates every picture and clip the game loads, into src/NineSquares/Assets/Resources.
// Usage: dotnet run --project tools/AssetGen -c Release [pictures] [sounds] [voices] [--language CODE] [PATH-PREFIX…] | check | simulate DIR | list [--language CODE]
// With no argument everything is made. Output is byte-for-byte reproducible. "check" only checks the
// pictures already there (safe inset, odd-one-out differences, colours for every kind of colour vision).
// "list" prints every voice clip's path and the text its voice reads. "--language CODE" (with voices or
// list) takes that language's clips alone: "voices --language it" makes the Italian clips.
var language = Array.IndexOf(args, "--language") is var at and >= 0 && at + 1 < args.Length ? args[at + 1] : null;
if (Array.IndexOf(args, "--language") is var flag and >= 0)
{
    if (language == null)
    {
        Console.Error.WriteLine("--language needs a catalogue's code, such as it");
        return 2;
    }
    args = [.. args[..flag], .. args[(flag + 2)..]];
}
if (args is ["list"])
{
    // Every voice clip's path and the text its voice reads, one per line, for listening tests.
    var problems = new List<string>();
    foreach (var v in Voices.All(Voices.Catalogues(FindRepoRoot()), language, problems).OfType<VoiceClip>())
    {
        Console.WriteLine($"{v.Path}\t{v.Text}");
    }
    problems.ForEach(p => Console.Error.WriteLine("FAIL " + p));
    return problems.Count == 0 ? 0 : 1;
}

// An argument with a slash is the start of a resource path: only the clips under it are made again,
// so a changed text re-records its own clips and leaves every other file as it is.
var only = args.Where(a => a.Contains('/', StringComparison.Ordinal)).ToArray();
var kinds = args.Except(only).ToArray();
var what = kinds.Length == 0 ? new HashSet<string> { "pictures", "sounds", "voices" } : new HashSet<string>(kinds);
string root = FindRepoRoot();
string outDir = Path.Combine(root, "src", "NineSquares", "Assets", "Resources");
var clock = Stopwatch.StartNew();
var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount) };
var failures = new ConcurrentBag<string>();

if (what.Contains("simulate"))
{
    // Writes the meaning-carrying cell pictures as each kind of colour vision sees them, into the folder given.
    PictureRun.WriteSimulations(outDir, args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "nine-squares-vision"));
    return 0;
}

if (what.Contains("check"))
{
    // Checks the pictures already in the resource folder, drawing nothing.
    var faults = PictureRun.CheckFolder(outDir);
    foreach (var f in faults)
    {
        Console.Error.WriteLine("FAIL " + f);
    }
    return faults.Count == 0 ? 0 : 1;
}

if (what.Contains("pictures"))
{
    var pictures = ScreenPictures.All().Concat(LessonPictures.All()).ToList();
    Console.WriteLine($"{pictures.Count} pictures");
    PictureRun.Make(pictures, outDir, options, failures);
    var icon = ScreenPictures.PackageIcon;
    var iconFile = Path.Combine(root, "packaging", "icons", icon.Path + ".png");
    Directory.CreateDirectory(Path.GetDirectoryName(iconFile)!);
    File.WriteAllBytes(iconFile, Art.Render(icon.Width, icon.Height, icon.Draw, png: true).Png!);
}

var clips = new List<Clip>();
if (what.Contains("sounds"))
{
    clips.AddRange(Sounds.All());
}
if (what.Contains("voices"))
{
    var voiceProblems = new List<string>();
    clips.AddRange(Voices.All(Voices.Catalogues(root), language, voiceProblems));
    voiceProblems.ForEach(failures.Add);
}
if (only.Length > 0)
{
    clips.RemoveAll(c => !only.Any(prefix => c.Path.StartsWith(prefix, StringComparison.Ordinal)));
    Console.WriteLine($"{clips.Count} clips under {string.Join(", ", only)}");
    if (clips.Count == 0)
    {
        failures.Add($"no clip under {string.Join(", ", only)}");
    }
}
if (clips.Count > 0)
{
    Audio.MakeAll(clips, outDir, options, failures);
}

long bytes = Directory.EnumerateFiles(outDir, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
Console.WriteLine($"total {bytes / 1024.0 / 1024.0:0.00} MB in {outDir}, {clock.Elapsed.TotalSeconds:0} s");
if (bytes > 25L * 1024 * 1024)
{
    failures.Add("assets exceed 25 MB");
}
foreach (var f in failures.OrderBy(f => f, StringComparer.Ordinal))
{
    Console.Error.WriteLine("FAIL " + f);
}
return failures.IsEmpty ? 0 : 1;

static string FindRepoRoot()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "NineSquares.slnx")))
            {
                return dir.FullName;
            }
        }
    }
    throw new InvalidOperationException("run from inside the Nine Squares repository");
}
