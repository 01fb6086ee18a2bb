/*
 * Turns nine-character cell strings into bool arrays and back, and lists the set cells.
 */
namespace NineSquares.Tests.Support;

/// <summary>Answer masks written as nine digits, cell 0 first ("100000000").</summary>
public static class Masks
{
    public static bool[] Parse(string digits)
    {
        // Spaces may group the digits, as in "100 000 000"; a character other than '1' reads as
        // false.
        var d = digits.Replace(" ", "", StringComparison.Ordinal);
        Assert.Equal(9, d.Length);
        return d.Select(c => c == '1').ToArray();
    }

    public static string Format(IReadOnlyList<bool>? mask) =>
        mask == null ? "none" : string.Concat(mask.Select(b => b ? '1' : '0'));

    public static int[] Cells(IReadOnlyList<bool> mask) => Enumerable.Range(0, mask.Count).Where(k => mask[k]).ToArray();
}
