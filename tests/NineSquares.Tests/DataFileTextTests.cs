using System.Text;
using NineSquares.Platform.Services;
using NineSquares.Platform.Ui;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// Damage to the text of a data file that the JSON reader itself misnames: bytes that are no UTF-8
/// (the reader passes them, and reading the value then threw InvalidOperationException: unhandled for
/// the preferences, a crash at start-up) and nesting deeper than the reader allows (which it calls
/// invalid JSON). Each file gives its one line, naming the fault and where it is.
/// </summary>
public sealed class DataFileTextTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ns-text-");

    public void Dispose() => _dir.Delete(recursive: true);

    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var file in new[] { "screen.json", AppSettings.FileName, FilePreferences.FileName })
        {
            foreach (var damage in new[] { "a byte that starts no character", "a character cut short", "a key that is no UTF-8", "nested 65 deep" })
            {
                cases.Add(file, damage);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Damaged_text_in_a_data_file_is_one_line_naming_the_fault_and_its_place(string file, string damage)
    {
        var text = file switch
        {
            "screen.json" => ScreenFile.RealScreen().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }),
            AppSettings.FileName => "{\n  \"privacyPolicyUrl\": \"https://example.org/privacy\"\n}\n",
            _ => "{\n  \"lesson3\": \"off\",\n  \"appLang\": \"RU\"\n}\n",
        };

        // Bad bytes go into the last value that is text (or, for a key, the last key), past the first lines;
        // the deep lists come first in the file's object.
        var bytes = Encoding.UTF8.GetBytes(text).AsSpan();
        var key = bytes.LastIndexOf("\": "u8);
        var closing = bytes.LastIndexOf((byte)'"');
        var opening = bytes[..closing].LastIndexOf((byte)'"');
        byte[] damaged = damage switch
        {
            "a byte that starts no character" => [.. bytes[..(opening + 1)], 0xFF, .. bytes[(opening + 1)..]],
            "a character cut short" => [.. bytes[..(opening + 1)], 0xC3, (byte)'x', .. bytes[(opening + 1)..]],
            "a key that is no UTF-8" => [.. bytes[..key], 0xFE, .. bytes[key..]],
            _ => [.. "{\"deep\": "u8, .. Encoding.UTF8.GetBytes(new string('[', 65) + new string(']', 65)), (byte)',', .. bytes[1..]],
        };

        // Where the fault is: the bad byte, or the list that opens one level too deep (the 64th inside the file's object).
        var at = damage switch
        {
            "a key that is no UTF-8" => key,
            "nested 65 deep" => "{\"deep\": ".Length + 63,
            _ => opening + 1,
        };
        var before = damaged.AsSpan(0, at);
        var line = before.Count((byte)'\n') + 1;
        var column = at - before.LastIndexOf((byte)'\n');
        var expected = damage == "nested 65 deep"
            ? $"nested more than 64 levels deep at line {line}, byte {column}"
            : $"not valid UTF-8 text at line {line}, byte {column}";

        var said = Load(file, damaged);

        Assert.DoesNotContain('\n', said);
        Assert.Contains(expected, said, StringComparison.Ordinal);
    }

    /// <summary>What loading the file says: the screen's one line, or the one log line of the settings or the preferences.</summary>
    private string Load(string file, byte[] bytes)
    {
        if (file == "screen.json")
        {
            return Assert.IsType<ScreenDataException>(ScreenDataFaultTests.Load(bytes)).Message;
        }

        File.WriteAllBytes(Path.Combine(_dir.FullName, file), bytes);
        var log = new MemoryLog();
        if (file == AppSettings.FileName)
        {
            Assert.Equal(new AppSettings().PrivacyPolicyUrl, AppSettings.Load(_dir.FullName, log).PrivacyPolicyUrl);
        }
        else
        {
            Assert.Null(new FilePreferences(_dir.FullName, log).GetString("appLang"));
        }

        return Assert.Single(log.Lines);
    }
}
