namespace TwinKeys.Tools.Structure;

/// <summary>
/// The library's subsystem folders as nodes of one graph: a namespace names its folder
/// (<c>TwinKeys.App.Settings</c> is app/settings), and the engine layer, every namespace under
/// <c>TwinKeys.Platform</c>, is one node.
/// </summary>
public static class Folders
{
    public const string Platform = "platform";

    /// <summary>The folder of a type's namespace, or null for a type outside the app's namespaces.</summary>
    public static string? Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? ns = TypeReferences.Outermost(type).Namespace;
        if (ns == null || !(ns == "TwinKeys" || ns.StartsWith("TwinKeys.", StringComparison.Ordinal)))
        {
            return null;
        }

        if (ns == "TwinKeys.Platform" || ns.StartsWith("TwinKeys.Platform.", StringComparison.Ordinal))
        {
            return Platform;
        }

        return ns == "TwinKeys" ? "" : ns["TwinKeys.".Length..].Replace('.', '/').ToLowerInvariant();
    }

    /// <summary>Every reference between two folders, with the type references that make it.</summary>
    public static IReadOnlyDictionary<(string From, string To), List<(Type From, Type To)>> Graph(System.Reflection.Assembly assembly)
    {
        var edges = new Dictionary<(string, string), List<(Type, Type)>>();
        foreach (var (from, to) in TypeReferences.Of(assembly))
        {
            if (Of(from) is { } a && Of(to) is { } b && a != b)
            {
                if (!edges.TryGetValue((a, b), out var list))
                {
                    edges[(a, b)] = list = [];
                }

                list.Add((from, to));
            }
        }

        return edges;
    }

    /// <summary>The groups of two or more folders that reach each other (strongly connected components).</summary>
    public static IReadOnlyList<string[]> Cycles(IEnumerable<(string From, string To)> edges)
    {
        var next = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (a, b) in edges)
        {
            next.TryAdd(b, []);
            if (!next.TryGetValue(a, out var list))
            {
                next[a] = list = [];
            }

            list.Add(b);
        }

        // Tarjan's algorithm.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<string[]>();
        int counter = 0;

        void Visit(string v)
        {
            index[v] = low[v] = counter++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in next[v])
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    low[v] = Math.Min(low[v], index[w]);
                }
            }

            if (low[v] == index[v])
            {
                var group = new List<string>();
                string w;
                do
                {
                    w = stack.Pop();
                    onStack.Remove(w);
                    group.Add(w);
                }
                while (w != v);
                if (group.Count > 1)
                {
                    groups.Add([.. group.Order(StringComparer.Ordinal)]);
                }
            }
        }

        foreach (var v in next.Keys.Order(StringComparer.Ordinal))
        {
            if (!index.ContainsKey(v))
            {
                Visit(v);
            }
        }

        return groups;
    }
}
