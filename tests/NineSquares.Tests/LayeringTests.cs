using NineSquares.Platform;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// The program's namespaces are layers, and a reference goes only down: the game and the host each
/// stand on the platform's game-facing layers and never see each other, the program puts them
/// together. Read from the built program, so a reference that needs no <c>using</c> (a type in an
/// enclosing namespace, a call inside a method) counts too.
/// </summary>
public sealed class LayeringTests
{
    private enum Side
    {
        /// <summary>Anyone above may use it.</summary>
        Shared,

        /// <summary>The game: only the game itself and the program may use it.</summary>
        Game,

        /// <summary>The host and its window backend: only the host's side and the program may use it.</summary>
        Host,

        /// <summary>The program, which may use everything and which nothing uses.</summary>
        Program,
    }

    private sealed record Layer(string Namespace, int Rank, Side Side);

    // Bottom up. A namespace may use one of a lower rank on its own side or on the shared one; rooms of
    // one rank are independent of each other.
    private static readonly Layer[] Layers =
    [
        new("NineSquares.Platform.Native", 0, Side.Shared),              // each native library's declarations
        new("NineSquares.Platform.Services", 1, Side.Shared),            // files, log, preferences, settings, random
        new("NineSquares.Platform.Timing", 2, Side.Shared),              // clock, scheduler, frame step
        new("NineSquares.Platform.Audio", 3, Side.Shared),               // clips, audio sources, the sound thread
        new("NineSquares.Platform.Ui", 4, Side.Shared),                  // screen objects, text layout, resources
        new("NineSquares.Platform.Input", 5, Side.Shared),               // pointer and keyboard on the screen
        new("NineSquares.Platform.ScreenData", 6, Side.Shared),          // screen.json and its bindings
        new("NineSquares.Platform", 7, Side.Shared),                     // the engine
        new("NineSquares.Assets.Scenes", 8, Side.Game),                  // the controller and the lessons
        new("NineSquares.Platform.Hosting", 8, Side.Host),               // what any host needs
        new("NineSquares.Platform.Raylib.X11", 9, Side.Host),            // the systems' own code, raylib-free
        new("NineSquares.Platform.Raylib.Windows", 9, Side.Host),
        new("NineSquares.Platform.Raylib", 10, Side.Host),               // what every backend room shares
        new("NineSquares.Platform.Raylib.Pictures", 11, Side.Host),
        new("NineSquares.Platform.Raylib.Fonts", 11, Side.Host),
        new("NineSquares.Platform.Raylib.Sound", 11, Side.Host),
        new("NineSquares.Platform.Raylib.Drawing", 12, Side.Host),
        new("NineSquares.Platform.Raylib.Input", 13, Side.Host),
        new("NineSquares.Platform.Raylib.Window", 14, Side.Host),
        new("NineSquares", 15, Side.Program),                            // the command line
        new(NamespaceGraph.Global, 16, Side.Program),                    // Program.cs
    ];

    private static readonly Lazy<NamespaceGraph> Program = new(() => NamespaceGraph.Read(typeof(Engine).Assembly.Location, "NineSquares"));

    [Fact]
    public void Every_namespace_has_its_place_in_the_layers()
    {
        var placed = Layers.Select(l => l.Namespace).ToHashSet();
        var unplaced = Program.Value.Namespaces.Where(n => !placed.Contains(n)).ToList();
        var gone = placed.Where(n => !Program.Value.Namespaces.Contains(n)).ToList();
        Assert.True(unplaced.Count == 0, $"give each a row in the layers: {string.Join(", ", unplaced)}");
        Assert.True(gone.Count == 0, $"rows for namespaces the program no longer has: {string.Join(", ", gone)}");
    }

    [Fact]
    public void References_go_only_down_the_layers()
    {
        var problems = Offences(Program.Value);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    /// <summary>The reader must see what a <c>using</c> line does not show, or the test above would pass on nothing.</summary>
    [Fact]
    public void References_inside_methods_and_to_enclosing_namespaces_are_read()
    {
        var edges = Program.Value.Edges;
        Assert.Contains(("Program", "WindowHost"), edges[(NamespaceGraph.Global, "NineSquares.Platform.Raylib.Window")]);
        Assert.Contains(("StartUp", "Engine"), edges[("NineSquares.Platform.Raylib.Window", "NineSquares.Platform")]);
        Assert.Contains(("Lesson0", "Engine"), edges[("NineSquares.Assets.Scenes", "NineSquares.Platform")]);
    }

    [Fact]
    public void Each_native_library_is_declared_in_one_file_of_the_native_room()
    {
        var imports = Program.Value.Imports;
        Assert.Contains("libX11.so.6", imports.Keys);
        var libraries = imports
            .GroupBy(i => Path.GetFileName(i.Key).Split('.')[0].ToLowerInvariant(), i => i.Value)
            .ToDictionary(g => g.Key, g => g.SelectMany(v => v).Distinct().ToList());
        Assert.All(libraries, l =>
        {
            Assert.True(l.Value.Count == 1, $"{l.Key} is declared in {string.Join(", ", l.Value)}");
            Assert.StartsWith("NineSquares.Platform.Native.", l.Value[0], StringComparison.Ordinal);
        });
    }

    /// <summary>Every reference against the layers, and every cycle, one line each with the type pairs that make it.</summary>
    private static List<string> Offences(NamespaceGraph graph)
    {
        var layers = Layers.ToDictionary(l => l.Namespace);
        var problems = new List<string>();
        foreach (var ((from, to), pairs) in graph.Edges)
        {
            if (!layers.TryGetValue(from, out var a) || !layers.TryGetValue(to, out var b) || Allowed(a, b))
            {
                continue;
            }

            var why = b.Rank >= a.Rank ? $"rank {a.Rank} uses rank {b.Rank}" : $"the {a.Side.ToString().ToLowerInvariant()} side uses the {b.Side.ToString().ToLowerInvariant()} side";
            var examples = string.Join(", ", pairs.Take(3).Select(p => $"{p.From} → {p.To}"));
            problems.Add($"{from} → {to} ({why}): {examples}{(pairs.Count > 3 ? $" and {pairs.Count - 3} more" : "")}");
        }

        problems.AddRange(graph.Cycles().Select(c => $"cycle: {string.Join(" ⇄ ", c)}"));
        return problems;
    }

    private static bool Allowed(Layer from, Layer to) =>
        to.Rank < from.Rank && (to.Side == Side.Shared || to.Side == from.Side || from.Side == Side.Program);
}
