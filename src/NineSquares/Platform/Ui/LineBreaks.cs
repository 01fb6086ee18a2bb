using System.Collections.Frozen;

namespace NineSquares.Platform.Ui;

/// <summary>
/// Where a line may break, by the rules a teacher writes by in the six languages: never after an
/// article, a preposition, a determiner, a negation, a number or a conjunction, nor between an adjective
/// and its noun (before the noun in English, German and Russian, after it in French, Spanish and
/// Portuguese); a sentence's end is the best break of all. The word classes are the languages' own
/// closed lists and adjective forms, so any text in these languages is broken by them, not only the
/// lines the game writes today. The lists of the six languages are one union: where a word is in two
/// languages (French and Portuguese "ou"), it binds the same way in both.
/// </summary>
public static class LineBreaks
{
    /// <summary>Words that read best at the start of a line: a break goes before them, never after them.</summary>
    private static readonly FrozenSet<string> Conjunctions = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "and", "or", "but", "except", "nor",
        "и", "или", "но", "а", "кроме", "ни",
        "et", "ou", "mais", "sauf", "ni",
        "und", "oder", "aber", "außer", "sondern",
        "y", "o", "pero", "excepto", "ni", "sino",
        "e", "mas", "exceto", "nem",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Articles, prepositions, determiners, negations and other words that lean on the word after them.
    /// </summary>
    private static readonly FrozenSet<string> BindNext = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        // English
        "a", "an", "the", "in", "on", "at", "to", "of", "for", "from", "with", "without", "by", "into", "onto", "over",
        "under", "above", "below", "near", "all", "each", "every", "both", "no", "not", "some", "any", "this", "that",
        "these", "those", "its", "their", "which", "what", "how", "many",
        // Russian
        "в", "во", "на", "по", "с", "со", "к", "ко", "у", "о", "об", "от", "до", "из", "за", "под", "над", "без", "для",
        "при", "про", "через", "между", "не", "все", "всё", "каждый", "сколько", "эти", "этот", "эта", "это",
        // French
        "le", "la", "les", "l'", "un", "une", "des", "du", "de", "d'", "au", "aux", "à", "dans", "sur", "sous", "en",
        "par", "pour", "avec", "sans", "vers", "chez", "entre", "tous", "toutes", "tout", "toute", "chaque", "ce", "cet",
        "cette", "ces", "pas", "ne", "ayant", "quel", "quels", "quelle", "quelles", "combien",
        // German
        "der", "die", "das", "den", "dem", "des", "ein", "eine", "einen", "einem", "einer", "eines", "kein", "keine",
        "keinen", "keinem", "keiner", "auf", "an", "am", "im", "ins", "nach", "mit", "ohne", "von", "vom", "zu", "zum",
        "zur", "bei", "aus", "über", "unter", "vor", "hinter", "neben", "zwischen", "alle", "jede", "jeder", "jedem",
        "jeden", "jedes", "welche", "welcher", "wie", "viele", "nicht",
        // Spanish
        "el", "los", "las", "una", "unos", "unas", "del", "al", "con", "sin", "hacia", "para", "por", "desde", "hasta",
        "sobre", "bajo", "todos", "todas", "todo", "toda", "cada", "qué", "cuántos", "cuántas",
        // Portuguese
        "os", "as", "um", "uma", "do", "da", "dos", "das", "no", "na", "nos", "nas", "em", "com", "sem", "ao", "aos",
        "à", "às", "pelo", "pela", "não", "quais", "quantos", "quantas",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adjectives that stand before their noun (English, German stems, Russian by their endings).</summary>
    private static readonly FrozenSet<string> EnglishAdjectives = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "red", "blue", "green", "yellow", "orange", "purple", "pink", "black", "white", "brown", "grey", "gray",
        "big", "small", "little", "large", "long", "short", "left", "right", "top", "bottom", "middle", "central",
        "centre", "center", "upper", "lower", "first", "last", "next", "same", "other", "odd", "different",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    private static readonly string[] GermanAdjectiveStems =
    [
        "rot", "blau", "grün", "gelb", "schwarz", "weiß", "groß", "klein", "link", "recht", "ober", "unter", "mittler",
        "zentral", "beid", "erst", "letzt", "gleich", "ander",
    ];

    private static readonly string[] GermanEndings = ["e", "en", "er", "es", "em"];

    private static readonly string[] RussianAdjectiveEndings =
    [
        "ый", "ий", "ой", "ая", "яя", "ое", "ее", "ые", "ие", "ого", "его", "ому", "ему", "ым", "им", "ом", "ем", "ую",
        "юю", "ых", "их", "ыми", "ими",
    ];

    /// <summary>Russian words with an adjective's ending that are not adjectives and lean on nothing.</summary>
    private static readonly FrozenSet<string> RussianNotAdjectives = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "кроме", "ещё", "еще", "уже", "тоже", "также",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adjectives of French, Spanish and Portuguese that follow their noun, in all their forms.</summary>
    private static readonly FrozenSet<string> RomanceAdjectives = Forms(
        // French
        "rouge", "bleu", "bleue", "vert", "verte", "jaune", "noir", "noire", "blanc", "blanche", "central", "centrale",
        "centraux", "supérieur", "supérieure", "inférieur", "inférieure", "gauche", "droit", "droite", "grand", "grande",
        "petit", "petite",
        // Spanish
        "rojo", "roja", "azul", "azules", "verde", "amarillo", "amarilla", "negro", "negra", "blanco", "blanca",
        "centrales", "superior", "superiores", "inferior", "inferiores", "izquierdo", "izquierda", "derecho", "derecha",
        // Portuguese
        "vermelho", "vermelha", "amarelo", "amarela", "preto", "preta", "branco", "branca", "esquerdo", "esquerda",
        "direito", "direita", "azuis", "centrais");

    private static FrozenSet<string> Forms(params string[] words)
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var w in words)
        {
            set.Add(w);
            set.Add(w + "s");
        }

        return set.ToFrozenSet(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>French places said as "of the bottom", "of the left": with their "de" they stand for an adjective.</summary>
    private static readonly FrozenSet<string> FrenchPlaces = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "bas", "haut", "gauche", "droite", "milieu", "centre",
    }.ToFrozenSet(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// True when a line may not end on <paramref name="before"/> with <paramref name="after"/> starting the
    /// next (<paramref name="then"/> is the word after that, if any).
    /// </summary>
    public static bool IsForbidden(string before, string after, string? then = null)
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
        if (Conjunctions.Contains(a) || BindNext.Contains(a) || IsNumber(a))
        {
            return true;
        }

        // An adjective stays with its noun; a list of adjectives may still break before its "and".
        if (IsAdjectiveBeforeNoun(a) && !Conjunctions.Contains(b))
        {
            return true;
        }

        // "la rangée du bas", "la colonne de gauche": the place stays with its noun, as an adjective would.
        return RomanceAdjectives.Contains(b) || (b is "de" or "du" && then != null && FrenchPlaces.Contains(Bare(then)));
    }

    /// <summary>True for a word that ends a sentence: the break after it comes before any other.</summary>
    public static bool EndsSentence(string word) => word.Length > 0 && word[^1] is '.' or '!' or '?';

    /// <summary>True for a word that ends a sentence or a clause (a full stop, a comma, a colon …).</summary>
    public static bool EndsClause(string word) => word.Length > 0 && word[^1] is ',' or '.' or ':' or ';' or '!' or '?';

    /// <summary>True for a word a break goes before by preference.</summary>
    public static bool IsConjunction(string word) => Conjunctions.Contains(Bare(word));

    private static bool IsAdjectiveBeforeNoun(string word)
    {
        if (EnglishAdjectives.Contains(word))
        {
            return true;
        }

        var lower = word.ToLowerInvariant();
        if (lower.Any(c => c is >= 'а' and <= 'я' or 'ё'))
        {
            return lower.Length > 3 && !RussianNotAdjectives.Contains(lower) && RussianAdjectiveEndings.Any(e => lower.EndsWith(e, StringComparison.Ordinal));
        }

        return GermanAdjectiveStems.Any(stem => GermanEndings.Any(e => lower == stem + e));
    }

    private static bool IsNumber(string word) => word.Length > 0 && word.All(char.IsDigit);

    /// <summary>The word without the punctuation around it ("¿Qué" → "Qué", "derecha?" → "derecha").</summary>
    private static string Bare(string word) => word.Trim('¿', '¡', '?', '!', '.', ',', ':', ';', '"', '«', '»', '(', ')');
}
