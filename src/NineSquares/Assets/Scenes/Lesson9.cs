using NineSquares.Platform.Ui;

namespace NineSquares.Assets.Scenes;

/// <summary>
/// Shapes and Colors: a square, a circle and a triangle in red, blue and green, placed anew each
/// puzzle; the instruction selects them by colour, by shape or by the number of corners.
/// </summary>
public sealed class Lesson9(Main main) : LessonBase(main)
{
    /// <summary>The pictures in the order of the picture list; the instructions name them by this position.</summary>
    internal static readonly string[] shapePictures =
    [
        "Lesson_9_res/image_square_red",
        "Lesson_9_res/image_square_blue",
        "Lesson_9_res/image_square_green",
        "Lesson_9_res/image_circle_red",
        "Lesson_9_res/image_circle_blue",
        "Lesson_9_res/image_circle_green",
        "Lesson_9_res/image_triangle_red",
        "Lesson_9_res/image_triangle_blue",
        "Lesson_9_res/image_triangle_green",
    ];

    /// <summary>
    /// The instructions: the list positions of the correct pictures and the text per language,
    /// EN, RU, FR, DE, ES, PT.
    /// </summary>
    internal static readonly (int[] correct, string[] texts)[] instructions =
    [
        ([3, 6], ["Select all red shapes except the square", "Выбери все красные фигуры, кроме квадрата", "Sélectionne toutes les formes rouges sauf le carré", "Wähle alle roten Formen außer dem Quadrat", "Selecciona todas las figuras rojas excepto el cuadrado", "Selecione todas as figuras vermelhas, exceto o quadrado"]), // 0
        ([0, 6], ["Select all red shapes except the circle", "Выбери все красные фигуры, кроме круга", "Sélectionne toutes les formes rouges sauf le cercle", "Wähle alle roten Formen außer dem Kreis", "Selecciona todas las figuras rojas excepto el círculo", "Selecione todas as figuras vermelhas, exceto o círculo"]), // 1
        ([0, 3], ["Select all red shapes except the triangle", "Выбери все красные фигуры, кроме треугольника", "Sélectionne toutes les formes rouges sauf le triangle", "Wähle alle roten Formen außer dem Dreieck", "Selecciona todas las figuras rojas excepto el triángulo", "Selecione todas as figuras vermelhas, exceto o triângulo"]), // 2
        ([4, 7], ["Select all blue shapes except the square", "Выбери все синие фигуры, кроме квадрата", "Sélectionne toutes les formes bleues sauf le carré", "Wähle alle blauen Formen außer dem Quadrat", "Selecciona todas las figuras azules excepto el cuadrado", "Selecione todas as figuras azuis, exceto o quadrado"]), // 3
        ([1, 7], ["Select all blue shapes except the circle", "Выбери все синие фигуры, кроме круга", "Sélectionne toutes les formes bleues sauf le cercle", "Wähle alle blauen Formen außer dem Kreis", "Selecciona todas las figuras azules excepto el círculo", "Selecione todas as figuras azuis, exceto o círculo"]), // 4
        ([1, 4], ["Select all blue shapes except the triangle", "Выбери все синие фигуры, кроме треугольника", "Sélectionne toutes les formes bleues sauf le triangle", "Wähle alle blauen Formen außer dem Dreieck", "Selecciona todas las figuras azules excepto el triángulo", "Selecione todas as figuras azuis, exceto o triângulo"]), // 5
        ([5, 8], ["Select all green shapes except the square", "Выбери все зелёные фигуры, кроме квадрата", "Sélectionne toutes les formes vertes sauf le carré", "Wähle alle grünen Formen außer dem Quadrat", "Selecciona todas las figuras verdes excepto el cuadrado", "Selecione todas as figuras verdes, exceto o quadrado"]), // 6
        ([2, 8], ["Select all green shapes except the circle", "Выбери все зелёные фигуры, кроме круга", "Sélectionne toutes les formes vertes sauf le cercle", "Wähle alle grünen Formen außer dem Kreis", "Selecciona todas las figuras verdes excepto el círculo", "Selecione todas as figuras verdes, exceto o círculo"]), // 7
        ([2, 5], ["Select all green shapes except the triangle", "Выбери все зелёные фигуры, кроме треугольника", "Sélectionne toutes les formes vertes sauf le triangle", "Wähle alle grünen Formen außer dem Dreieck", "Selecciona todas las figuras verdes excepto el triángulo.", "Selecione todas as figuras verdes, exceto o triângulo"]), // 8
        ([0], ["Find the red shape. But not a circle and not a triangle", "Найди красную фигуру. Но не круг и не треугольник", "Trouve la forme rouge. Mais pas un cercle et pas un triangle", "Finde die rote Form. Aber keinen Kreis und kein Dreieck", "Encuentra la figura roja. Pero no un círculo ni un triángulo", "Encontre a figura vermelha. Mas não um círculo nem um triângulo"]), // 9
        ([4], ["Find the blue shape. But not a square and not a triangle", "Найди синюю фигуру. Но не квадрат и не треугольник", "Trouve la forme bleue. Mais pas un carré et pas un triangle", "Finde die blaue Form. Aber kein Quadrat und kein Dreieck", "Encuentra la figura azul. Pero no un cuadrado ni un triángulo", "Encontre a figura azul. Mas não um quadrado nem um triângulo"]), // 10
        ([8], ["Find the green shape. But not a circle and not a square", "Найди зелёную фигуру. Но не круг и не квадрат", "Trouve la forme verte. Mais pas un cercle et pas un carré", "Finde die grüne Form. Aber keinen Kreis und kein Quadrat", "Encuentra la figura verde. Pero no un círculo ni un cuadrado", "Encontre a figura verde. Mas não um círculo nem um quadrado"]), // 11
        ([0, 1, 2], ["Select all shapes with 4 corners", "Выбери все фигуры, у которых 4 угла", "Sélectionne toutes les formes ayant 4 angles", "Wähle alle Formen mit 4 Ecken", "Selecciona todas las figuras con 4 esquinas", "Selecione todas as figuras com 4 cantos"]), // 12
        ([6, 7, 8], ["Select all shapes with 3 corners", "Выбери все фигуры, у которых 3 угла", "Sélectionne toutes les formes ayant 3 angles", "Wähle alle Formen mit 3 Ecken", "Selecciona todas las figuras con 3 esquinas", "Selecione todas as figuras com 3 cantos"]), // 13
        ([3, 4, 5], ["Select all shapes with no corners", "Выбери все фигуры, у которых нет углов", "Sélectionne toutes les formes sans angles", "Wähle alle Formen ohne Ecken", "Selecciona todas las figuras sin esquinas", "Selecione todas as figuras sem cantos"]), // 14
    ];

    /// <summary>The clip of instruction n, without the language ending.</summary>
    internal static string clipPath(int n) => $"Lesson_9_res/voice_lesson9_{n}-0";

    private static readonly string[][] texts = [.. instructions.Select(r => r.texts)];

    public static IEnumerable<string> questionLines(int language) => instructionLines(texts, language);

    public static IEnumerable<SpokenLine> voices(int language) => instructionVoices(texts, clipPath, language);

    public override void startLesson()
    {
        var n = drawInstruction(texts, clipPath);

        var list = new List<(Sprite? picture, bool correct)>();
        for (var i = 0; i < shapePictures.Length; i++)
        {
            list.Add((engine.LoadSprite(shapePictures[i]), instructions[n].correct.Contains(i)));
        }

        var shuffled = main.Shuffle(list).ToArray();

        showPictureList(shuffled);
        speak(audioFile);
    }
}
