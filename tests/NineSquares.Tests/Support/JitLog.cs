namespace NineSquares.Tests.Support;

/// <summary>
/// The runtime's own list of every method its JIT compiles, written by the program under test
/// (DOTNET_JitDisasmSummary into DOTNET_JitStdOutFile; release runtimes have both). Code made at
/// run time (a DynamicMethod: reflection's invoke stubs, compiled expressions, a reflection-based
/// serializer's accessors) is always compiled there, under the class "dynamicClass", so the list shows
/// it without changing the program. An EventListener inside the program could not: enabling one
/// builds the runtime's event sources, whose names are read by reflection, which makes such code
/// itself; and code made once is cached, so a later user of the same path would go unseen.
/// </summary>
public static class JitLog
{
    /// <summary>The environment that makes the program's runtime write the list into <paramref name="file"/> (a path as the program sees it).</summary>
    public static Dictionary<string, string?> Environment(string file) => new()
    {
        ["DOTNET_JitDisasmSummary"] = "1",
        ["DOTNET_JitStdOutFile"] = file,
    };

    /// <summary>
    /// The methods of the list that were made at run time. The runtime's interop stubs (IL_STUB_*: the
    /// marshalling of a native call, an instantiating stub) are left out: the runtime makes and keeps
    /// them itself, they are not DynamicMethods and are never freed.
    /// </summary>
    public static string[] DynamicMethods(IEnumerable<string> lines) =>
        [.. lines
            .Select(l => l.Trim())
            .Where(l => l.Contains("(dynamicClass):", StringComparison.Ordinal) && !l.Contains("(dynamicClass):IL_STUB_", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("(dynamicClass):", StringComparison.Ordinal) + "(dynamicClass):".Length)..])
            .Select(l => l.Split(" [", 2)[0])];

    /// <summary>How many methods the list has at all: a list that is empty was not written, and proves nothing.</summary>
    public static int Compiled(IEnumerable<string> lines) => lines.Count(l => l.Contains("JIT compiled ", StringComparison.Ordinal));
}
