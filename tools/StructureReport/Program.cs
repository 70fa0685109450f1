/*
 * Reports on one assembly from two sources: reflection supplies its types, members and fields, and
 * the portable PDB beside it supplies the source paths. SourceFiles runs first, because each table
 * row looks up its type there and LineCount then reads those paths from disk. The assembly next
 * goes to Folders.Graph, whose keys feed Folders.Cycles, and the edges inside each cycle are
 * listed with sample references. Without a PDB the report still runs, with zero files and lines.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using TwinKeys.Tools.Structure;

// Prints the library's structure outside the engine layer: per type its source files and their lines,
// its declared members and public mutable fields (an enum's values are constants, not fields); then the references between folders and any cycle.
// Usage: dotnet run --project tools/StructureReport -c Release

var assembly = typeof(TwinKeys.Platform.Engine).Assembly;
var files = SourceFiles(assembly);
const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

// A C# identifier cannot contain '<', so it marks names such as a backing field's; the attribute
// catches generated members with ordinary names.
static bool Generated(MemberInfo m) => m.Name.Contains('<', StringComparison.Ordinal) || m.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute));

var rows = new List<(string Folder, string Type, int Files, int Lines, int Members, int MutableFields)>();
// Folders.Of gives "" for the root namespace, which passes this test; only null, a type outside
// the app's namespaces, is dropped.
foreach (var type in assembly.GetTypes().Where(t => t.DeclaringType == null && Folders.Of(t) is { } f && f != Folders.Platform && !Generated(t)))
{
    // Accessors, operators and constructors have special names, so a property counts once, not as
    // property plus get and set.
    var members = type.GetMembers(Declared).Where(m => !Generated(m) && m is not MethodBase { IsSpecialName: true } && m is not Type).ToList();
    // IsLiteral leaves out constants and enum values; IsSpecialName leaves out the instance field
    // that holds an enum's value.
    int mutable = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
        .Count(f => !f.IsInitOnly && !f.IsLiteral && !f.IsSpecialName);
    // A type without sequence points, such as a plain enum, has no entry and gets zeros. Lines are
    // those of whole files, so two types sharing a file are both given its full length.
    var own = files.TryGetValue(type, out var set) ? set : [];
    rows.Add((Folders.Of(type)!, type.Name, own.Count, own.Sum(LineCount), members.Count, mutable));
}

Console.WriteLine("folder\ttype\tfiles\tlines\tmembers\tpublic mutable fields");
foreach (var r in rows.OrderBy(r => r.Folder, StringComparer.Ordinal).ThenBy(r => r.Type, StringComparer.Ordinal))
{
    Console.WriteLine($"{r.Folder}\t{r.Type}\t{r.Files}\t{r.Lines}\t{r.Members}\t{r.MutableFields}");
}

Console.WriteLine($"\npublic mutable fields outside platform/: {rows.Sum(r => r.MutableFields)}");
var graph = Folders.Graph(assembly);
Console.WriteLine("\nfolder -> folder (type references)");
foreach (var ((from, to), refs) in graph.OrderBy(e => e.Key.From, StringComparer.Ordinal).ThenBy(e => e.Key.To, StringComparer.Ordinal))
{
    Console.WriteLine($"{from} -> {to}\t{refs.Count}");
}

var cycles = Folders.Cycles(graph.Keys);
Console.WriteLine(cycles.Count == 0 ? "\nno cycle between folders" : "\ncycles: " + string.Join("; ", cycles.Select(c => string.Join(" <-> ", c))));
foreach (var group in cycles)
{
    foreach (var ((from, to), refs) in graph.Where(e => group.Contains(e.Key.From) && group.Contains(e.Key.To)))
    {
        Console.WriteLine($"  {from} -> {to}: {string.Join(", ", refs.Take(4).Select(r => $"{r.From.Name} -> {r.To.Name}"))}");
    }
}

// The PDB holds paths as they were at build time; one that does not exist here counts as 0.
static int LineCount(string path) => File.Exists(path) ? File.ReadLines(path).Count() : 0;

// The source files of each top-level type, from the documents of its methods' sequence points in the portable PDB.
static Dictionary<Type, HashSet<string>> SourceFiles(Assembly assembly)
{
    var result = new Dictionary<Type, HashSet<string>>();
    string pdb = Path.ChangeExtension(assembly.Location, ".pdb");
    if (!File.Exists(pdb))
    {
        return result;
    }

    using var stream = File.OpenRead(pdb);
    using var provider = MetadataReaderProvider.FromPortablePdbStream(stream);
    var reader = provider.GetMetadataReader();
    var module = assembly.ManifestModule;
    foreach (var handle in reader.MethodDebugInformation)
    {
        var info = reader.GetMethodDebugInformation(handle);
        // The document is nil for a method without sequence points and for one that spans several
        // documents.
        if (info.Document.IsNil)
        {
            continue;
        }

        // Debug rows run parallel to method definition rows, so the handle converts straight to
        // the method's token.
        int token = MetadataTokens.GetToken(handle.ToDefinitionHandle());
        MethodBase? method;
        try
        {
            method = module.ResolveMethod(token);
        }
        catch (ArgumentException)
        {
            continue;
        }

        if (method?.DeclaringType is not { } declaring)
        {
            continue;
        }

        // Methods of closures, iterators and nested types add their file to the enclosing
        // top-level type.
        var type = TypeReferences.Outermost(declaring);
        string name = reader.GetString(reader.GetDocument(info.Document).Name);
        if (!result.TryGetValue(type, out var set))
        {
            result[type] = set = new HashSet<string>(StringComparer.Ordinal);
        }

        set.Add(name);
    }

    return result;
}
