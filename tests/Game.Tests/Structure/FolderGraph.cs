/*
 * Builds a graph of which source folders use which, by joining metadata, debug symbols and source
 * text. Read drives three passes in a fixed order: PlaceTypes fills folderOf, AddUses walks
 * signatures and IL, and AddLiteralUses scans the source files. The last two look types up in
 * folderOf, so placement has to be finished for all trees before either runs, and both record
 * their findings through AddEdge. The assembly's .pdb must lie beside it, and the checkout must be
 * found above the test binaries. SourceText supplies the small lexer that the source scan relies
 * on.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Game.Tests.Structure;

/// <summary>
/// The references between the folders of a source tree, read from what the compiler built:
/// each type is placed in the folder of the files its code came from (the debug symbols say
/// which), and a type uses another when its signatures, attributes or method bodies name it.
/// Constants and enum members are folded into the code that uses them, so the sources are
/// also read for <c>Type.Member</c> uses of enums and of types that declare constants.
/// </summary>
internal sealed class FolderGraph
{
    /// <summary>
    /// Marks the debug records that list a type's documents directly. They place types that have no
    /// method code to go by, such as enums.
    /// </summary>
    private static readonly Guid TypeDocumentsKind = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");
    /// <summary>
    /// Keyed by the signed 16-bit opcode value. Two-byte opcodes start with 0xFE and are therefore
    /// negative here, which is why UseBody casts to short before looking one up.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Holds outermost types only; a nested type is looked up through Outermost.
    /// </summary>
    private readonly Dictionary<Type, string> folderOf = [];
    /// <summary>
    /// Simple type names, matched against outermost types in compiled code and against type and
    /// file names in the source scan.
    /// </summary>
    private readonly HashSet<string> exempt = new(StringComparer.Ordinal);
    /// <summary>
    /// The reasons for an edge form a set, so a type pair used the same way many times is listed
    /// once.
    /// </summary>
    private readonly Dictionary<(string From, string To), SortedSet<string>> edges = [];

    /// <summary>Types placed in more than one folder (a partial type split across folders).</summary>
    public List<string> Straddlers { get; } = [];

    /// <summary>Edges between folders, each with a few of the type pairs behind it.</summary>
    public IReadOnlyDictionary<(string From, string To), SortedSet<string>> Edges => edges;

    public IEnumerable<string> Folders => folderOf.Values.Distinct().Order();

    /// <summary>Types whose code came from no file under any of the trees read.</summary>
    public List<string> Unplaced { get; } = [];

    /// <summary>
    /// Reads the trees; a folder is named by the tree's label and its first folder below the
    /// root ("Game/world"), files right in the root by the label and ".".
    /// </summary>
    public static FolderGraph Read(params SourceTree[] trees) => Read([], trees);

    /// <summary>The same, leaving out every use from or to a type named in <paramref name="exempt"/>.</summary>
    public static FolderGraph Read(IEnumerable<string> exempt, params SourceTree[] trees)
    {
        var graph = new FolderGraph();
        graph.exempt.UnionWith(exempt);
        // A use may point into another tree, and a type not yet placed would be ignored without
        // notice, so placement for all trees comes first.
        foreach (var tree in trees) graph.PlaceTypes(tree);
        // Two trees may share an assembly; walking its types once is enough, because folderOf
        // already covers both.
        foreach (var tree in trees.DistinctBy(t => t.Assembly))
        {
            foreach (var type in tree.Assembly.GetTypes()) graph.AddUses(type);
        }
        foreach (var tree in trees) graph.AddLiteralUses(tree);
        return graph;
    }

    /// <summary>
    /// Climbs from a nested type to the top-level one. Closures and iterator classes made by the
    /// compiler are nested too, so their code counts for the type that contains it.
    /// </summary>
    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Null means the type belongs to no folder that was read, such as a framework type; callers
    /// then record nothing.
    /// </summary>
    private string? FolderOf(Type t)
    {
        // A type parameter's DeclaringType is the type that declares it, so without this check T
        // would pass for a use of that type.
        if (t.IsGenericParameter) return null;
        return folderOf.TryGetValue(Outermost(t), out var f) ? f : null;
    }

    // --- placing types by the documents their code came from

    private void PlaceTypes(SourceTree tree)
    {
        var assembly = tree.Assembly;
        // The slashes on both sides make the root match whole folder names: "/src/Game/" does not
        // match "src/GameTools/".
        var marker = "/" + tree.Root.Trim('/') + "/";
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(assembly.Location, ".pdb")));
        var pdb = pdbProvider.GetMetadataReader();

        var docs = new Dictionary<TypeDefinitionHandle, HashSet<string>>();
        // Credits a document to the outermost type around the given one. With root "src/Game" and
        // label "Game", "/work/src/Game/world/doors/Door.cs" leaves "world/doors/Door.cs" and
        // gives "Game/world"; deeper folders are folded into the first.
        void Add(TypeDefinitionHandle type, DocumentHandle doc)
        {
            while (!md.GetTypeDefinition(type).GetDeclaringType().IsNil) type = md.GetTypeDefinition(type).GetDeclaringType();
            var name = pdb.GetString(pdb.GetDocument(doc).Name).Replace('\\', '/');
            // The last match is taken because the path leading to the checkout may contain the
            // same folder names.
            var at = name.LastIndexOf(marker, StringComparison.Ordinal);
            // Documents outside the root, or not ending in .cs, say nothing about a folder of this
            // tree.
            if (at < 0 || !name.EndsWith(".cs", StringComparison.Ordinal)) return;
            var rest = name[(at + marker.Length)..];
            var slash = rest.IndexOf('/');
            var folder = tree.Label + "/" + (slash < 0 ? "." : rest[..slash]);
            if (!docs.TryGetValue(type, out var set)) docs[type] = set = [];
            set.Add(folder);
        }

        foreach (var mh in md.MethodDefinitions)
        {
            var info = pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
            var type = md.GetMethodDefinition(mh).GetDeclaringType();
            // A method whose code spans several files has no single document, so its sequence
            // points are asked one by one. A method without a body also arrives here and has no
            // points to add.
            if (!info.Document.IsNil) Add(type, info.Document);
            else
            {
                foreach (var sp in info.GetSequencePoints()) Add(type, sp.Document);
            }
        }
        foreach (var ch in pdb.CustomDebugInformation)
        {
            var cdi = pdb.GetCustomDebugInformation(ch);
            if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDocumentsKind) continue;
            // The value is a run of compressed integers, each the row number of a document, read
            // until the blob is used up.
            var blob = pdb.GetBlobReader(cdi.Value);
            while (blob.RemainingBytes > 0) Add((TypeDefinitionHandle)cdi.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
        }

        var module = assembly.ManifestModule;
        foreach (var (handle, folders) in docs)
        {
            // Metadata handles and runtime types meet through the token, which is valid because
            // both come from the same module file.
            var type = module.ResolveType(MetadataTokens.GetToken(handle));
            if (folders.Count > 1) Straddlers.Add($"{type.FullName}: {string.Join(", ", folders.Order())}");
            // A type split across folders is reported above and still gets one home, the first in
            // sort order, so its uses stay in the graph and the result is repeatable.
            folderOf[type] = folders.Order().First();
        }
        if (tree.WholeAssembly)
        {
            foreach (var type in assembly.GetTypes())
            {
                // Nested types follow their outermost type, and names starting with '<' come from
                // the compiler, so neither is expected to have a place of its own.
                if (type.DeclaringType == null && !type.Name.StartsWith('<') && !folderOf.ContainsKey(type)) Unplaced.Add(type.FullName!);
            }
        }
    }

    // --- uses read from the compiled code

    private void AddUses(Type type)
    {
        // The folder is found once for the type, and the members below are charged to it.
        var from = FolderOf(type);
        if (from == null) return;
        void Use(Type? t, string how) => AddType(from, type, t, how);

        Use(type.BaseType, "base");
        foreach (var i in type.GetInterfaces()) Use(i, "interface");
        UseAttributes(from, type, type.CustomAttributes);
        // DeclaredOnly charges an inherited member to the type that declares it, not to the types
        // derived from it.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var f in type.GetFields(all))
        {
            Use(f.FieldType, "field");
            UseAttributes(from, type, f.CustomAttributes);
        }
        foreach (var p in type.GetProperties(all))
        {
            Use(p.PropertyType, "property");
            UseAttributes(from, type, p.CustomAttributes);
        }
        foreach (var e in type.GetEvents(all)) Use(e.EventHandlerType, "event");
        // Constructors, static ones included, carry field initializers and are scanned like
        // methods; the cast to MethodBase lets one loop serve both.
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) Use(mi.ReturnType, "return");
            foreach (var p in m.GetParameters()) Use(p.ParameterType, "parameter");
            UseAttributes(from, type, m.CustomAttributes);
            if (m.IsGenericMethodDefinition)
            {
                foreach (var g in m.GetGenericArguments())
                    foreach (var c in g.GetGenericParameterConstraints()) Use(c, "constraint");
            }
            var body = m.GetMethodBody();
            // Abstract, interface and extern methods have a signature but no IL.
            if (body == null) continue;
            // Locals can reveal a type that no token in the body names, such as the result of a
            // call kept in a variable.
            foreach (var local in body.LocalVariables) Use(local.LocalType, "local");
            UseBody(from, type, m, body.GetILAsByteArray() ?? []);
        }
        if (type.IsGenericTypeDefinition)
        {
            foreach (var g in type.GetGenericArguments())
                foreach (var c in g.GetGenericParameterConstraints()) Use(c, "constraint");
        }
    }

    private void UseAttributes(string from, Type owner, IEnumerable<CustomAttributeData> attributes)
    {
        foreach (var a in attributes)
        {
            AddType(from, owner, a.AttributeType, "attribute");
            // Besides the attribute's own type, a typeof(...) passed to it, by position or by
            // name, counts as a use.
            foreach (var arg in a.ConstructorArguments.Concat(a.NamedArguments.Select(n => n.TypedValue)))
                if (arg.Value is Type t) AddType(from, owner, t, "attribute");
        }
    }

    /// <summary>
    /// Walks the IL one instruction at a time and records the types behind its metadata tokens. The
    /// index must move on by the exact operand size each time, or operand bytes would be read as
    /// opcodes from there on.
    /// </summary>
    private void UseBody(string from, Type owner, MethodBase method, byte[] il)
    {
        // Tokens inside generic code may refer to T by position, so ResolveMember needs the
        // arguments of the enclosing type and method.
        var typeArgs = owner.IsGenericType ? owner.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, cast to a negative
            // short to match the table's key.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineType:
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    var member = method.Module.ResolveMember(token, typeArgs, methodArgs);
                    switch (member)
                    {
                        case Type t: AddType(from, owner, t, "code"); break;
                        case MethodBase mb:
                            AddType(from, owner, mb.DeclaringType, "code");
                            // The type arguments of a call are uses as well:
                            // GetComponent<CountdownHelper>() names CountdownHelper, though the
                            // method is declared elsewhere.
                            if (mb.IsGenericMethod)
                                foreach (var g in mb.GetGenericArguments()) AddType(from, owner, g, "code");
                            break;
                        case FieldInfo fi:
                            AddType(from, owner, fi.DeclaringType, "code");
                            break;
                    }
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a 4-byte count and then that many 4-byte targets, so three
                    // targets take 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // The operand kinds left over, such as long branches, 32-bit integers, floats and
                // string tokens, are four bytes wide.
                default: i += 4; break;
            }
        }
    }

    /// <summary>
    /// Breaks a type down to the named types in it before recording edges. For List&lt;Shop[]&gt;
    /// the argument Shop[] is unwrapped to Shop and recorded, then List&lt;&gt; is looked up and
    /// dropped as belonging to no folder.
    /// </summary>
    private void AddType(string from, Type owner, Type? used, string how)
    {
        if (used == null) return;
        // Arrays, by-ref types and pointers are not in folderOf themselves; what they are made of
        // may be.
        if (used.HasElementType)
        {
            AddType(from, owner, used.GetElementType(), how);
            return;
        }
        if (used.IsGenericType && !used.IsGenericTypeDefinition)
        {
            foreach (var g in used.GetGenericArguments()) AddType(from, owner, g, how);
            // Placed types are stored as open definitions, so a constructed type such as Box<int>
            // has to be turned back into Box<> to be found.
            used = used.GetGenericTypeDefinition();
        }
        var to = FolderOf(used);
        if (to == null || to == from) return;
        // Names are compared at the outermost level, so a type nested in an exempt one is exempt
        // with it.
        if (exempt.Contains(Outermost(owner).Name) || exempt.Contains(Outermost(used).Name)) return;
        AddEdge(from, to, $"{Outermost(owner).Name} -> {Outermost(used).Name} ({how})");
    }

    private void AddEdge(string from, string to, string why)
    {
        if (!edges.TryGetValue((from, to), out var set)) edges[(from, to)] = set = [];
        set.Add(why);
    }

    // --- uses the compiler folded away: enum members and constants

    private void AddLiteralUses(SourceTree tree)
    {
        // Source text gives a simple name only, so candidates are grouped by it and a name shared
        // by several types can be recognised.
        var literalTypes = new Dictionary<string, List<Type>>();
        foreach (var t in folderOf.Keys)
        {
            var hasLiterals = t.IsEnum || t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static).Any(f => f.IsLiteral);
            if (!hasLiterals) continue;
            // Reflection writes a generic type as Box`1, while the source says Box.
            var name = t.Name.Split('`')[0];
            if (!literalTypes.TryGetValue(name, out var list)) literalTypes[name] = list = [];
            list.Add(t);
        }
        var root = Path.Combine(RepositoryRoot, tree.Root);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build output directly under the root holds generated files that are not part of the
            // layout.
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var slash = rel.IndexOf('/');
            var from = tree.Label + "/" + (slash < 0 ? "." : rel[..slash]);
            var code = SourceText.StripCommentsAndStrings(File.ReadAllText(file));
            foreach (var (name, types) in literalTypes)
            {
                // A name shared by several types is skipped, since the text cannot tell which is
                // meant. Here the file's name stands in for the using type when exemptions are
                // checked.
                if (types.Count != 1 || exempt.Contains(name) || exempt.Contains(Path.GetFileNameWithoutExtension(file))) continue;
                if (!SourceText.UsesAsQualifier(code, name, types[0].Namespace)) continue;
                var to = folderOf[types[0]];
                if (to != from) AddEdge(from, to, $"{Path.GetFileNameWithoutExtension(file)} -> {name} (literal)");
            }
        }
    }

    /// <summary>The checkout the tests were built from, found above the test binaries.</summary>
    public static string RepositoryRoot
    {
        get
        {
            // Climbs from the binaries' folder towards the drive root and stops at the first
            // folder that holds the solution file.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "ShopGame.slnx"))) return dir.FullName;
            }
            throw new DirectoryNotFoundException($"no checkout above {AppContext.BaseDirectory}");
        }
    }
}

/// <summary>
/// One source tree of an assembly: <see cref="Root"/> is its folder in the checkout
/// ("src/Game"), <see cref="Label"/> prefixes its folders' names. With
/// <see cref="WholeAssembly"/> every type of the assembly must come from the tree.
/// </summary>
internal sealed record SourceTree(Assembly Assembly, string Root, string Label, bool WholeAssembly = true);

/// <summary>Just enough C# lexing to find names in code: comments and literals blanked out.</summary>
internal static class SourceText
{
    public static string StripCommentsAndStrings(string s)
    {
        var sb = new System.Text.StringBuilder(s.Length);
        var i = 0;
        while (i < s.Length)
        {
            var c = s[i];
            // Stops before the newline, which is then copied, so code on the following line stays
            // separate.
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                var end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                sb.Append(' ');
            }
            else if (c == '"' || c == '\'' || (c == '@' || c == '$') && i + 1 < s.Length && (s[i + 1] == '"' || s[i + 1] == '$' || s[i + 1] == '@'))
            {
                // Character literals take this path too, so the quote in '"' does not open a
                // string.
                i = SkipLiteral(s, i, sb);
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    // Keeps the code inside interpolation holes, blanks the text around them.
    private static int SkipLiteral(string s, int i, System.Text.StringBuilder sb)
    {
        var verbatim = false;
        var interpolated = false;
        // The prefixes may come in either order, $@ or @$; both flags must be known before the
        // body is read, as they change what ends it.
        while (s[i] == '@' || s[i] == '$')
        {
            verbatim |= s[i] == '@';
            interpolated |= s[i] == '$';
            i++;
        }
        var quote = s[i];
        if (quote == '"' && i + 2 < s.Length && s[i + 1] == '"' && s[i + 2] == '"')
        {
            var end = s.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
            sb.Append(' ');
            return end < 0 ? s.Length : end + 3;
        }
        i++;
        while (i < s.Length)
        {
            var c = s[i];
            // An escape is skipped as a pair, so \" does not close the literal. In a verbatim
            // string the backslash is an ordinary character.
            if (!verbatim && c == '\\') { i += 2; continue; }
            if (c == quote)
            {
                // A doubled quote in a verbatim string stands for one quote: @"a""b" is a single
                // literal.
                if (verbatim && i + 1 < s.Length && s[i + 1] == quote) { i += 2; continue; }
                sb.Append(' ');
                return i + 1;
            }
            if (interpolated && c == '{')
            {
                // A doubled brace is text, not the start of a hole.
                if (i + 1 < s.Length && s[i + 1] == '{') { i += 2; continue; }
                // Counts braces so that a hole containing its own, as in an object initializer,
                // ends at the matching one.
                var depth = 1;
                i++;
                var start = i;
                while (i < s.Length && depth > 0)
                {
                    if (s[i] == '{') depth++;
                    else if (s[i] == '}') depth--;
                    else if (s[i] == '"' || s[i] == '\'')
                    {
                        // For a literal inside the hole, the code before it is copied out, the
                        // literal is blanked by recursion, and copying resumes after it.
                        sb.Append(s, start, i - start);
                        i = SkipLiteral(s, i, sb);
                        start = i;
                        continue;
                    }
                    i++;
                }
                // The index is now one past the closing brace, so i - 1 leaves the brace out:
                // $"a{x.Y}b" adds " x.Y ". Max keeps the length from going negative when the text
                // ends right after a nested literal.
                sb.Append(' ').Append(s, start, Math.Max(0, i - 1 - start)).Append(' ');
                continue;
            }
            i++;
        }
        return i;
    }

    /// <summary>
    /// Whether <paramref name="name"/> stands in front of a member access, bare or qualified by
    /// its namespace, or is imported with <c>using static</c>.
    /// </summary>
    public static bool UsesAsQualifier(string code, string name, string? ns)
    {
        // After such an import the members appear bare, with no type name to find, so the import
        // itself counts as the use.
        if (ns != null && code.Contains($"using static {ns}.{name};", StringComparison.Ordinal)) return true;
        var at = 0;
        while ((at = code.IndexOf(name, at, StringComparison.Ordinal)) >= 0)
        {
            var end = at + name.Length;
            var after = end;
            while (after < code.Length && code[after] == ' ') after++;
            // Both neighbours must be outside a name: ItemType is not found in MyItemType or
            // ItemTypes.
            var whole = (at == 0 || !IsNamePart(code[at - 1])) && (end >= code.Length || !IsNamePart(code[end]));
            if (whole && after < code.Length && code[after] == '.' && QualifiedRight(code, at, ns)) return true;
            // A rejected match does not end the search; a later one may still qualify.
            at = end;
        }
        return false;
    }

    private static bool IsNamePart(char c) => char.IsLetterOrDigit(c) || c == '_';

    // Bare, or after exactly the type's namespace (with or without "global::"); a name after any
    // other dot is a member of something else.
    private static bool QualifiedRight(string code, int at, string? ns)
    {
        if (at == 0 || code[at - 1] != '.') return true;
        // Collects names and dots to the left. For Veltro.Models.ItemType the qualifier is
        // "Veltro.Models"; for row.ItemType it is "row", which is no namespace match. The walk
        // stops at a colon, so "global::" never becomes part of it.
        var start = at - 1;
        while (start > 0 && (IsNamePart(code[start - 1]) || code[start - 1] == '.')) start--;
        var qualifier = code[start..(at - 1)];
        return ns != null && qualifier == ns;
    }
}
