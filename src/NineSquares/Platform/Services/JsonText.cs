using System.Text;
using System.Text.Json;

namespace NineSquares.Platform.Services;

/// <summary>The bytes of a JSON file someone may have edited, as the JSON reader takes them.</summary>
internal static class JsonText
{
    /// <summary>
    /// The file as UTF-8 without a byte-order mark: editors add one (UTF-8), or save as UTF-16 with one
    /// (Notepad's "Unicode"); the JSON reader accepts neither. Text in UTF-16 that does not decode is damaged.
    /// </summary>
    /// <exception cref="JsonException">UTF-16 that does not decode.</exception>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(byte[] bytes)
    {
        try
        {
            return bytes switch
            {
                [0xEF, 0xBB, 0xBF, ..] => bytes.AsMemory(3),
                [0xFF, 0xFE, ..] => Encoding.UTF8.GetBytes(Strict(new UnicodeEncoding(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true), bytes)),
                [0xFE, 0xFF, ..] => Encoding.UTF8.GetBytes(Strict(new UnicodeEncoding(bigEndian: true, byteOrderMark: false, throwOnInvalidBytes: true), bytes)),
                _ => bytes,
            };
        }
        catch (DecoderFallbackException e)
        {
            throw new JsonException($"the UTF-16 text does not decode: {e.Message}");
        }
    }

    private static string Strict(Encoding utf16, byte[] bytes) => utf16.GetString(bytes, 2, bytes.Length - 2);
}
