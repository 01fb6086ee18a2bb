using System.Reflection;
using System.Runtime.CompilerServices;
using NineSquares.Platform;
using NineSquares.Platform.Raylib.Window;
using NineSquares.Platform.Raylib.X11;
using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>
/// What the process has only once. A run of the game is an object, so two runs (two tests side by
/// side) share nothing: the program holds no state of its own in statics but the few the process
/// itself has once, each named here with its reason; a new mutable static field, or a static
/// collection that can change, fails until it is made part of a run or added here with its reason.
/// And the environment changes only before the game starts a thread.
/// </summary>
public sealed class ProcessStateTests
{
    /// <summary>The statics the process has once, whatever runs in it: type and field, and why.</summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["NineSquares.Platform.Hosting.MemoryPolicy._noTrim"] = "whether the C library is glibc, learnt once for the process",
        ["NineSquares.Platform.Raylib.Fonts.GlyphRasteriser._pen"] = "a scratch outline per thread ([ThreadStatic]), holding nothing between glyphs",
        ["NineSquares.Platform.Raylib.MainThread._id"] = "the one window thread of the process, which alone may call raylib",
        ["NineSquares.Platform.Raylib.RaylibLog._log"] = "raylib has one log callback per process",
        ["NineSquares.Platform.Raylib.RaylibLog._quiet"] = "per thread ([ThreadStatic]): a raylib call whose failure the caller words itself",
        ["NineSquares.Platform.Raylib.Sound.SoundDevice._faults"] = "ALSA has one error handler per process",
        ["NineSquares.Platform.Raylib.Sound.SoundDevice._handlerSet"] = "ALSA has one error handler per process",
        ["NineSquares.Platform.Raylib.X11.DisplayCheck._kept"] = "the display connection the start-up check opened, kept for the one window",
        ["NineSquares.Platform.Raylib.X11.X11Window._errorCount"] = "Xlib has one error handler per process",
        ["NineSquares.Platform.Raylib.X11.X11Window.Listening"] = "Xlib's event converter is one function per process: it finds the window by its connection",
        ["NineSquares.Platform.Raylib.Windows.WindowsButtons._previous"] = "the window procedure of the process's one window",
        ["NineSquares.Platform.Raylib.Windows.WindowsButtons.Pending"] = "what the one window's procedure heard, read on the window's thread",
        ["NineSquares.Platform.Raylib.Input.WindowInput.Keys"] = "a table of keys, filled once and only read",
    };

    private static readonly Type[] Collections =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>),
        typeof(SortedDictionary<,>), typeof(SortedSet<>), typeof(LinkedList<>),
    ];

    private static IEnumerable<string> MutableStatics(Assembly assembly) =>
        from type in assembly.GetTypes()
        where !type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false)
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsLiteral && !field.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || field.Name.EndsWith("k__BackingField", StringComparison.Ordinal)
        where !field.IsInitOnly || IsChangingCollection(field.FieldType)
        select $"{type.FullName}.{field.Name}";

    private static bool IsChangingCollection(Type type) =>
        type.IsGenericType && Collections.Contains(type.GetGenericTypeDefinition());

    [Fact]
    public void The_program_changes_its_environment_only_first_thing_before_any_thread()
    {
        var program = typeof(Engine).Assembly;
        var setenv = typeof(NineSquares.Platform.Native.LibC).GetMethod("setenv", BindingFlags.Static | BindingFlags.NonPublic)!;
        var setVariable = typeof(Environment).GetMethod(nameof(Environment.SetEnvironmentVariable), [typeof(string), typeof(string)])!;
        var skip = typeof(ComposeTable).GetMethod(nameof(ComposeTable.SkipSystemTable))!;
        var callers = program.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Cast<MethodBase>()
                .Concat(t.GetConstructors(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)))
            .Select(m => (Method: m, Calls: ILCalls.Of(m)))
            .ToArray();

        // libc's setenv is called in one place, .NET's copy of the environment is never changed (it does
        // not reach the C libraries, and a program the game starts should see the user's own) ...
        Assert.Equal([$"{nameof(ComposeTable)}.{nameof(ComposeTable.SkipSystemTable)}"], callers.Where(c => c.Calls.Contains(setenv)).Select(c => $"{c.Method.DeclaringType!.Name}.{c.Method.Name}"));
        Assert.DoesNotContain(callers, c => c.Calls.Contains(setVariable));

        // ... and that place is the window host's first step, before it starts the start-up worker,
        // the signal handler or the sound device.
        Assert.Equal([$"{nameof(WindowHost)}.{nameof(WindowHost.Run)}"], callers.Where(c => c.Calls.Contains(skip)).Select(c => $"{c.Method.DeclaringType!.Name}.{c.Method.Name}"));
        var run = ILCalls.Of(typeof(WindowHost).GetMethod(nameof(WindowHost.Run))!);
        Assert.All(run.TakeWhile(c => c != skip), c => Assert.Equal(nameof(ArgumentNullException.ThrowIfNull), c.Name));
    }

    [Fact]
    public void The_program_keeps_no_state_in_statics_but_the_processes_own()
    {
        var found = MutableStatics(typeof(Engine).Assembly).ToHashSet(StringComparer.Ordinal);
        var unnamed = found.Where(f => !Allowed.ContainsKey(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.True(unnamed.Length == 0, "state in statics, which every run in the process would share: " + string.Join(", ", unnamed));
        var gone = Allowed.Keys.Where(f => !found.Contains(f)).ToArray();
        Assert.True(gone.Length == 0, "named here but no longer in the program: " + string.Join(", ", gone));
    }
}
