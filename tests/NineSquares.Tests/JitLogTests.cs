using NineSquares.Tests.Support;

namespace NineSquares.Tests;

/// <summary>What counts as code made at run time in the runtime's list of compiled methods (lines as .NET 10 writes them).</summary>
public sealed class JitLogTests
{
    public static TheoryData<string, string?> Lines => new()
    {
        // Reflection's invoke stub and a compiled expression: made at run time, freed later.
        { " 933: JIT compiled (dynamicClass):InvokeStub_EventSourceAttribute.set_Name(System.Object,System.Object,ptr) [MinOpts, IL size=25, code size=53]", "InvokeStub_EventSourceAttribute.set_Name(System.Object,System.Object,ptr)" },
        { "  12: JIT compiled (dynamicClass):lambda_method22(System.Runtime.CompilerServices.Closure,System.Object) [FullOpts, IL size=30, code size=80]", "lambda_method22(System.Runtime.CompilerServices.Closure,System.Object)" },
        // The runtime's own marshalling and instantiating stubs, and the game's methods: not.
        { "  39: JIT compiled (dynamicClass):IL_STUB_PInvoke(nint) [FullOpts, IL size=32, code size=135]", null },
        { " 627: JIT compiled System.Collections.Concurrent.ConcurrentDictionary`2[int,float]:IL_STUB_InstantiatingStub(int) [FullOpts, IL size=20, code size=36]", null },
        { "1544: JIT compiled NineSquares.Platform.Ui.ArrowLine:Of(System.String,NineSquares.Platform.Ui.FontMetrics) [Instrumented Tier0, IL size=143, code size=616]", null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_dynamic_method_is_told_from_the_runtime_s_own_stubs_and_compiled_code(string line, string? made)
    {
        Assert.Equal(made is null ? [] : [made], JitLog.DynamicMethods([line]));
        Assert.Equal(1, JitLog.Compiled([line]));
    }
}
