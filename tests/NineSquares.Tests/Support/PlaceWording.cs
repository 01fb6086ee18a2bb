namespace NineSquares.Tests.Support;

/// <summary>
/// What a Color by Instructions line names, read from its words in any language that has a dictionary here: its
/// parts (a square, a row, a column, the corners, the diagonals, all but something), each with the
/// cells it covers, worked out from the grid's geometry.
/// </summary>
public static class PlaceWording
{
    // Meanings: top, bottom, left, right and centre place a square, a row or a column; "and" joins
    // parts; "except" takes its part away from the one before; "all" alone is the whole grid.
    private static readonly Dictionary<string, Dictionary<string, string>> Dictionaries = new()
    {
        ["EN"] = Wording.Words(
            "color the square squares in each on one",
            "top", "bottom", "left", "right", "central = centre", "row", "column", "corner", "corners = corner",
            "diagonal", "diagonals = diagonal", "both", "all", "except", "and"),
        ["RU"] = Wording.Words(
            "закрась квадрат квадраты в каждом на",
            "верхний = top", "нижний = bottom", "нижнем = bottom", "левый = left", "левом = left", "правый = right", "правом = right",
            "центральный = centre", "центральном = centre", "центрального = centre",
            "ряд = row", "ряду = row", "столбец = column", "столбце = column", "углу = corner", "углах = corner",
            "диагонали = diagonal", "диагоналях = diagonal", "обеих = both", "все = all", "кроме = except", "и = and"),
        ["FR"] = Wording.Words(
            "colorie le la les des du de en à dans chaque carré carrés",
            "haut = top", "bas = bottom", "gauche = left", "droite = right", "central = centre", "centrale = centre",
            "rangée = row", "colonne = column", "coin = corner", "coins = corner",
            "diagonale = diagonal", "diagonales = diagonal", "deux = both", "tous = all", "sauf = except", "et = and"),
        ["DE"] = Wording.Words(
            "färbe das die der dem den in jeder auf quadrat quadrate",
            "obere = top", "oberen = top", "untere = bottom", "unteren = bottom", "linke = left", "linken = left",
            "rechte = right", "rechten = right", "zentrale = centre", "zentralen = centre", "mittlere = centre", "mittleren = centre",
            "reihe = row", "spalte = column", "ecke = corner", "ecken = corner",
            "diagonale = diagonal", "diagonalen = diagonal", "beiden = both", "alle = all", "außer = except", "und = and"),
        ["ES"] = Wording.Words(
            "colorea el la los las en de cada cuadrado cuadrados",
            "superior = top", "inferior = bottom", "izquierdo = left", "izquierda = left", "derecho = right", "derecha = right",
            "central = centre", "fila = row", "columna = column", "esquina = corner", "esquinas = corner",
            "diagonal", "diagonales = diagonal", "dos = both", "todos = all", "excepto = except", "y = and", "e = and"),
        ["PT"] = Wording.Words(
            "pinte o a os em na nos das cada quadrado quadrados",
            "superior = top", "inferior = bottom", "esquerdo = left", "esquerda = left", "direito = right", "direita = right",
            "central = centre", "linha = row", "coluna = column", "canto = corner", "cantos = corner",
            "diagonal", "diagonais = diagonal", "duas = both", "todos = all", "exceto = except", "e = and"),
        ["IT"] = Wording.Words(
            "colora il i la quello in a al della delle negli ogni quadrato quadrati",
            "alto = top", "basso = bottom", "sinistra = left", "destra = right", "centro = centre", "centrale = centre",
            "riga = row", "colonna = column", "angolo = corner", "angoli = corner",
            "diagonali = diagonal", "due = both", "tutti = all", "tranne = except", "e = and"),
    };

    private static readonly Dictionary<string, int> RowOf = new() { ["top"] = 0, ["centre"] = 1, ["bottom"] = 2 };
    private static readonly Dictionary<string, int> ColumnOf = new() { ["left"] = 0, ["centre"] = 1, ["right"] = 2 };

    /// <summary>One thing a line names, as an English phrase for comparing languages, and its cells.</summary>
    public sealed record Part(string Name, int[] Cells);

    /// <summary>The parts a line names, in the order it names them. Fails on a line it cannot read.</summary>
    public static IReadOnlyList<Part> Parts(string language, string line)
    {
        var meanings = Wording.Read(Wording.Of(Dictionaries, language), line);
        var parts = new List<Part>();
        var clause = new List<string>();
        foreach (var meaning in meanings.Append("and"))
        {
            if (meaning != "and")
            {
                clause.Add(meaning);
                continue;
            }

            var except = clause.IndexOf("except");
            if (except < 0)
            {
                parts.Add(Place(clause, line));
            }
            else
            {
                var whole = Place(clause[..except], line);
                var but = Place(clause[(except + 1)..], line);
                parts.Add(new Part($"{whole.Name} except {but.Name}", whole.Cells.Except(but.Cells).ToArray()));
            }

            clause = [];
        }

        return parts;
    }

    /// <summary>The cells of all the parts a line names, in cell order.</summary>
    public static int[] Cells(IEnumerable<Part> parts) => parts.SelectMany(p => p.Cells).Distinct().Order().ToArray();

    private static Part Place(List<string> clause, string line)
    {
        // "All the squares on both diagonals" are the diagonals' squares; "all" alone is every square.
        var words = clause.Count > 1 ? clause.Where(w => w != "all").ToList() : clause;
        var other = words.Count == 2 ? (words[0] is "row" or "column" ? words[1] : words[0]) : null;
        var said = string.Join(" ", words.Order(StringComparer.Ordinal));
        return said switch
        {
            "all" => new Part("every square", Grid(_ => true)),
            "corner" => new Part("the corners", Grid(k => k / 3 != 1 && k % 3 != 1)),
            "both diagonal" => new Part("both diagonals", Grid(k => k / 3 == k % 3 || (k / 3) + (k % 3) == 2)),
            "centre" => new Part("the centre square", Grid(k => k == 4)),
            _ when words.Contains("row") && other != null && RowOf.TryGetValue(other, out var r) =>
                new Part($"the {other} row", Grid(k => k / 3 == r)),
            _ when words.Contains("column") && other != null && ColumnOf.TryGetValue(other, out var c) =>
                new Part($"the {other} column", Grid(k => k % 3 == c)),
            _ when words.Count == 2 && words.Find(w => w is "top" or "bottom") is { } v && words.Find(w => w is "left" or "right") is { } h =>
                new Part($"the {v} {h} square", Grid(k => k / 3 == RowOf[v] && k % 3 == ColumnOf[h])),
            "diagonal" => throw new Xunit.Sdk.XunitException($"\"{line}\" names a diagonal without saying which of the two"),
            _ => throw new Xunit.Sdk.XunitException($"\"{line}\": cannot tell which squares \"{string.Join(" ", clause)}\" means"),
        };
    }

    private static int[] Grid(Func<int, bool> where) => Enumerable.Range(0, 9).Where(where).ToArray();
}
