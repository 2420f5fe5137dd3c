using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Game.Tests.Architecture;

/// <summary>
/// Which of a project's folders uses which, read from the compiled assembly: every type a type
/// names in its signatures and in its method bodies (lambdas and iterators included), mapped to
/// the folder that type lives in. In the game a folder is a top folder of src/Game (ui/screens
/// and each folder of core/ on their own) and each folder has its own namespaces, so the source
/// files tell which namespace lives where. The engine keeps one namespace over its folders (each a
/// top folder of src/Engine), so there the source files tell which folder declares each type.
/// </summary>
internal sealed class FolderGraph
{
    /// <summary>
    /// Opcode values are signed shorts, and two-byte opcodes are negative. The cast turns them into
    /// keys such as 0xFE01, the form Tokens builds.
    /// </summary>
    private static readonly Dictionary<ushort, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => (ushort)o.Value);

    /// <summary>Folder → the folders it uses, each with one example "Type → Type".</summary>
    public Dictionary<string, Dictionary<string, string>> Uses { get; } = new(StringComparer.Ordinal);

    /// <summary>Namespace → folder, from the source files.</summary>
    public Dictionary<string, string> FolderOf { get; } = new(StringComparer.Ordinal);

    /// <summary>Top-level type ("Namespace.Name", no generic arity) → folder, for an assembly read by types.</summary>
    public Dictionary<string, string> FolderOfType { get; } = new(StringComparer.Ordinal);

    /// <summary>Files whose namespace (or, read by types, a type of whose) also lives in another folder.</summary>
    public List<string> Strays { get; } = new();

    /// <summary>The game: folders by namespace.</summary>
    public static FolderGraph Read(Assembly game, string sourceRoot)
    {
        var g = new FolderGraph();
        // Must run before the scan, because Scan skips types whose namespace has no folder yet.
        g.ReadNamespaces(sourceRoot);
        foreach (var type in game.GetTypes()) g.Scan(type);
        return g;
    }

    /// <summary>The engine: folders by the file that declares each type.</summary>
    public static FolderGraph ReadByTypes(Assembly engine, string sourceRoot)
    {
        var g = new FolderGraph();
        g.ReadTypes(sourceRoot);
        foreach (var type in engine.GetTypes()) g.Scan(type);
        return g;
    }

    /// <summary>The folder a game file belongs to: its top folder under src/Game, ui/screens and core/'s folders on their own.</summary>
    public static string FolderOfFile(string relative)
    {
        var parts = relative.Replace('\\', '/').Split('/');
        if (parts.Length == 1) return "(program)";
        if (parts[0] is "ui" && parts.Length > 2 && parts[1] == "screens") return "ui/screens";
        if (parts[0] is "core" && parts.Length > 2) return "core/" + parts[1];
        return parts[0];
    }

    private static IEnumerable<(string Relative, string Text)> SourceFiles(string root)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            yield return (rel, File.ReadAllText(file));
        }
    }

    private static readonly Regex NamespaceLine =
        new(@"^namespace ([\w.]+)", RegexOptions.Multiline);

    // A type declared at the top of a file (under its file-scoped namespace).
    private static readonly Regex TopType =
        new(@"^(?:[a-z]+ )*(?:class|struct|interface|enum|record(?: struct| class)?|delegate [\w<>?,\[\] ]+) (\w+)",
            RegexOptions.Multiline);

    private void ReadTypes(string root)
    {
        foreach (var (rel, text) in SourceFiles(root))
        {
            if (NamespaceLine.Match(text) is not { Success: true } ns) continue;
            var parts = rel.Split('/');
            var folder = parts.Length == 1 ? "(root)" : parts[0];
            foreach (Match m in TopType.Matches(text))
            {
                var name = ns.Groups[1].Value + "." + m.Groups[1].Value;
                if (FolderOfType.TryGetValue(name, out var other) && other != folder) Strays.Add($"{rel}: {name} (also in {other}/)");
                else FolderOfType[name] = folder;
            }
        }
    }

    private void ReadNamespaces(string root)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (rel, text) in SourceFiles(root))
        {
            if (NamespaceLine.Match(text) is not { Success: true } m) continue;
            var ns = m.Groups[1].Value;
            var folder = FolderOfFile(rel);
            if (seen.TryGetValue(ns, out var other) && other != folder) Strays.Add($"{rel}: {ns} (also in {other}/)");
            else seen[ns] = folder;
        }
        foreach (var (ns, folder) in seen) FolderOf[ns] = folder;
    }

    private string? Folder(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        if (t.Namespace is not { } ns) return null;
        if (FolderOfType.Count > 0)
        {
            var name = t.Name;
            int tick = name.IndexOf('`', StringComparison.Ordinal);
            if (tick >= 0) name = name[..tick];
            return FolderOfType.GetValueOrDefault(ns + "." + name);
        }
        return FolderOf.GetValueOrDefault(ns);
    }

    private void Scan(Type type)
    {
        var from = Folder(type);
        if (from == null) return;
        var found = new HashSet<Type>();
        if (type.BaseType != null) Add(found, type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(found, i);
        foreach (var f in type.GetFields(OwnCode.Declared)) Add(found, f.FieldType);
        foreach (var p in type.GetProperties(OwnCode.Declared)) Add(found, p.PropertyType);
        foreach (var e in type.GetEvents(OwnCode.Declared))
            if (e.EventHandlerType != null) Add(found, e.EventHandlerType);
        foreach (var m in type.GetMethods(OwnCode.Declared).Cast<MethodBase>().Concat(type.GetConstructors(OwnCode.Declared)))
        {
            if (m is MethodInfo mi) Add(found, mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(found, p.ParameterType);
            ScanBody(m, found);
        }
        foreach (var used in found)
        {
            var to = Folder(used);
            if (to == null || to == from) continue;
            if (!Uses.TryGetValue(from, out var edges)) Uses[from] = edges = new(StringComparer.Ordinal);
            edges.TryAdd(to, $"{Name(type)} → {Name(used)}");
        }
    }

    private static string Name(Type t) => (t.DeclaringType is { } d ? Name(d) + "." : "") + t.Name;

    private static void Add(HashSet<Type> found, Type t)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        // Arrays, by-ref and pointer types are already unwrapped here, so List<Car[]> adds both
        // List and Car. Stopping at a type already in the set also ends the recursion for types
        // that name themselves in their own generic arguments.
        if (t.IsGenericParameter || !found.Add(t)) return;
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments()) Add(found, a);
    }

    private static void ScanBody(MethodBase m, HashSet<Type> found)
    {
        // Abstract and interface methods without a body return null here.
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) return;
        // Tokens inside generic code may refer to type parameters, and resolving them needs the
        // generic arguments of the enclosing type and method.
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        foreach (int token in Tokens(il))
        {
            MemberInfo? member;
            try
            {
                member = m.Module.ResolveMember(token, typeArgs, methodArgs);
            }
            catch (ArgumentException)
            {
                // A token that cannot be resolved is skipped, so it adds no edge and the scan goes
                // on.
                continue;
            }
            switch (member)
            {
                case Type t:
                    Add(found, t);
                    break;
                case FieldInfo f:
                    Add(found, f.DeclaringType!);
                    Add(found, f.FieldType);
                    break;
                case MethodBase mb:
                    if (mb.DeclaringType != null) Add(found, mb.DeclaringType);
                    if (mb is MethodInfo called)
                    {
                        Add(found, called.ReturnType);
                        if (called.IsGenericMethod)
                            foreach (var a in called.GetGenericArguments()) Add(found, a);
                    }
                    foreach (var p in mb.GetParameters()) Add(found, p.ParameterType);
                    break;
            }
        }
    }

    /// <summary>The metadata tokens a method body refers to (types, fields, methods).</summary>
    internal static IEnumerable<int> Tokens(byte[] il) =>
        Instructions(il).Where(x => x.Token is not null).Select(x => x.Token!.Value);

    /// <summary>A method body's instructions, each with the metadata token it names (a type, field or method), if any.</summary>
    internal static IEnumerable<(OpCode Op, int? Token)> Instructions(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            ushort value = il[i++];
            if (value == 0xFE) value = (ushort)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            int? token = null;
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    token = BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                default:
                    i += 4;
                    break;
            }
            yield return (op, token);
        }
    }

    /// <summary>A copy of this graph without the given uses.</summary>
    public FolderGraph Without(IEnumerable<(string From, string To)> edges)
    {
        var g = new FolderGraph();
        foreach (var (from, to) in Uses) g.Uses[from] = new Dictionary<string, string>(to, StringComparer.Ordinal);
        foreach (var (from, to) in edges) g.Uses.GetValueOrDefault(from)?.Remove(to);
        g.Strays.AddRange(Strays);
        return g;
    }

    /// <summary>Every cycle between folders (each as a list of folders, the first repeated at the end), found by a depth-first walk.</summary>
    public List<List<string>> Cycles()
    {
        var cycles = new List<List<string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Sorted order keeps the report the same from run to run.
        foreach (var start in Uses.Keys.Order(StringComparer.Ordinal))
        {
            // A cycle through its smallest folder is reported once, from there.
            var path = new List<string> { start };
            Walk(start, start, path, cycles, seen);
        }
        return cycles;
    }

    private void Walk(string start, string at, List<string> path, List<List<string>> cycles, HashSet<string> seen)
    {
        if (!Uses.TryGetValue(at, out var edges)) return;
        foreach (var next in edges.Keys.Order(StringComparer.Ordinal))
        {
            if (next == start)
            {
                // Copies the path, because the walk goes on changing the shared list.
                var cycle = new List<string>(path) { start };
                if (seen.Add(string.Join(">", cycle))) cycles.Add(cycle);
            }
            else if (string.CompareOrdinal(next, start) > 0 && !path.Contains(next) && path.Count < 12)
            {
                path.Add(next);
                Walk(start, next, path, cycles, seen);
                // Undoes the step so that the next neighbour starts from the same path.
                path.RemoveAt(path.Count - 1);
            }
        }
    }

    /// <summary>
    /// Pairs each folder with its successor, so a, b, a gives the edges a to b and b to a. Expects
    /// a cycle returned by Cycles, since a missing edge would throw on lookup.
    /// </summary>
    public string Describe(List<string> cycle) =>
        string.Join("\n", cycle.Zip(cycle.Skip(1)).Select(e => $"  {e.First} uses {e.Second}: {Uses[e.First][e.Second]}"));
}
