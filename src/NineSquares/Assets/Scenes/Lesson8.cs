
namespace NineSquares.Assets.Scenes;

/// <summary>
/// Color by Instructions: nine empty cells and an instruction that names cells by their place in the
/// grid (a corner, a row, a column, the diagonals …); the child colours them by selecting them.
/// </summary>
public sealed class Lesson8(Main main) : LessonBase(main)
{
    /// <summary>
    /// The instructions: the answer mask (top, middle, bottom row; cell 0 first) and the text per
    /// language, EN, RU, FR, DE, ES, PT. Row 13 names both diagonals, hence rows 13 and 14 agree.
    /// </summary>
    internal static readonly (string mask, string[] texts)[] instructions =
    [
        ("100 000 000", ["Color the top left square", "Закрась левый верхний квадрат", "Colorie le carré en haut à gauche", "Färbe das obere linke Quadrat", "Colorea el cuadrado superior izquierdo", "Pinte o quadrado superior esquerdo"]), // 0
        ("001 000 000", ["Color the top right square", "Закрась правый верхний квадрат", "Colorie le carré en haut à droite", "Färbe das obere rechte Quadrat", "Colorea el cuadrado superior derecho", "Pinte o quadrado superior direito"]), // 1
        ("000 000 100", ["Color the bottom left square", "Закрась левый нижний квадрат", "Colorie le carré en bas à gauche", "Färbe das untere linke Quadrat", "Colorea el cuadrado inferior izquierdo", "Pinte o quadrado inferior esquerdo"]), // 2
        ("000 000 001", ["Color the bottom right square", "Закрась правый нижний квадрат", "Colorie le carré en bas à droite", "Färbe das untere rechte Quadrat", "Colorea el cuadrado inferior derecho", "Pinte o quadrado inferior direito"]), // 3
        ("000 010 000", ["Color the central square", "Закрась центральный квадрат", "Colorie le carré central", "Färbe das zentrale Quadrat", "Colorea el cuadrado central", "Pinte o quadrado central"]), // 4
        ("111 000 000", ["Color the top row", "Закрась верхний ряд", "Colorie la rangée du haut", "Färbe die obere Reihe", "Colorea la fila superior", "Pinte a linha superior"]), // 5
        ("000 111 000", ["Color the central row", "Закрась центральный ряд", "Colorie la rangée centrale", "Färbe die mittlere Reihe", "Colorea la fila central", "Pinte a linha central"]), // 6
        ("000 000 111", ["Color the bottom row", "Закрась нижний ряд", "Colorie la rangée du bas", "Färbe die untere Reihe", "Colorea la fila inferior", "Pinte a linha inferior"]), // 7
        ("100 100 100", ["Color the left column", "Закрась левый столбец", "Colorie la colonne de gauche", "Färbe die linke Spalte", "Colorea la columna izquierda", "Pinte a coluna esquerda"]), // 8
        ("010 010 010", ["Color the central column", "Закрась центральный столбец", "Colorie la colonne centrale", "Färbe die mittlere Spalte", "Colorea la columna central", "Pinte a coluna central"]), // 9
        ("001 001 001", ["Color the right column", "Закрась правый столбец", "Colorie la colonne de droite", "Färbe die rechte Spalte", "Colorea la columna derecha", "Pinte a coluna direita"]), // 10
        ("101 000 101", ["Color the square in each corner", "Закрась квадрат в каждом углу", "Colorie le carré dans chaque coin", "Färbe das Quadrat in jeder Ecke", "Colorea el cuadrado en cada esquina", "Pinte o quadrado em cada canto"]), // 11
        ("111 101 111", ["Color all the squares except the central one", "Закрась все квадраты, кроме центрального", "Colorie tous les carrés sauf le central", "Färbe alle Quadrate außer dem zentralen", "Colorea todos los cuadrados excepto el central", "Pinte todos os quadrados, exceto o central"]), // 12
        ("101 010 101", ["Color all the squares on both diagonals", "Закрась все квадраты на обеих диагоналях", "Colorie tous les carrés des deux diagonales", "Färbe alle Quadrate auf beiden Diagonalen", "Colorea todos los cuadrados de las dos diagonales", "Pinte todos os quadrados das duas diagonais"]), // 13
        ("101 010 101", ["Color the central square and the squares in the corners", "Закрась центральный квадрат и квадраты в углах", "Colorie le carré central et les carrés dans les coins", "Färbe das zentrale Quadrat und die Quadrate in den Ecken", "Colorea el cuadrado central y los cuadrados en las esquinas", "Pinte o quadrado central e os quadrados nos cantos"]), // 14
        ("100 100 111", ["Color the squares in the bottom row and left column", "Закрась квадраты в нижнем ряду и левом столбце", "Colorie les carrés dans la rangée du bas et la colonne de gauche", "Färbe die Quadrate in der unteren Reihe und der linken Spalte", "Colorea los cuadrados en la fila inferior y la columna izquierda", "Pinte os quadrados na linha inferior e na coluna esquerda"]), // 15
        ("010 010 111", ["Color the squares in the bottom row and the central column", "Закрась квадраты в нижнем ряду и центральном столбце", "Colorie les carrés dans la rangée du bas et la colonne centrale", "Färbe die Quadrate in der unteren Reihe und der mittleren Spalte", "Colorea los cuadrados en la fila inferior y la columna central", "Pinte os quadrados na linha inferior e na coluna central"]), // 16
        ("001 001 111", ["Color the squares in the bottom row and the right column", "Закрась квадраты в нижнем ряду и правом столбце", "Colorie les carrés dans la rangée du bas et la colonne de droite", "Färbe die Quadrate in der unteren Reihe und der rechten Spalte", "Colorea los cuadrados en la fila inferior y la columna derecha", "Pinte os quadrados na linha inferior e na coluna direita"]), // 17
        ("100 000 001", ["Color the top left and bottom right squares", "Закрась верхний левый и нижний правый квадраты", "Colorie les carrés en haut à gauche et en bas à droite", "Färbe die oberen linken und unteren rechten Quadrate", "Colorea los cuadrados superior izquierdo e inferior derecho", "Pinte os quadrados superior esquerdo e inferior direito"]), // 18
        ("001 000 100", ["Color the bottom left and top right squares", "Закрась нижний левый и верхний правый квадраты", "Colorie les carrés en bas à gauche et en haut à droite", "Färbe die unteren linken und oberen rechten Quadrate", "Colorea los cuadrados inferior izquierdo y superior derecho", "Pinte os quadrados inferior esquerdo e superior direito"]), // 19
    ];

    /// <summary>The clip of instruction n, without the language ending.</summary>
    internal static string clipPath(int n) => $"Lesson_8_res/voice_lesson8_{n}-0";

    private static readonly string[][] texts = [.. instructions.Select(r => r.texts)];

    public static IEnumerable<string> questionLines(int language) => instructionLines(texts, language);

    public static IEnumerable<SpokenLine> voices(int language) => instructionVoices(texts, clipPath, language);

    public override void startLesson()
    {
        var n = drawInstruction(texts, clipPath);

        // Every cell is reset, also after a lesson that left pictures in the cells.
        var empty = engine.LoadSprite("icon_cell_background");
        for (var k = 0; k < 9; k++)
        {
            setCell(k, empty);
        }

        main.playgroundAnswer = instructions[n].mask.Replace(" ", "", StringComparison.Ordinal).Select(c => c == '1').ToArray();
        speak(audioFile);
    }
}
