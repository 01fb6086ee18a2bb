using NineSquares.Platform.Services;

namespace NineSquares.Tests.Support;

/// <summary>
/// Replaces one game's random sources with recording ones. The first draws take the forced values
/// (in the order they are made, over all sources); later draws come from a seeded generator.
/// Dispose gives the game its own sources back.
/// </summary>
public sealed class DrawRecorder : IDisposable
{
    private readonly TestGame _game;
    private readonly Queue<int> _forced;
    private readonly Random _random;
    private readonly List<Draw> _draws = [];

    public DrawRecorder(TestGame game, int seed, params int[] forced)
    {
        _game = game;
        _forced = new Queue<int>(forced);
        _random = new Random(seed);
        game.DrawFrom(() => new Source(this, SourcesCreated++));
    }

    public int SourcesCreated { get; private set; }

    public IReadOnlyList<Draw> Draws => _draws;

    /// <summary>The ranges asked for, in order, written "source:n" (e.g. "0:9 0:7").</summary>
    public string Ranges => string.Join(" ", _draws.Select(d => $"{d.Source}:{d.N}"));

    public void Clear()
    {
        _draws.Clear();
        SourcesCreated = 0;
    }

    public void Dispose() => _game.DrawFrom(null);

    private int Next(int source, int n)
    {
        int value;
        if (_forced.Count > 0)
        {
            value = _forced.Dequeue();
            if (value < 0 || (n > 0 && value >= n) || (n <= 0 && value != 0))
            {
                throw new InvalidOperationException($"forced draw {value} is outside [0, {n})");
            }
        }
        else
        {
            value = n <= 0 ? 0 : _random.Next(n);
        }

        _draws.Add(new Draw(source, n, value));
        return value;
    }

    public readonly record struct Draw(int Source, int N, int Value);

    private sealed class Source(DrawRecorder owner, int id) : IRandom
    {
        public int Range(int n) => owner.Next(id, n);
    }
}
