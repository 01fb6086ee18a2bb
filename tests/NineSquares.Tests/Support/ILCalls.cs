/*
 * Walks a method's raw IL one instruction at a time and resolves the method token of each
 * instruction that carries one, so the list keeps body order and repeats.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace NineSquares.Tests.Support;

/// <summary>The methods and constructors a compiled method calls, in the order they stand in its body.</summary>
internal static class ILCalls
{
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    public static IReadOnlyList<MethodBase> Of(MethodBase method)
    {
        // Abstract and extern methods have no IL body, so they give an empty list.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
        {
            return [];
        }

        var calls = new List<MethodBase>();
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            if (value == 0xFE)
            {
                // OpCode.Value holds two-byte opcodes as a negative short: FE 01 becomes 0xFE01,
                // the key of ceq.
                value = unchecked((short)(0xFE00 | il[at++]));
            }

            var code = Codes[value];
            // InlineMethod also covers newobj and ldftn, so constructors and delegate targets are
            // listed. Tokens that mention type parameters need the generic arguments to resolve.
            if (code.OperandType == OperandType.InlineMethod && method.Module.ResolveMethod(BitConverter.ToInt32(il, at), GenericArguments(method.DeclaringType), GenericArguments(method)) is { } called)
            {
                calls.Add(called);
            }

            // A wrong size would make the next read take operand bytes for an opcode. A switch
            // with 3 targets takes 4 + 12 = 16 bytes.
            at += code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + (4 * BitConverter.ToInt32(il, at)),
                _ => 4,
            };
        }

        return calls;
    }

    private static Type[]? GenericArguments(Type? type) => type is { IsGenericType: true } ? type.GetGenericArguments() : null;

    private static Type[]? GenericArguments(MethodBase method) => method is MethodInfo { IsGenericMethod: true } ? method.GetGenericArguments() : null;
}
