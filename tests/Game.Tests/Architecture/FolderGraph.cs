/*
 * Combines two sources: source files give the folder of each namespace, and reflection over the
 * compiled assembly gives the types that each type refers to. Read fills FolderOf first and then
 * scans the types, adding to Uses whenever a reference crosses folders. Method bodies are covered
 * by walking their IL bytes and resolving the metadata tokens found there. Cycles then searches
 * the finished graph, and Describe explains a cycle with the example stored for each edge.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Game.Tests.Architecture;

/// <summary>
/// Which of the game's folders uses which, read from the compiled game: every type a game type
/// names in its signatures and in its method bodies (lambdas and iterators included), mapped to
/// the folder of that type's namespace. A folder is a top folder of src/Game (ui/screens on its
/// own); the source files tell which namespace lives in which folder.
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

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a base class's uses
    /// are not charged to the folder of a derived class.
    /// </summary>
    private const BindingFlags Everything =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Folder → the folders it uses, each with one example "Type → Type".</summary>
    public Dictionary<string, Dictionary<string, string>> Uses { get; } = new(StringComparer.Ordinal);

    /// <summary>Namespace → folder, from the source files.</summary>
    public Dictionary<string, string> FolderOf { get; } = new(StringComparer.Ordinal);

    /// <summary>Files whose namespace also lives in another folder ("path: namespace").</summary>
    public List<string> Strays { get; } = new();

    public static FolderGraph Read(Assembly game, string sourceRoot)
    {
        var g = new FolderGraph();
        // Must run before the scan, because Scan skips types whose namespace has no folder yet.
        g.ReadNamespaces(sourceRoot);
        foreach (var type in game.GetTypes()) g.Scan(type);
        return g;
    }

    /// <summary>The folder a file belongs to: its top folder under src/Game, ui/screens on its own.</summary>
    public static string FolderOfFile(string relative)
    {
        var parts = relative.Replace('\\', '/').Split('/');
        if (parts.Length == 1) return "(program)";
        // "ui/screens/A.cs" gives "ui/screens", while "ui/A.cs" gives "ui" and a file directly
        // under the root gives "(program)".
        if (parts[0] == "ui" && parts.Length > 2 && parts[1] == "screens") return "ui/screens";
        return parts[0];
    }

    private void ReadNamespaces(string root)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            // Takes the first line that starts with "namespace " at column zero; later or indented
            // declarations in the file are not seen.
            var line = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
            if (line == null) continue;
            var ns = line["namespace ".Length..].TrimEnd(';', ' ', '{');
            var folder = FolderOfFile(rel);
            // The folder met first keeps the namespace; a file elsewhere with the same namespace
            // is recorded as a stray and does not change the mapping.
            if (seen.TryGetValue(ns, out var other) && other != folder) Strays.Add($"{rel}: {ns} (also in {other}/)");
            else seen[ns] = folder;
        }
        foreach (var (ns, folder) in seen) FolderOf[ns] = folder;
    }

    /// <summary>
    /// A nested type reports the namespace of its outer type, so closure and iterator classes land
    /// in the folder of the code that made them. Framework types have no entry and give null.
    /// </summary>
    private string? Folder(Type t) => t.Namespace is { } ns && FolderOf.TryGetValue(ns, out var f) ? f : null;

    private void Scan(Type type)
    {
        var from = Folder(type);
        if (from == null) return;
        var found = new HashSet<Type>();
        if (type.BaseType != null) Add(found, type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(found, i);
        foreach (var f in type.GetFields(Everything)) Add(found, f.FieldType);
        foreach (var p in type.GetProperties(Everything)) Add(found, p.PropertyType);
        foreach (var e in type.GetEvents(Everything))
            if (e.EventHandlerType != null) Add(found, e.EventHandlerType);
        foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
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
            // The first example found for a folder pair is kept, and later ones are dropped.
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
    private static IEnumerable<int> Tokens(byte[] il)
    {
        int i = 0;
        while (i < il.Length)
        {
            ushort value = il[i++];
            // 0xFE is the prefix of two-byte opcodes: the bytes FE 01 become 0xFE01.
            if (value == 0xFE) value = (ushort)(0xFE00 | il[i++]);
            // The operand must be skipped by its exact size, or its bytes would be read as opcodes
            // and the rest of the walk would be wrong.
            switch (OpCodesByValue[value].OperandType)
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
                    // A switch holds a four-byte count followed by that many four-byte targets, so
                    // three targets take 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                default:
                    // The remaining operand kinds, such as long branches, strings and 32-bit
                    // constants, take four bytes.
                    i += 4;
                    break;
            }
        }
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
