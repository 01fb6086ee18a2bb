using System.Globalization;
using System.Text.Json;
using NineSquares.Platform.Ui;

namespace NineSquares.Platform.ScreenData;

/// <summary>
/// One value of the screen data with the path that leads to it (<c>objects[3].visible</c>). Every
/// read checks the kind of value it expects and, when the data holds something else, throws one
/// <see cref="ScreenDataException"/> naming the path and what belongs there.
/// </summary>
internal readonly struct DataNode(JsonElement value, string path)
{
    private const int ShownLength = 40;

    /// <summary>The longest text the screen data may hold: names, paths and a label's first text are all short.</summary>
    public const int MaxTextLength = 1000;

    public JsonElement Value { get; } = value;

    /// <summary>Where the value sits, for messages; empty for the whole document.</summary>
    public string Path { get; } = path;

    public bool IsObject => Value.ValueKind == JsonValueKind.Object;

    /// <summary>The value under this key, when the key is there (a null is there, and then the wrong kind).</summary>
    public bool TryGet(string key, out DataNode child)
    {
        child = new DataNode(default, Path.Length == 0 ? key : $"{Path}.{key}");
        if (Value.ValueKind != JsonValueKind.Object || !Value.TryGetProperty(key, out var v))
        {
            return false;
        }

        child = new DataNode(v, child.Path);
        return true;
    }

    /// <summary>The value under this key; when it is missing, says what it must be.</summary>
    public DataNode Required(string key, string expected) =>
        TryGet(key, out var child) ? child : throw child.Missing(expected);

    /// <summary>The object of the whole document or of one key.</summary>
    public DataNode AsObject(string expected) => IsObject ? this : throw Wrong(expected);

    public IEnumerable<DataNode> Items(string expected)
    {
        if (Value.ValueKind != JsonValueKind.Array)
        {
            throw Wrong(expected);
        }

        var path = Path;
        return Value.EnumerateArray().Select((v, i) => new DataNode(v, $"{path}[{i}]")).ToArray();
    }

    public IEnumerable<(string Key, DataNode Value)> Members(string expected)
    {
        if (Value.ValueKind != JsonValueKind.Object)
        {
            throw Wrong(expected);
        }

        var path = Path;
        return Value.EnumerateObject().Select(p => (p.Name, new DataNode(p.Value, $"{path}.{p.Name}"))).ToArray();
    }

    public string AsText(string expected = "text")
    {
        if (Value.ValueKind != JsonValueKind.String)
        {
            throw Wrong(expected);
        }

        var s = Value.GetString()!;
        return s.Length <= MaxTextLength ? s : throw Wrong($"{expected} of at most {MaxTextLength} characters");
    }

    /// <summary>Text that names something: not empty, no surrounding spaces.</summary>
    public string AsName(string expected = "a name (text that is not empty)")
    {
        var s = AsText(expected);
        return s.Length > 0 && s.Trim().Length == s.Length ? s : throw Wrong(expected);
    }

    public bool AsBool() => Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong("true or false"),
    };

    public float AsNumber(float min = float.MinValue, float max = float.MaxValue)
    {
        var expected = min == float.MinValue && max == float.MaxValue ? "a number"
            : max == float.MaxValue ? $"a number of at least {Show(min)}"
            : $"a number from {Show(min)} to {Show(max)}";
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out var d) || !double.IsFinite(d) || d < min || d > max)
        {
            throw Wrong(expected);
        }

        return (float)d;
    }

    public int AsWholeNumber(int min, int max)
    {
        var expected = $"a whole number from {min} to {max}";
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetInt32(out var n) || n < min || n > max)
        {
            throw Wrong(expected);
        }

        return n;
    }

    public float[] AsNumbers(int count, string what)
    {
        var expected = $"a list of {count} numbers ({what})";
        if (Value.ValueKind != JsonValueKind.Array || Value.GetArrayLength() != count)
        {
            throw Wrong(expected);
        }

        var path = Path;
        return Value.EnumerateArray().Select((v, i) => new DataNode(v, $"{path}[{i}]").AsNumber()).ToArray();
    }

    public Rgba AsColour()
    {
        const string expected = "a colour \"#RRGGBB\" or \"#RRGGBBAA\"";
        return Value.ValueKind == JsonValueKind.String && Rgba.TryParse(Value.GetString()!, out var c) ? c : throw Wrong(expected);
    }

    /// <summary>One of a few words, such as an alignment or a kind of object.</summary>
    public string AsOneOf(params string[] choices)
    {
        var expected = "one of " + string.Join(", ", choices.Select(c => $"\"{c}\""));
        var s = Value.ValueKind == JsonValueKind.String ? Value.GetString()! : null;
        return s != null && choices.Contains(s, StringComparer.Ordinal) ? s : throw Wrong(expected);
    }

    /// <summary>The value is there but is not what belongs at this path.</summary>
    public ScreenDataException Wrong(string expected) =>
        new(Path.Length == 0
            ? $"the screen data must be {expected}, not {Describe(Value)}"
            : $"{Path} must be {expected}, not {Describe(Value)}");

    /// <summary>The value is there and of the right kind, but says something impossible.</summary>
    public ScreenDataException Fault(string problem) => new($"{Path} {problem}");

    private ScreenDataException Missing(string expected) => new($"{Path} is missing: it must be {expected}");

    private static string Show(float f) => f.ToString(CultureInfo.InvariantCulture);

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array when v.EnumerateArray().Any(x => x.ValueKind is JsonValueKind.Object or JsonValueKind.Array) ||
            Shorten(v.GetRawText()).EndsWith('…') => $"a list of {v.GetArrayLength()}",
        JsonValueKind.Undefined => "nothing",
        _ => Shorten(v.GetRawText()),
    };

    private static string Shorten(string raw)
    {
        var oneLine = string.Join(' ', raw.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)).Replace("[ ", "[", StringComparison.Ordinal).Replace(" ]", "]", StringComparison.Ordinal);
        return oneLine.Length <= ShownLength ? oneLine : oneLine[..(ShownLength - 1)] + "…";
    }
}
