using System.Collections.Frozen;
using NineSquares.Platform.Services;

namespace NineSquares.Platform.Ui;

/// <summary>
/// Where a line may break, by the rules a teacher writes by: never after an article, a preposition, a
/// determiner, a negation, a number or a conjunction, nor between an adjective and its noun (before the
/// noun in English, German and Russian, after it in French, Spanish, Portuguese and Italian); a sentence's end is
/// the best break of all. The word classes are each language's own closed lists and adjective forms,
/// kept as data in its catalogue's header (the X-Line-Break-… fields, described in CONTRIBUTING), so a
/// translator gives them with the texts. The lists of all the languages are one union: where a word is
/// in two languages (French and Portuguese "ou"), it binds the same way in both.
/// </summary>
public sealed class LineBreaks
{
    /// <summary>The header fields a catalogue gives its line-break words in, each a list of words split by spaces.</summary>
    public static class Fields
    {
        /// <summary>Words that read best at the start of a line: a break goes before them, never after them.</summary>
        public const string Conjunctions = "X-Line-Break-Conjunctions";

        /// <summary>Articles, prepositions, determiners, negations and other words that lean on the word after them.</summary>
        public const string BindNext = "X-Line-Break-Bind-Next";

        /// <summary>Adjectives that stand before their noun, as whole words.</summary>
        public const string AdjectivesBefore = "X-Line-Break-Adjectives-Before";

        /// <summary>Stems of adjectives before their noun, each taken with every ending of <see cref="AdjectiveStemEndings"/> (German).</summary>
        public const string AdjectiveStems = "X-Line-Break-Adjective-Stems";

        public const string AdjectiveStemEndings = "X-Line-Break-Adjective-Stem-Endings";

        /// <summary>Endings that make a word of more than three letters an adjective before its noun (Russian).</summary>
        public const string AdjectiveEndings = "X-Line-Break-Adjective-Endings";

        /// <summary>Words with such an ending that are no adjectives and lean on nothing.</summary>
        public const string NotAdjectives = "X-Line-Break-Not-Adjectives";

        /// <summary>Adjectives that follow their noun, in all their forms; each also with a plural -s.</summary>
        public const string AdjectivesAfter = "X-Line-Break-Adjectives-After";

        /// <summary>Places said with a preposition of <see cref="PlacePrepositions"/> ("de gauche"): together they stand for an adjective.</summary>
        public const string Places = "X-Line-Break-Places";

        public const string PlacePrepositions = "X-Line-Break-Place-Prepositions";
    }

    /// <summary>No word lists: only the breaks that punctuation and numbers decide.</summary>
    public static readonly LineBreaks None = new([]);

    private readonly FrozenSet<string> _conjunctions;
    private readonly FrozenSet<string> _bindNext;
    private readonly FrozenSet<string> _adjectivesBefore;
    private readonly FrozenSet<string> _adjectiveEndings;
    private readonly FrozenSet<string> _notAdjectives;
    private readonly FrozenSet<string> _adjectivesAfter;
    private readonly FrozenSet<string> _places;
    private readonly FrozenSet<string> _placePrepositions;

    /// <summary>The union of the word lists of these catalogues.</summary>
    public LineBreaks(IEnumerable<Catalogue> catalogues)
    {
        ArgumentNullException.ThrowIfNull(catalogues);
        var all = catalogues.ToArray();
        FrozenSet<string> Union(string field, Func<string, IEnumerable<string>>? forms = null) =>
            all.SelectMany(c => c.Words(field)).SelectMany(w => forms?.Invoke(w) ?? [w]).ToFrozenSet(StringComparer.OrdinalIgnoreCase);

        _conjunctions = Union(Fields.Conjunctions);
        _bindNext = Union(Fields.BindNext);
        // A stem list is its language's own: German stems take German endings only.
        _adjectivesBefore = all.SelectMany(c => c.Words(Fields.AdjectivesBefore)
                .Concat(c.Words(Fields.AdjectiveStems).SelectMany(stem => c.Words(Fields.AdjectiveStemEndings).Select(e => stem + e))))
            .ToFrozenSet(StringComparer.OrdinalIgnoreCase);
        _adjectiveEndings = Union(Fields.AdjectiveEndings);
        _notAdjectives = Union(Fields.NotAdjectives);
        _adjectivesAfter = Union(Fields.AdjectivesAfter, w => [w, w + "s"]);
        _places = Union(Fields.Places);
        _placePrepositions = Union(Fields.PlacePrepositions);
    }

    /// <summary>
    /// True when a line may not end on <paramref name="before"/> with <paramref name="after"/> starting the
    /// next (<paramref name="then"/> is the word after that, if any).
    /// </summary>
    public bool IsForbidden(string before, string after, string? then = null)
    {
        // A word of no letters or digits (French sets "?" and ":" apart with a space) never starts a line.
        if (!after.Any(char.IsLetterOrDigit))
        {
            return true;
        }

        if (EndsClause(before))
        {
            return false;
        }

        var a = Bare(before);
        var b = Bare(after);
        if (_conjunctions.Contains(a) || _bindNext.Contains(a) || IsNumber(a))
        {
            return true;
        }

        // An adjective stays with its noun; a list of adjectives may still break before its "and".
        if (IsAdjectiveBeforeNoun(a) && !_conjunctions.Contains(b))
        {
            return true;
        }

        // "la rangée du bas", "la colonne de gauche": the place stays with its noun, as an adjective would.
        return _adjectivesAfter.Contains(b) || (_placePrepositions.Contains(b) && then != null && _places.Contains(Bare(then)));
    }

    /// <summary>True for a word that ends a sentence: the break after it comes before any other.</summary>
    public static bool EndsSentence(string word) => word.Length > 0 && word[^1] is '.' or '!' or '?';

    /// <summary>True for a word that ends a sentence or a clause (a full stop, a comma, a colon …).</summary>
    public static bool EndsClause(string word) => word.Length > 0 && word[^1] is ',' or '.' or ':' or ';' or '!' or '?';

    /// <summary>True for a word a break goes before by preference.</summary>
    public bool IsConjunction(string word) => _conjunctions.Contains(Bare(word));

    private bool IsAdjectiveBeforeNoun(string word)
    {
        if (_adjectivesBefore.Contains(word))
        {
            return true;
        }

        var lower = word.ToLowerInvariant();
        return lower.Length > 3 && !_notAdjectives.Contains(lower) && _adjectiveEndings.Any(e => lower.EndsWith(e, StringComparison.Ordinal));
    }

    private static bool IsNumber(string word) => word.Length > 0 && word.All(char.IsDigit);

    /// <summary>The word without the punctuation around it ("¿Qué" → "Qué", "derecha?" → "derecha").</summary>
    private static string Bare(string word) => word.Trim('¿', '¡', '?', '!', '.', ',', ':', ';', '"', '«', '»', '(', ')');
}
