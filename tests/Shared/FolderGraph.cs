namespace Tests.Shared;

/// <summary>Source folders and the folders their code uses, one example use kept per pair, and the cycles among them.</summary>
public sealed class FolderGraph
{
    private readonly SortedDictionary<string, SortedDictionary<string, string>> edges = new(StringComparer.Ordinal);

    /// <summary>The folders of <paramref name="references"/>' files: <paramref name="folderOf"/> names a file's folder,
    /// or none to leave the file out; <paramref name="ignore"/> drops the uses a design allows.</summary>
    public static FolderGraph Of(CodeReferences references, Func<string, string?> folderOf,
        Func<(string From, string To, string What), bool>? ignore = null)
    {
        var graph = new FolderGraph();
        foreach (var file in references.Files)
            if (folderOf(file) is { } folder)
                graph.edges.TryAdd(folder, new(StringComparer.Ordinal));
        foreach (var (from, to, what) in references.Uses.OrderBy(u => u.From, StringComparer.Ordinal).ThenBy(u => u.What, StringComparer.Ordinal))
            if (folderOf(from) is { } a && folderOf(to) is { } b && a != b && ignore?.Invoke((from, to, what)) != true)
                graph.Add(a, b, $"{Path.GetFileName(from)} uses {what}");
        return graph;
    }

    /// <summary>The folder of <paramref name="file"/> below the first <paramref name="root"/> ("/src/Engine/") in its
    /// path, "" for the root itself; none outside it or in its build output.</summary>
    public static string? FolderBelow(string file, string root)
    {
        var path = file.Replace('\\', '/');
        var at = path.IndexOf(root, StringComparison.Ordinal);
        if (at < 0)
            return null;
        var relative = path[(at + root.Length)..];
        if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
            return null;
        var slash = relative.LastIndexOf('/');
        return slash < 0 ? "" : relative[..slash];
    }

    /// <summary>Every folder seen, in order.</summary>
    public IReadOnlyCollection<string> Folders => edges.Keys;

    /// <summary>The folders <paramref name="folder"/> uses.</summary>
    public IReadOnlyCollection<string> UsedBy(string folder) => edges.TryGetValue(folder, out var to) ? to.Keys : [];

    /// <summary>Why <paramref name="from"/> uses <paramref name="to"/>: the first use seen; none when it does not.</summary>
    public string? Why(string from, string to) => edges.TryGetValue(from, out var t) ? t.GetValueOrDefault(to) : null;

    public void Add(string from, string to, string why)
    {
        edges.TryAdd(to, new(StringComparer.Ordinal));
        if (!edges.TryGetValue(from, out var targets))
            edges[from] = targets = new(StringComparer.Ordinal);
        targets.TryAdd(to, why);
    }

    public void Remove(string from, string to)
    {
        if (edges.TryGetValue(from, out var targets))
            targets.Remove(to);
    }

    /// <summary>The groups of folders that reach each other (strongly connected, two or more), each sorted.</summary>
    public List<List<string>> Cycles()
    {
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var found = new List<List<string>>();
        foreach (var folder in edges.Keys)
            if (!index.ContainsKey(folder))
                Connect(folder);
        return found;

        void Connect(string folder)
        {
            index[folder] = low[folder] = index.Count;
            stack.Push(folder);
            foreach (var next in edges[folder].Keys)
            {
                if (!index.ContainsKey(next))
                {
                    Connect(next);
                    low[folder] = Math.Min(low[folder], low[next]);
                }
                else if (stack.Contains(next))
                    low[folder] = Math.Min(low[folder], index[next]);
            }
            if (low[folder] != index[folder])
                return;
            var group = new List<string>();
            string member;
            do
            {
                member = stack.Pop();
                group.Add(member);
            }
            while (member != folder);
            if (group.Count > 1)
                found.Add([.. group.Order(StringComparer.Ordinal)]);
        }
    }

    /// <summary>The uses inside a group of folders, one line each: "A → B: File.cs uses X".</summary>
    public string Explain(IReadOnlyCollection<string> group) => string.Join("\n", group.SelectMany(from =>
        edges[from].Where(e => group.Contains(e.Key)).Select(e => $"  {from} → {e.Key}: {e.Value}")));
}
