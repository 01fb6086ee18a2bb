using System.Globalization;
using System.Text.RegularExpressions;

namespace NineSquares.Tests.Support;

/// <summary>
/// What a Shapes and Colors instruction asks for, read from its words in any language that has a dictionary here and
/// applied to the pictures on the grid, each known by the shape and colour it shows.
/// </summary>
public static partial class ShapeWording
{
    // Meanings: a colour or a shape keeps what shows it; "except" and "not" take the next shape away;
    // a count before "corners" keeps the shapes with that many corners; "one" and "many" say whether
    // the noun asks for one shape or for several.
    private static readonly Dictionary<string, Dictionary<string, string>> Dictionaries = new()
    {
        ["EN"] = Numbers(Wording.Words(
            "select find all the a but and with",
            "shapes = many", "shape = one", "red", "blue", "green", "square", "circle", "triangle",
            "except", "not", "corners", "no = 0")),
        ["RU"] = Numbers(Wording.Words(
            "выбери найди все но и у которых",
            "фигуры = many", "фигуру = one", "красные = red", "синие = blue", "зелёные = green",
            "красную = red", "синюю = blue", "зелёную = green",
            "квадрат = square", "квадрата = square", "круг = circle", "круга = circle",
            "треугольник = triangle", "треугольника = triangle",
            "кроме = except", "не = not", "угла = corners", "углов = corners", "нет = 0")),
        ["FR"] = Numbers(Wording.Words(
            "sélectionne trouve toutes les le la un mais et ayant",
            "formes = many", "forme = one", "rouges = red", "bleues = blue", "vertes = green",
            "rouge = red", "bleue = blue", "verte = green", "carré = square", "cercle = circle", "triangle",
            "sauf = except", "pas = not", "angles = corners", "sans = 0")),
        ["DE"] = Numbers(Wording.Words(
            "wähle finde alle die dem aber und mit",
            "formen = many", "form = one", "roten = red", "blauen = blue", "grünen = green",
            "rote = red", "blaue = blue", "grüne = green", "quadrat = square", "kreis = circle", "dreieck = triangle",
            // "Finde … Aber keinen Kreis": the negation is the object of "Finde" and agrees with its noun,
            // masculine Kreis, neuter Quadrat and Dreieck; "kein" alone is no entry.
            "keinen kreis = not circle", "kein quadrat = not square", "kein dreieck = not triangle", "kein kreis = !keinen Kreis",
            "außer = except", "ecken = corners", "ohne = 0")),
        ["ES"] = Numbers(Wording.Words(
            "selecciona encuentra todas las la el un pero con",
            "figuras = many", "figura = one", "rojas = red", "azules = blue", "verdes = green",
            "roja = red", "azul = blue", "verde = green", "cuadrado = square", "círculo = circle", "triángulo = triangle",
            "excepto = except", "no = not", "ni = not", "esquinas = corners", "sin = 0")),
        ["PT"] = Numbers(Wording.Words(
            "selecione encontre todas as a o um mas com",
            "figuras = many", "figura = one", "vermelhas = red", "azuis = blue", "verdes = green",
            "vermelha = red", "azul = blue", "verde = green", "quadrado = square", "círculo = circle", "triângulo = triangle",
            "exceto = except", "não = not", "nem = not", "cantos = corners", "sem = 0")),
        ["IT"] = Numbers(Wording.Words(
            "scegli trova tutte le la il un ma e con",
            "forme = many", "forma = one", "rosse = red", "blu = blue", "verdi = green",
            "rossa = red", "verde = green", "quadrato = square", "cerchio = circle", "triangolo = triangle",
            "tranne = except", "non = not", "angoli = corners", "senza = 0")),
    };

    /// <summary>
    /// The cells whose pictures the instruction names, in cell order. Fails when the line cannot be
    /// read, or when it asks for one shape and names another number of them.
    /// </summary>
    public static int[] Named(string language, string instruction, IReadOnlyList<string?> cells)
    {
        var shown = cells.Select(Identify).ToArray();
        var kept = Enumerable.Range(0, cells.Count).ToList();
        bool? one = null;
        var excluding = false;
        int? count = null;
        foreach (var meaning in Wording.Read(Wording.Of(Dictionaries, language), instruction))
        {
            switch (meaning)
            {
                case "red" or "blue" or "green":
                    kept.RemoveAll(k => shown[k].Colour != meaning);
                    break;
                case "square" or "circle" or "triangle":
                    kept.RemoveAll(k => excluding == (shown[k].Shape == meaning));
                    excluding = false;
                    break;
                case "except" or "not":
                    excluding = true;
                    break;
                case "corners":
                    Assert.True(count != null, $"\"{instruction}\" says corners without how many");
                    kept.RemoveAll(k => Corners(shown[k].Shape) != count);
                    count = null;
                    break;
                case "one" or "many":
                    one = meaning == "one";
                    break;
                default:
                    count = int.Parse(meaning, CultureInfo.InvariantCulture);
                    break;
            }
        }

        Assert.False(excluding || count != null, $"\"{instruction}\" ends before it says what it leaves out or counts");
        Assert.True(one != null, $"\"{instruction}\" asks for no shape");
        Assert.True(
            one == true ? kept.Count == 1 : kept.Count > 1,
            $"\"{instruction}\" asks for {(one == true ? "one shape" : "shapes")} and names {kept.Count}");
        return kept.ToArray();
    }

    /// <summary>A shape's corners, as a child counts them.</summary>
    private static int Corners(string shape) => shape switch
    {
        "square" => 4,
        "triangle" => 3,
        _ => 0,
    };

    private static (string Shape, string Colour) Identify(string? picture)
    {
        var m = ShapePicture().Match(picture ?? "");
        Assert.True(m.Success, $"cell picture \"{picture}\" is not one of the shapes");
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    /// <summary>Digits read as the numbers they are, in every language.</summary>
    private static Dictionary<string, string> Numbers(Dictionary<string, string> words)
    {
        for (var n = 0; n <= 9; n++)
        {
            var digit = n.ToString(CultureInfo.InvariantCulture);
            words[digit] = digit;
        }

        return words;
    }

    [GeneratedRegex(@"^Lesson_9_res/image_(square|circle|triangle)_(red|blue|green)$")]
    private static partial Regex ShapePicture();
}
