namespace AssetGen;

/// <summary>Every spoken instruction: the text each lesson asks, in each of the six languages.</summary>
internal static class Voices
{
    internal sealed record Language(string Ending, string Voice, string[] Numbers, string AddFormat, string SubFormat);

    // Numbers are spelt out so every voice reads them as plain counting words, not as digits or dates.
    // French arithmetic pronounces the s of "plus"; espeak drops it, so that word is given as phonemes.
    public static readonly Language[] Languages =
    [
        new("en", "en-us", ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"],
            "How much is {0} plus {1}?", "How much is {0} minus {1}?"),
        new("ru", "ru", ["ноль", "один", "два", "три", "четыре", "пять", "шесть", "семь", "восемь", "девять"],
            "Сколько будет {0} плюс {1}?", "Сколько будет {0} минус {1}?"),
        new("fr", "fr-fr", ["zéro", "un", "deux", "trois", "quatre", "cinq", "six", "sept", "huit", "neuf"],
            "Combien font {0} [[plys]] {1} ?", "Combien font {0} moins {1} ?"),
        new("de", "de", ["null", "eins", "zwei", "drei", "vier", "fünf", "sechs", "sieben", "acht", "neun"],
            "Wie viel ist {0} plus {1}?", "Wie viel ist {0} minus {1}?"),
        new("es", "es", ["cero", "uno", "dos", "tres", "cuatro", "cinco", "seis", "siete", "ocho", "nueve"],
            "¿Cuánto es {0} más {1}?", "¿Cuánto es {0} menos {1}?"),
        new("pt", "pt-br", ["zero", "um", "dois", "três", "quatro", "cinco", "seis", "sete", "oito", "nove"],
            "Quanto é {0} mais {1}?", "Quanto é {0} menos {1}?"),
    ];

    // Texts per language, in the order en ru fr de es pt.
    private static readonly string[] FollowArrows =
    [
        "Start at the snail and follow the arrows. Find the square where the path ends.",
        "Начни с улитки и иди по стрелкам. Найди квадрат, где заканчивается путь.",
        "Pars de l'escargot et suis les flèches. Trouve le carré où le chemin s'arrête.",
        "Beginne bei der Schnecke und folge den Pfeilen. Finde das Quadrat, wo der Weg endet.",
        "Empieza en el caracol y sigue las flechas. Encuentra el cuadrado donde termina el camino.",
        "Comece no caracol e siga as setas. Encontre o quadrado onde o caminho termina.",
    ];

    private static readonly string[] Snake =
    [
        "Build a snake: one, two, three, four.",
        "Собери змейку: один, два, три, четыре.",
        "Construis un serpent : un, deux, trois, quatre.",
        "Baue eine Schlange: eins, zwei, drei, vier.",
        "Construye una serpiente: uno, dos, tres, cuatro.",
        "Construa uma cobra: um, dois, três, quatro.",
    ];

    private static readonly string[][] Birds =
    [
        [
            "Which birds look to the right?", "Какие птицы смотрят направо?", "Quels oiseaux regardent à droite ?",
            "Welche Vögel schauen nach rechts?", "¿Qué aves miran hacia la derecha?", "Quais pássaros olham para a direita?",
        ],
        [
            "Which birds look to the left?", "Какие птицы смотрят налево?", "Quels oiseaux regardent à gauche ?",
            "Welche Vögel schauen nach links?", "¿Qué aves miran hacia la izquierda?", "Quais pássaros olham para a esquerda?",
        ],
    ];

    private static readonly string[] Difference =
    [
        "Find the difference", "Найди отличие", "Trouve la différence",
        "Finde den Unterschied", "Encuentra la diferencia", "Encontre a diferença",
    ];

    private static readonly string[][] Coloring =
    [
        ["Color the top left square", "Закрась левый верхний квадрат", "Colorie le carré en haut à gauche", "Färbe das obere linke Quadrat", "Colorea el cuadrado superior izquierdo", "Pinte o quadrado superior esquerdo"],
        ["Color the top right square", "Закрась правый верхний квадрат", "Colorie le carré en haut à droite", "Färbe das obere rechte Quadrat", "Colorea el cuadrado superior derecho", "Pinte o quadrado superior direito"],
        ["Color the bottom left square", "Закрась левый нижний квадрат", "Colorie le carré en bas à gauche", "Färbe das untere linke Quadrat", "Colorea el cuadrado inferior izquierdo", "Pinte o quadrado inferior esquerdo"],
        ["Color the bottom right square", "Закрась правый нижний квадрат", "Colorie le carré en bas à droite", "Färbe das untere rechte Quadrat", "Colorea el cuadrado inferior derecho", "Pinte o quadrado inferior direito"],
        ["Color the central square", "Закрась центральный квадрат", "Colorie le carré central", "Färbe das zentrale Quadrat", "Colorea el cuadrado central", "Pinte o quadrado central"],
        ["Color the top row", "Закрась верхний ряд", "Colorie la rangée du haut", "Färbe die obere Reihe", "Colorea la fila superior", "Pinte a linha superior"],
        ["Color the central row", "Закрась центральный ряд", "Colorie la rangée centrale", "Färbe die mittlere Reihe", "Colorea la fila central", "Pinte a linha central"],
        ["Color the bottom row", "Закрась нижний ряд", "Colorie la rangée du bas", "Färbe die untere Reihe", "Colorea la fila inferior", "Pinte a linha inferior"],
        ["Color the left column", "Закрась левый столбец", "Colorie la colonne de gauche", "Färbe die linke Spalte", "Colorea la columna izquierda", "Pinte a coluna esquerda"],
        ["Color the central column", "Закрась центральный столбец", "Colorie la colonne centrale", "Färbe die mittlere Spalte", "Colorea la columna central", "Pinte a coluna central"],
        ["Color the right column", "Закрась правый столбец", "Colorie la colonne de droite", "Färbe die rechte Spalte", "Colorea la columna derecha", "Pinte a coluna direita"],
        ["Color the square in each corner", "Закрась квадрат в каждом углу", "Colorie le carré dans chaque coin", "Färbe das Quadrat in jeder Ecke", "Colorea el cuadrado en cada esquina", "Pinte o quadrado em cada canto"],
        ["Color all the squares except the central one", "Закрась все квадраты, кроме центрального", "Colorie tous les carrés sauf le central", "Färbe alle Quadrate außer dem zentralen", "Colorea todos los cuadrados excepto el central", "Pinte todos os quadrados, exceto o central"],
        ["Color all the squares on the diagonal", "Закрась все квадраты по диагонали", "Colorie tous les carrés sur la diagonale", "Färbe alle Quadrate auf der Diagonalen", "Colorea todos los cuadrados en la diagonal", "Pinte todos os quadrados na diagonal"],
        ["Color the central square and the squares in the corners", "Закрась центральный квадрат и квадраты в углах", "Colorie le carré central et les carrés dans les coins", "Färbe das zentrale Quadrat und die Quadrate in den Ecken", "Colorea el cuadrado central y los cuadrados en las esquinas", "Pinte o quadrado central e os quadrados nos cantos"],
        ["Color the squares in the bottom row and left column", "Закрась квадраты в нижнем ряду и левом столбце", "Colorie les carrés dans la rangée du bas et la colonne de gauche", "Färbe die Quadrate in der unteren Reihe und der linken Spalte", "Colorea los cuadrados en la fila inferior y la columna izquierda", "Pinte os quadrados na linha inferior e na coluna esquerda"],
        ["Color the squares in the bottom row and the central column", "Закрась квадраты в нижнем ряду и центральном столбце", "Colorie les carrés dans la rangée du bas et la colonne centrale", "Färbe die Quadrate in der unteren Reihe und der mittleren Spalte", "Colorea los cuadrados en la fila inferior y la columna central", "Pinte os quadrados na linha inferior e na coluna central"],
        ["Color the squares in the bottom row and the right column", "Закрась квадраты в нижнем ряду и правом столбце", "Colorie les carrés dans la rangée du bas et la colonne de droite", "Färbe die Quadrate in der unteren Reihe und der rechten Spalte", "Colorea los cuadrados en la fila inferior y la columna derecha", "Pinte os quadrados na linha inferior e na coluna direita"],
        ["Color the top left and bottom right squares", "Закрась верхний левый и нижний правый квадраты", "Colorie les carrés en haut à gauche et en bas à droite", "Färbe die oberen linken und unteren rechten Quadrate", "Colorea los cuadrados superior izquierdo y inferior derecho", "Pinte os quadrados superior esquerdo e inferior direito"],
        ["Color the bottom left and top right squares", "Закрась нижний левый и верхний правый квадраты", "Colorie les carrés en bas à gauche et en haut à droite", "Färbe die unteren linken und oberen rechten Quadrate", "Colorea los cuadrados inferior izquierdo y superior derecho", "Pinte os quadrados inferior esquerdo e superior direito"],
    ];

    private static string[] Except(string enColor, string ruColor, string frColor, string deColor, string esColor, string ptColor,
        string en, string ru, string fr, string de, string es, string pt) =>
    [
        $"Select all {enColor} shapes except the {en}",
        $"Выбери все {ruColor} фигуры, кроме {ru}",
        $"Sélectionne toutes les formes {frColor} sauf le {fr}",
        $"Wähle alle {deColor} Formen außer dem {de}",
        $"Selecciona todas las figuras {esColor} excepto el {es}",
        $"Selecione todas as figuras {ptColor}, exceto o {pt}",
    ];

    private static IEnumerable<string[]> ShapeRows()
    {
        var colors = new[]
        {
            new[] { "red", "красные", "rouges", "roten", "rojas", "vermelhas" },
            new[] { "blue", "синие", "bleues", "blauen", "azules", "azuis" },
            new[] { "green", "зелёные", "vertes", "grünen", "verdes", "verdes" },
        };
        var shapes = new[]
        {
            new[] { "square", "квадрата", "carré", "Quadrat", "cuadrado", "quadrado" },
            new[] { "circle", "круга", "cercle", "Kreis", "círculo", "círculo" },
            new[] { "triangle", "треугольника", "triangle", "Dreieck", "triángulo", "triângulo" },
        };
        foreach (var c in colors)
        {
            foreach (var s in shapes)
            {
                yield return Except(c[0], c[1], c[2], c[3], c[4], c[5], s[0], s[1], s[2], s[3], s[4], s[5]);
            }
        }
        yield return
        [
            "Find the red shape. But not a circle and not a triangle", "Найди красную фигуру. Но не круг и не треугольник",
            "Trouve la forme rouge. Mais pas un cercle et pas un triangle", "Finde die rote Form. Aber kein Kreis und kein Dreieck",
            "Encuentra la figura roja. Pero no un círculo ni un triángulo", "Encontre a figura vermelha. Mas não um círculo nem um triângulo",
        ];
        yield return
        [
            "Find the blue shape. But not a square and not a triangle", "Найди синюю фигуру. Но не квадрат и не треугольник",
            "Trouve la forme bleue. Mais pas un carré et pas un triangle", "Finde die blaue Form. Aber kein Quadrat und kein Dreieck",
            "Encuentra la figura azul. Pero no un cuadrado ni un triángulo", "Encontre a figura azul. Mas não um quadrado nem um triângulo",
        ];
        yield return
        [
            "Find the green shape. But not a circle and not a square", "Найди зелёную фигуру. Но не круг и не квадрат",
            "Trouve la forme verte. Mais pas un cercle et pas un carré", "Finde die grüne Form. Aber kein Kreis und kein Quadrat",
            "Encuentra la figura verde. Pero no un círculo ni un cuadrado", "Encontre a figura verde. Mas não um círculo nem um quadrado",
        ];
        yield return
        [
            "Select all shapes with four corners", "Выбери все фигуры, у которых четыре угла", "Sélectionne toutes les formes ayant quatre angles",
            "Wähle alle Formen mit vier Ecken", "Selecciona todas las figuras con cuatro esquinas", "Selecione todas as figuras com quatro cantos",
        ];
        yield return
        [
            "Select all shapes with three corners", "Выбери все фигуры, у которых три угла", "Sélectionne toutes les formes ayant trois angles",
            "Wähle alle Formen mit drei Ecken", "Selecciona todas las figuras con tres esquinas", "Selecione todas as figuras com três cantos",
        ];
        yield return
        [
            "Select all shapes with no corners", "Выбери все фигуры, у которых нет углов", "Sélectionne toutes les formes sans angles",
            "Wähle alle Formen ohne Ecken", "Selecciona todas las figuras sin esquinas", "Selecione todas as figuras sem cantos",
        ];
    }

    // Words the voice stresses wrongly, given as espeak phonemes instead ("закра́сь", "в ряду́").
    private static readonly Dictionary<string, (string Word, string Phonemes)[]> Fixes = new()
    {
        ["ru"] = [("Закрась", "[[zVk@-r'As;]]"), ("ряду", "[[r;Id'u]]")],
    };

    private static string Pronounce(string ending, string text)
    {
        if (Fixes.TryGetValue(ending, out var fixes))
        {
            foreach (var (word, phonemes) in fixes)
            {
                text = text.Replace(word, phonemes, StringComparison.Ordinal);
            }
        }
        return text;
    }

    public static IEnumerable<Clip> All()
    {
        for (int l = 0; l < Languages.Length; l++)
        {
            var lang = Languages[l];
            Clip Say(string path, string text) => new VoiceClip($"{path}_{lang.Ending}", lang.Voice, Pronounce(lang.Ending, text));

            yield return Say("Lesson_0_res/voice_lesson0", FollowArrows[l]);
            for (int cell = 0; cell < 9; cell++)
            {
                int r = cell + 1;
                for (int j = 0; j <= r; j++)
                {
                    yield return Say($"Lesson_1_res/voice_lesson1_{cell}-{j}",
                        string.Format(lang.AddFormat, lang.Numbers[j], lang.Numbers[r - j]));
                }
                for (int j = 0; j <= 9 - r; j++)
                {
                    yield return Say($"Lesson_3_res/voice_lesson3_{cell}-{j}",
                        string.Format(lang.SubFormat, lang.Numbers[r + j], lang.Numbers[j]));
                }
            }
            yield return Say("Lesson_5_res/voice_lesson5_0-0", Snake[l]);
            yield return Say("Lesson_6_res/voice_lesson6_0-0", Birds[0][l]);
            yield return Say("Lesson_6_res/voice_lesson6_1-0", Birds[1][l]);
            yield return Say("Lesson_7_res/voice_lesson7_0-0", Difference[l]);
            for (int n = 0; n < Coloring.Length; n++)
            {
                yield return Say($"Lesson_8_res/voice_lesson8_{n}-0", Coloring[n][l]);
            }
            int row = 0;
            foreach (var texts in ShapeRows())
            {
                yield return Say($"Lesson_9_res/voice_lesson9_{row}-0", texts[l]);
                row++;
            }
        }
    }
}
