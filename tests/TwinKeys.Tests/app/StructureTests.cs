using System.Reflection;
using TwinKeys.Tools.Structure;

namespace TwinKeys.Tests.App;

/// <summary>
/// The library's shape: its subsystem folders depend on each other one way only, the engine layer on none
/// of them, state sits behind properties and operations, and the stored words live with the settings.
/// </summary>
public class StructureTests
{
    private static readonly Assembly Library = typeof(TwinKeys.Platform.Engine).Assembly;

    private static string Describe(IEnumerable<KeyValuePair<(string From, string To), List<(Type From, Type To)>>> edges) =>
        string.Join("; ", edges.Select(e => $"{e.Key.From} -> {e.Key.To} ({string.Join(", ", e.Value.Take(3).Select(r => $"{r.From.Name} -> {r.To.Name}"))})"));

    /// <summary>Closures, iterators and cached lambdas: their fields are the compiler's, not the app's.</summary>
    private static bool MadeByTheCompiler(Type t)
    {
        for (Type? x = t; x != null; x = x.DeclaringType)
        {
            if (x.Name.Contains('<', StringComparison.Ordinal) || x.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void NoFolderDependsOnAFolderThatDependsOnIt()
    {
        var graph = Folders.Graph(Library);
        var cycles = Folders.Cycles(graph.Keys);
        Assert.True(cycles.Count == 0, string.Join(" | ", cycles.Select(c =>
            string.Join(" <-> ", c) + ": " + Describe(graph.Where(e => c.Contains(e.Key.From) && c.Contains(e.Key.To))))));
    }

    [Fact]
    public void TheEngineLayerKnowsNoSubsystem()
    {
        var graph = Folders.Graph(Library);
        var outOfPlatform = graph.Where(e => e.Key.From == Folders.Platform).ToList();
        Assert.True(outOfPlatform.Count == 0, Describe(outOfPlatform));
    }

    // The walker sees what the compiler turns into references: a field's type, a call, a local.
    [Fact]
    public void TheWalkerSeesReferencesInSignaturesAndInBodies()
    {
        var refs = TypeReferences.Of(Library);
        Assert.Contains((typeof(TwinKeys.Playing.KeySounding), typeof(TwinKeys.Playing.Sounding)), refs);
        Assert.Contains((typeof(TwinKeys.Ui.ControlKeys), typeof(TwinKeys.Keyboards.KeyboardView)), refs);
        Assert.Contains((typeof(TwinKeys.Notation.Labels), typeof(TwinKeys.App.Settings.Stored)), refs);
        Assert.Equal([["a", "b", "c"]], Folders.Cycles([("a", "b"), ("b", "c"), ("c", "a"), ("c", "d")]));
    }

    [Fact]
    public void NoPublicFieldOutsideTheEngineLayerCanBeWritten()
    {
        string[] writable =
        [
            .. Library.GetTypes()
                .Where(t => Folders.Of(t) is { } f && f != Folders.Platform && !t.IsEnum && !MadeByTheCompiler(t))
                .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                .Where(f => !f.IsInitOnly && !f.IsLiteral)
                .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}"),
        ];
        Assert.Empty(writable);
    }

    // A setting is compared with its stored word in one place only, where it is read from the store.
    [Fact]
    public void TheStoredWordsOfTheTwoValuedSettingsAreOnlyInTheSettings()
    {
        string[] words = ["Yes", "No", "All", "First", "Sharp", "Flat"];
        string[] elsewhere =
        [
            .. TypeReferences.Literals(Library)
                .Where(l => words.Contains(l.Text) && Folders.Of(l.In) != "app/settings")
                .Select(l => $"{l.In.FullName}: \"{l.Text}\""),
        ];
        Assert.Empty(elsewhere);
    }
}
