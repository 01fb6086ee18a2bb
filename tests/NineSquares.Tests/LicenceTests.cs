/*
 * Reads licence texts, package metadata and notices as plain text and looks for exact phrases in
 * them. Most come from the source tree through Repo and Read, but the font's licence is read from
 * the build output, where it must lie beside the font.
 */
using System.Text.RegularExpressions;

using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>The licence files say what the game and what ships with it are under, and name every voice that made a clip.</summary>
public sealed partial class LicenceTests
{
    /// <summary>
    /// Five levels up from the output folder: from
    /// tests/NineSquares.Tests/bin/Debug/&lt;framework&gt; that passes Debug, bin, the project and
    /// tests to reach the root. An output path of another depth breaks each Read.
    /// </summary>
    private static readonly string Repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));

    private static string Read(string path) => File.ReadAllText(Path.Combine(Repo, path));

    [Fact]
    public void The_licence_names_both_licences_holds_the_creative_commons_text_and_the_metainfo_names_both()
    {
        var licence = Read("LICENSE");
        Assert.Contains("SPDX-License-Identifier: GPL-3.0-or-later", licence, StringComparison.Ordinal);
        Assert.Contains("SPDX-License-Identifier: CC-BY-SA-4.0", licence, StringComparison.Ordinal);
        // The GPL's text itself travels as COPYING in every package (the package tests check it) and is the system's on Debian.
        Assert.Contains("https://www.gnu.org/licenses/gpl-3.0.txt", licence, StringComparison.Ordinal);
        Assert.Contains("GPL-3+", Read("packaging/linux/copyright"), StringComparison.Ordinal);
        Assert.Contains("/usr/share/common-licenses/GPL-3", Read("packaging/linux/copyright"), StringComparison.Ordinal);
        // The line break is part of the phrase, so rewrapping the licence text or saving it with
        // CRLF fails here.
        Assert.Contains("Creative Commons Attribution-ShareAlike 4.0 International Public\nLicense", licence, StringComparison.Ordinal);
        Assert.Contains("Section 8 -- Interpretation.", licence, StringComparison.Ordinal);

        var metainfo = Read("packaging/linux/org.ninesquares.NineSquares.metainfo.xml");
        Assert.Contains("<project_license>GPL-3.0-or-later AND CC-BY-SA-4.0</project_license>", metainfo, StringComparison.Ordinal);
        Assert.DoesNotContain("proprietary", metainfo, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("proprietary", Read("THIRD-PARTY-NOTICES.md"), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Every_voice_the_generator_speaks_with_is_in_the_notices()
    {
        var voices = VoiceOf().Matches(Read("tools/AssetGen/Voices.cs")).Select(m => m.Groups[1].Value).ToList();
        // One voice per language. This also stops the test passing on nothing, since Assert.All
        // accepts an empty list.
        Assert.Equal(Languages.All.Count, voices.Count);
        var notices = Read("THIRD-PARTY-NOTICES.md");
        Assert.All(voices, v => Assert.Contains($"`{v}`", notices, StringComparison.Ordinal));
    }

    [Fact]
    public void The_font_travels_with_its_licence()
    {
        var ofl = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "OFL.txt"));
        Assert.Contains("SIL OPEN FONT LICENSE Version 1.1", ofl, StringComparison.Ordinal);
        Assert.Contains("Reserved Font Names \"Andika\"", ofl, StringComparison.Ordinal);
    }

    /// <summary>
    /// Captures the first argument only when it is a string literal: new PicoVoice("abc" gives abc.
    /// A voice named through a constant is not matched, and the count check then fails.
    /// </summary>
    [GeneratedRegex(@"new (?:RhVoice|PicoVoice)\(""([^""]+)""")]
    private static partial Regex VoiceOf();
}
