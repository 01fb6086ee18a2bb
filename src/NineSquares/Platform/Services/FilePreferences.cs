using System.Text;
using System.Text.Json;

namespace NineSquares.Platform.Services;

/// <summary>
/// Preferences kept in a small JSON file. Saving writes a temporary file beside it, flushes it to
/// disk and renames it over the old one, so a crash at any moment leaves the old or the new file,
/// never a torn one. A file that cannot be read or parsed is treated as empty (one log line); a
/// folder that cannot be written keeps the values for the session (one log line per failed save).
/// Values this version does not use (numbers, objects, keys of a later version) are written back
/// unchanged, so going back and forth between versions loses nothing.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    /// <summary>Files larger than this are not ours: no real preference file comes near it.</summary>
    public const int MaxFileBytes = (int)BoundedFile.SettingsBytes;

    public const string FileName = "preferences.json";

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    /// <summary>The values that are not text, as their JSON, by key: kept for the next save, not read.</summary>
    private readonly Dictionary<string, string> _kept = new(StringComparer.Ordinal);
    private readonly ILog _log;

    public FilePreferences(string directory, ILog log)
    {
        Directory = directory;
        FilePath = System.IO.Path.Combine(directory, FileName);
        _log = log;
        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    /// <summary>
    /// The usual per-user place: $XDG_CONFIG_HOME (else ~/.config) on Linux, %APPDATA% on Windows,
    /// ~/Library/Application Support on macOS; NINE_SQUARES_CONFIG_DIR overrides all of them.
    /// </summary>
    public static string DefaultDirectory() => DefaultDirectory(Environment.GetEnvironmentVariable);

    /// <summary>The same, with the environment's variables read through <paramref name="variable"/>.</summary>
    public static string DefaultDirectory(Func<string, string?> variable)
    {
        ArgumentNullException.ThrowIfNull(variable);
        var overrideDir = variable("NINE_SQUARES_CONFIG_DIR");
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return overrideDir;
        }

        string baseDir;
        if (OperatingSystem.IsWindows())
        {
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else if (OperatingSystem.IsMacOS())
        {
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            var xdg = variable("XDG_CONFIG_HOME");
            baseDir = !string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return System.IO.Path.Combine(baseDir, "NineSquares");
    }

    public string? GetString(string key) => _values.GetValueOrDefault(key);

    public void SetString(string key, string value)
    {
        _kept.Remove(key);
        _values[key] = value;
    }

    public void Save()
    {
        var temp = System.IO.Path.Combine(Directory, $".{FileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var json = Serialize(_values, _kept);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(json);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(temp);
            _log.Warning($"Could not save preferences to {FilePath} ({e.Message}); the choice is kept until the game closes.");
        }
    }

    /// <summary>One JSON object, indented: the texts, then the kept values; written by hand so a trimmed build needs no reflection.</summary>
    private static byte[] Serialize(Dictionary<string, string> values, Dictionary<string, string> kept)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WriteString(key, value);
            }

            foreach (var (key, raw) in kept)
            {
                writer.WritePropertyName(key);
                writer.WriteRawValue(raw, skipInputValidation: true);
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        RemoveStaleTemporaries();
        byte[] bytes;
        try
        {
            bytes = BoundedFile.Read(FilePath, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            _log.Info($"No preferences file at {FilePath} yet; using the defaults.");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder, a named pipe, a link to a device or a huge file: refused before it is read.
            _log.Warning($"Could not read preferences file {FilePath} ({e.Message}); using the defaults.");
            return;
        }

        try
        {
            using var doc = JsonText.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the top level is not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A key given twice: the last one counts, as for any JSON reader.
                _values.Remove(p.Name);
                _kept.Remove(p.Name);
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    _values[p.Name] = p.Value.GetString()!;
                }
                else
                {
                    _kept[p.Name] = p.Value.GetRawText();
                }
            }
        }
        catch (JsonException e)
        {
            var preview = Encoding.UTF8.GetString(bytes, 0, Math.Min(bytes.Length, 40)).ReplaceLineEndings(" ");
            _values.Clear();
            _kept.Clear();
            _log.Warning($"Preferences file {FilePath} is damaged ({JsonProblem.Describe(e)}; starts \"{Sanitize(preview)}\"); using the defaults.");
        }
    }

    /// <summary>
    /// A process killed in the middle of a save leaves its temporary file behind; remove those whose
    /// writer (named by the process id in the file name) is gone, so they never pile up.
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        string[] temps;
        try
        {
            temps = System.IO.Directory.GetFiles(Directory, $".{FileName}.*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var temp in temps)
        {
            var pieces = System.IO.Path.GetFileName(temp).Split('.');
            // ".preferences.json.<pid>.<guid>.tmp" splits into "", "preferences", "json", pid, guid, "tmp".
            if (pieces.Length == 6 && int.TryParse(pieces[3], out var pid) && pid != Environment.ProcessId && !IsRunning(pid))
            {
                TryDelete(temp);
            }
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string Sanitize(string s) => new(s.Select(c => char.IsControl(c) || c == '\uFFFD' ? '?' : c).ToArray());

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; a stray temporary file is harmless.
        }
    }
}
