using System.IO.Compression;

namespace NineSquares.Tests.Support;

/// <summary>What a package's licence files must hold.</summary>
public static class Licences
{
    /// <summary>The GPL's text, whole: its title and date at the top, the end of its terms further on.</summary>
    public static void AssertGplText(ZipArchiveEntry entry)
    {
        using var reader = new StreamReader(entry.Open());
        var text = reader.ReadToEnd();
        Assert.Contains("GNU GENERAL PUBLIC LICENSE\n                       Version 3, 29 June 2007", text, StringComparison.Ordinal);
        Assert.Contains("END OF TERMS AND CONDITIONS", text, StringComparison.Ordinal);
    }
}
