/*
 * Builds a graph of namespace dependencies and native imports from an assembly's metadata and IL.
 * Read opens the assembly and sends each type definition through Walk, which gathers the types it
 * uses in one set: Entity resolves metadata tokens, Types decodes signatures and Method scans the
 * bodies. Walk then folds those types to their outermost ones and records an edge where the
 * namespace differs. Cycles works afterwards from the finished edges alone. The results are plain
 * strings, so they outlive the open file, while the metadata reader does not.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace NineSquares.Tests.Support;

/// <summary>
/// Which namespace of an assembly uses which, read from the compiled assembly rather than from its
/// <c>using</c> lines (a type in an enclosing namespace needs none): every signature (fields, methods,
/// properties, events, locals), base type, interface, generic constraint, custom attribute and the
/// tokens in each method body, each resolved to the type definition it names. A type nested in another,
/// compiler-made closures and state machines included, counts as its outermost type. The global
/// namespace (the program's top-level statements) is named <see cref="Global"/>; the compiler's own
/// types in it are left out.
/// </summary>
internal sealed class NamespaceGraph
{
    /// <summary>How the global namespace is named here.</summary>
    public const string Global = "(global)";

    /// <summary>
    /// Operand kind by opcode value, which tells the IL scan how many bytes follow each opcode. The
    /// keys are signed 16-bit values, so two-byte opcodes are negative: ceq, 0xFE01, is stored as
    /// -511.
    /// </summary>
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    /// <summary>
    /// Reads from memory owned by the PEReader in Read, so the methods that use it may run only
    /// while that reader is open.
    /// </summary>
    private readonly MetadataReader _reader;
    /// <summary>
    /// The key is a pair of namespaces, the values are pairs of outermost type names without their
    /// namespaces. A key's two namespaces always differ.
    /// </summary>
    private readonly SortedDictionary<(string From, string To), SortedSet<(string From, string To)>> _edges = [];
    private readonly SortedSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, SortedSet<string>> _imports = new(StringComparer.Ordinal);

    private NamespaceGraph(MetadataReader reader) => _reader = reader;

    /// <summary>Every namespace that holds a type of the assembly's own.</summary>
    public IReadOnlySet<string> Namespaces => _namespaces;

    /// <summary>Each native library the assembly imports functions from, with the types that declare them (namespace-qualified).</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> Imports => _imports;

    /// <summary>Every namespace that uses another, with the type pairs that make it do so, in order.</summary>
    public IReadOnlyDictionary<(string From, string To), SortedSet<(string From, string To)>> Edges => _edges;

    /// <summary>The namespaces under <paramref name="root"/> (and the global one) of the assembly at <paramref name="path"/>.</summary>
    public static NamespaceGraph Read(string path, string root)
    {
        // Disposing the PEReader also closes the file stream, so the whole walk has to finish
        // inside this method.
        using var pe = new PEReader(File.OpenRead(path));
        var graph = new NamespaceGraph(pe.GetMetadataReader());
        // The type table lists nested types too, so Walk need not descend into them; each gets a
        // call of its own and is credited to its outermost type.
        foreach (var type in graph._reader.TypeDefinitions)
        {
            graph.Walk(pe, type, root);
        }

        return graph;
    }

    /// <summary>The cycles among the namespaces: each strongly connected group of two or more, in order.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles()
    {
        // Adjacency list: each namespace with outgoing edges and the namespaces it uses. One that
        // is only used has no entry, which Reachable takes as an empty list.
        var next = _edges.Keys.GroupBy(e => e.From).ToDictionary(g => g.Key, g => g.Select(e => e.To).ToList());
        var nodes = _edges.Keys.SelectMany(e => new[] { e.From, e.To }).Distinct().Order(StringComparer.Ordinal).ToList();
        var reach = nodes.ToDictionary(n => n, n => Reachable(n, next));
        // Two namespaces share a group when each reaches the other. With A to B, B to A and B to
        // C, both A and B yield [A, B], and C yields an empty group, which the count drops. The
        // nodes are sorted, so equal groups start with the same name and DistinctBy keeps one of
        // them.
        return nodes
            .Select(n => nodes.Where(m => reach[n].Contains(m) && reach[m].Contains(n)).ToList())
            .Where(group => group.Count > 1)
            .DistinctBy(group => group[0])
            .ToList();
    }

    /// <summary>
    /// Depth-first search over the edges. The start is not put in the result at first; it appears
    /// only if some path leads back to it, which is why a namespace outside a cycle is not even in
    /// its own group.
    /// </summary>
    private static HashSet<string> Reachable(string start, Dictionary<string, List<string>> next)
    {
        var seen = new HashSet<string>();
        var stack = new Stack<string>([start]);
        while (stack.TryPop(out var node))
        {
            foreach (var to in next.GetValueOrDefault(node, []))
            {
                // Add returns false for a namespace already found, so each is pushed from here at
                // most once and the search ends even on a cycle.
                if (seen.Add(to))
                {
                    stack.Push(to);
                }
            }
        }

        return seen;
    }

    /// <summary>
    /// Collects what one type definition uses into a set, then turns the set into edges from its
    /// outermost type. Nothing is recorded for a type outside the root.
    /// </summary>
    private void Walk(PEReader pe, TypeDefinitionHandle handle, string root)
    {
        // The outermost type comes first because metadata gives a nested type an empty namespace;
        // only the enclosing type carries the real one.
        var from = Outermost(handle);
        var fromNamespace = NamespaceOf(from);
        if (!InRoot(fromNamespace, root))
        {
            return;
        }

        // Recorded before the uses are looked at, so a namespace with no edges is still listed.
        _namespaces.Add(fromNamespace);

        var used = new HashSet<TypeDefinitionHandle>();
        var type = _reader.GetTypeDefinition(handle);
        // Nil for an interface, which has no base type; Entity ignores nil handles.
        Entity(type.BaseType, used);
        foreach (var i in type.GetInterfaceImplementations())
        {
            Entity(_reader.GetInterfaceImplementation(i).Interface, used);
        }

        Generics(type.GetGenericParameters(), used);
        Attributes(type.GetCustomAttributes(), used);
        foreach (var f in type.GetFields())
        {
            var field = _reader.GetFieldDefinition(f);
            // The null generic context is enough here and below, because Types gives no types for
            // a type parameter.
            used.UnionWith(field.DecodeSignature(Types.Instance, null));
            Attributes(field.GetCustomAttributes(), used);
        }

        foreach (var m in type.GetMethods())
        {
            Method(pe, _reader.GetMethodDefinition(m), used);
        }

        foreach (var p in type.GetProperties())
        {
            var property = _reader.GetPropertyDefinition(p);
            Signature(property.DecodeSignature(Types.Instance, null), used);
            Attributes(property.GetCustomAttributes(), used);
        }

        foreach (var e in type.GetEvents())
        {
            var @event = _reader.GetEventDefinition(e);
            Entity(@event.Type, used);
            Attributes(@event.GetCustomAttributes(), used);
        }

        // Explicit implementations name the interface or base method they stand for, which leads
        // to its declaring type.
        foreach (var i in type.GetMethodImplementations())
        {
            Entity(_reader.GetMethodImplementation(i).MethodDeclaration, used);
        }

        var fromName = Name(from);
        // Several nested types may fold into one outermost type, often the walked type itself.
        // Uses within one namespace and targets outside the root make no edge.
        foreach (var target in used.Select(Outermost).Distinct())
        {
            var toNamespace = NamespaceOf(target);
            if (toNamespace != fromNamespace && InRoot(toNamespace, root))
            {
                var key = (fromNamespace, toNamespace);
                if (!_edges.TryGetValue(key, out var pairs))
                {
                    _edges[key] = pairs = [];
                }

                pairs.Add((fromName, Name(target)));
            }
        }
    }

    /// <summary>
    /// The dot keeps out names that merely share a prefix: root "A.B" takes in "A.B.C" but not
    /// "A.BC".
    /// </summary>
    private static bool InRoot(string ns, string root) => ns == Global || ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal);

    /// <summary>The type's namespace; <see cref="Global"/> for the program's own global types, empty for the compiler's.</summary>
    private string NamespaceOf(TypeDefinitionHandle handle)
    {
        var type = _reader.GetTypeDefinition(handle);
        var ns = _reader.GetString(type.Namespace);
        // Names starting with '<', such as <Module>, cannot be written in C#, so they mark
        // compiler types. Their empty namespace fails InRoot, which drops them both as users and
        // as targets.
        return ns.Length > 0 ? ns : _reader.GetString(type.Name).StartsWith('<') ? "" : Global;
    }

    /// <summary>
    /// Adds the types named by a method's signature, constraints, attributes, locals and IL, and
    /// notes a native import if the method is one.
    /// </summary>
    private void Method(PEReader pe, MethodDefinition method, HashSet<TypeDefinitionHandle> used)
    {
        var import = method.GetImport();
        // The module handle is nil for a method that is not a platform invoke.
        if (!import.Module.IsNil)
        {
            var library = _reader.GetString(_reader.GetModuleReference(import.Module).Name);
            if (!_imports.TryGetValue(library, out var declaring))
            {
                _imports[library] = declaring = new(StringComparer.Ordinal);
            }

            var outer = Outermost(method.GetDeclaringType());
            declaring.Add($"{NamespaceOf(outer)}.{Name(outer)}");
        }

        Signature(method.DecodeSignature(Types.Instance, null), used);
        Generics(method.GetGenericParameters(), used);
        Attributes(method.GetCustomAttributes(), used);
        foreach (var p in method.GetParameters())
        {
            Attributes(_reader.GetParameter(p).GetCustomAttributes(), used);
        }

        // No address means no IL body, as for abstract and imported methods; their signatures have
        // been counted already.
        if (method.RelativeVirtualAddress == 0)
        {
            return;
        }

        var body = pe.GetMethodBody(method.RelativeVirtualAddress);
        if (!body.LocalSignature.IsNil)
        {
            used.UnionWith(_reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(Types.Instance, null).SelectMany(t => t));
        }

        var il = body.GetILReader();
        while (il.RemainingBytes > 0)
        {
            // One-byte opcodes are their own key. The prefix 0xFE announces a second byte, and the
            // two are joined and wrapped to a negative short to match the keys of the table.
            short code = il.ReadByte();
            if (code == 0xFE)
            {
                code = unchecked((short)(0xFE00 | il.ReadByte()));
            }

            // Each case must consume exactly the operand's size, or the next operand byte would be
            // taken for an opcode and the rest of the body misread.
            switch (Operands[code])
            {
                // These operands are four-byte metadata tokens that can lead to a type. A string
                // token is no entity handle, so it falls to the default and is skipped.
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok or OperandType.InlineSig:
                    Entity(MetadataTokens.EntityHandle(il.ReadInt32()), used);
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    il.Offset += 1;
                    break;
                case OperandType.InlineVar:
                    il.Offset += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    il.Offset += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte targets: with 3 targets,
                    // 12 bytes are skipped after the count.
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                // The remaining kinds take four bytes: long branch targets, 32-bit integers, short
                // floats and string tokens.
                default:
                    il.Offset += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Resolves a token to type definitions of this assembly and adds them. Kinds without a case
    /// add nothing, among them type references, which name types of other assemblies.
    /// </summary>
    private void Entity(EntityHandle handle, HashSet<TypeDefinitionHandle> used)
    {
        if (handle.IsNil)
        {
            return;
        }

        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                used.Add((TypeDefinitionHandle)handle);
                break;
            // A constructed type such as an array or a generic instance, which may name several
            // definitions.
            case HandleKind.TypeSpecification:
                used.UnionWith(_reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(Types.Instance, null));
                break;
            // Only the declaring type counts for the caller; the types in the method's signature
            // are credited to the declaring type when that is walked.
            case HandleKind.MethodDefinition:
                used.Add(_reader.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.FieldDefinition:
                used.Add(_reader.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                break;
            case HandleKind.MemberReference:
                // A member of another assembly or of a constructed type. The parent can name types
                // of this assembly through its type arguments, and so can the signature.
                var member = _reader.GetMemberReference((MemberReferenceHandle)handle);
                Entity(member.Parent, used);
                if (member.GetKind() == MemberReferenceKind.Method)
                {
                    Signature(member.DecodeMethodSignature(Types.Instance, null), used);
                }
                else
                {
                    used.UnionWith(member.DecodeFieldSignature(Types.Instance, null));
                }

                break;
            // A call of a generic method with its type arguments: both the method's owner and the
            // arguments are uses.
            case HandleKind.MethodSpecification:
                var instance = _reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                Entity(instance.Method, used);
                used.UnionWith(instance.DecodeSignature(Types.Instance, null).SelectMany(t => t));
                break;
            case HandleKind.StandaloneSignature:
                // The signature of an indirect call through a function pointer. Signatures of
                // locals are decoded in Method instead.
                var standalone = _reader.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                if (standalone.GetKind() == StandaloneSignatureKind.Method)
                {
                    Signature(standalone.DecodeMethodSignature(Types.Instance, null), used);
                }

                break;
        }
    }

    private static void Signature(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature, HashSet<TypeDefinitionHandle> used)
    {
        used.UnionWith(signature.ReturnType);
        used.UnionWith(signature.ParameterTypes.SelectMany(t => t));
    }

    private void Generics(GenericParameterHandleCollection parameters, HashSet<TypeDefinitionHandle> used)
    {
        foreach (var p in parameters)
        {
            foreach (var c in _reader.GetGenericParameter(p).GetConstraints())
            {
                Entity(_reader.GetGenericParameterConstraint(c).Type, used);
            }
        }
    }

    /// <summary>
    /// An attribute is stored with its constructor, and Entity gets from that to the attribute's
    /// type.
    /// </summary>
    private void Attributes(CustomAttributeHandleCollection attributes, HashSet<TypeDefinitionHandle> used)
    {
        foreach (var a in attributes)
        {
            Entity(_reader.GetCustomAttribute(a).Constructor, used);
        }
    }

    /// <summary>
    /// Climbs the declaring types until one has none: Types in this class leads to NamespaceGraph,
    /// and a top-level type returns itself.
    /// </summary>
    private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
    {
        while (_reader.GetTypeDefinition(handle).GetDeclaringType() is { IsNil: false } outer)
        {
            handle = outer;
        }

        return handle;
    }

    private string Name(TypeDefinitionHandle handle) => _reader.GetString(_reader.GetTypeDefinition(handle).Name);

    /// <summary>Decodes a signature into the type definitions of this assembly that it names.</summary>
    private sealed class Types : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// One instance serves all decoding, as the provider holds no state.
        /// </summary>
        public static readonly Types Instance = new();

        private static ImmutableArray<TypeDefinitionHandle> None => [];

        /// <summary>
        /// Arrays, references, pointers and pinned types add nothing of their own, so the element's
        /// types pass through unchanged.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) =>
            [.. signature.ReturnType, .. signature.ParameterTypes.SelectMany(t => t)];

        /// <summary>
        /// A dictionary from string to a type T of this assembly yields just T: the dictionary is a
        /// reference and string a primitive, and both give nothing.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            [.. genericType, .. typeArguments.SelectMany(t => t)];

        /// <summary>
        /// A type parameter names no definition; the actual argument is counted where the generic
        /// is instantiated.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;

        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;

        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) =>
            [.. modifier, .. unmodifiedType];

        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;

        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;

        /// <summary>
        /// The source of every handle in a decoded result; the other methods pass on, join or drop
        /// what comes from here.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];

        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;

        /// <summary>
        /// A specification nested in a signature is decoded by this same provider until only
        /// definitions are left.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
