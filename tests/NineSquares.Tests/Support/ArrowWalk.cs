namespace NineSquares.Tests.Support;

/// <summary>Follows the arrows of a Follow the Arrows question line across the grid, one cell per arrow.</summary>
public static class ArrowWalk
{
    // Each arrow's move (rows down, columns right), as its glyph points.
    private static readonly Dictionary<char, (int Dr, int Dc)> Moves = new()
    {
        ['↑'] = (-1, 0),
        ['↗'] = (-1, 1),
        ['→'] = (0, 1),
        ['↘'] = (1, 1),
        ['↓'] = (1, 0),
        ['↙'] = (1, -1),
        ['←'] = (0, -1),
        ['↖'] = (-1, -1),
    };

    /// <summary>
    /// The cells a line's arrows visit from <paramref name="start"/>, the start first. The line is
    /// arrows set apart by two spaces on either side; the walk must stay inside the grid.
    /// </summary>
    public static List<int> Cells(int start, string line)
    {
        Assert.True(line.Length % 5 == 0, $"\"{line}\" is not a row of arrow texts");
        var (row, col) = (start / 3, start % 3);
        var visited = new List<int> { start };
        for (var i = 0; i < line.Length; i += 5)
        {
            var text = line.Substring(i, 5);
            Assert.True(text is [' ', ' ', _, ' ', ' '] && Moves.ContainsKey(text[2]), $"\"{text}\" in \"{line}\" is not an arrow text");
            var (dr, dc) = Moves[text[2]];
            (row, col) = (row + dr, col + dc);
            Assert.True(row is >= 0 and <= 2 && col is >= 0 and <= 2, $"\"{line}\" leaves the grid at arrow {(i / 5) + 1}");
            visited.Add((row * 3) + col);
        }

        return visited;
    }
}
