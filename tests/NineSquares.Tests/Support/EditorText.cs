using System.Text;

namespace NineSquares.Tests.Support;

/// <summary>Text as editors save it when they mark its encoding: Notepad's "UTF-8 with BOM" and "Unicode", and UTF-16 big-endian.</summary>
public static class EditorText
{
    public static TheoryData<string> Kinds => ["UTF-8 with a byte-order mark", "UTF-16 little-endian (Notepad's Unicode)", "UTF-16 big-endian"];

    public static byte[] Encode(string kind, string text)
    {
        var encoding = kind switch
        {
            "UTF-8 with a byte-order mark" => new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
            "UTF-16 little-endian (Notepad's Unicode)" => Encoding.Unicode,
            "UTF-16 big-endian" => Encoding.BigEndianUnicode,
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
        return [.. encoding.GetPreamble(), .. encoding.GetBytes(text)];
    }
}
