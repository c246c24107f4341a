using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

// code-measure statics DIR         static mutable state under DIR, one line each, and per thousand lines
// code-measure circle PROJECTDIR   the circles of file uses inside one project (strongly connected components)
return args switch
{
    ["statics", var dir] => Statics.Run(dir),
    ["circle", var project] => Circles.Run(project),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: code-measure statics DIR | code-measure circle PROJECTDIR");
    return 2;
}

static class Sources
{
    public static IEnumerable<string> Under(string dir) =>
        Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Order(StringComparer.Ordinal);
}

/// <summary>
/// Static state that can change after the type is initialised: a static field that is neither
/// const nor readonly, and a static property with a set or init accessor that keeps a value of
/// its own (an auto-property, or one whose accessors are written out but that has a backing
/// field counted already is not counted twice: only auto-properties count). A readonly field of
/// a collection or other mutable object is listed apart, as "mutable objects held".
/// </summary>
static class Statics
{
    static readonly string[] MutableHolders =
        ["List<", "Dictionary<", "HashSet<", "ConcurrentDictionary<", "ConditionalWeakTable<", "Queue<", "Stack<", "StringBuilder", "[]"];

    public static int Run(string dir)
    {
        int lines = 0, count = 0, held = 0;
        var heldList = new List<string>();
        foreach (var file in Sources.Under(dir))
        {
            var text = File.ReadAllText(file);
            lines += text.Split('\n').Length - (text.EndsWith('\n') ? 1 : 0);
            var root = CSharpSyntaxTree.ParseText(text).GetRoot();
            var rel = Path.GetRelativePath(dir, file);
            foreach (var field in root.DescendantNodes().OfType<FieldDeclarationSyntax>())
            {
                var mods = field.Modifiers;
                if (!mods.Any(SyntaxKind.StaticKeyword) || mods.Any(SyntaxKind.ConstKeyword)) continue;
                foreach (var v in field.Declaration.Variables)
                {
                    var where = $"{rel}:{Line(v)} {Owner(field)}.{v.Identifier.Text}";
                    if (mods.Any(SyntaxKind.ReadOnlyKeyword))
                    {
                        var type = field.Declaration.Type.ToString();
                        if (MutableHolders.Any(type.Contains)) { held++; heldList.Add($"{where} ({type})"); }
                        continue;
                    }
                    count++;
                    Console.WriteLine($"field    {where}");
                }
            }
            foreach (var prop in root.DescendantNodes().OfType<PropertyDeclarationSyntax>())
            {
                if (!prop.Modifiers.Any(SyntaxKind.StaticKeyword) || prop.AccessorList is not { } accessors) continue;
                var auto = accessors.Accessors.All(a => a.Body == null && a.ExpressionBody == null);
                var sets = accessors.Accessors.Any(a => a.IsKind(SyntaxKind.SetAccessorDeclaration) || a.IsKind(SyntaxKind.InitAccessorDeclaration));
                if (!sets) continue;
                count++;
                Console.WriteLine($"{(auto ? "property" : "setter  ")} {rel}:{Line(prop)} {Owner(prop)}.{prop.Identifier.Text}");
            }
        }
        foreach (var h in heldList) Console.WriteLine($"held     {h}");
        Console.WriteLine($"static mutable fields and properties: {count} in {lines} lines = {count * 1000.0 / lines:F2} per thousand lines");
        Console.WriteLine($"readonly static fields holding a mutable collection (listed, not counted): {held}");
        return 0;
    }

    static int Line(SyntaxNode node) => node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;

    static string Owner(SyntaxNode node) =>
        string.Join('.', node.Ancestors().OfType<BaseTypeDeclarationSyntax>().Reverse().Select(t => t.Identifier.Text));
}

/// <summary>
/// Which file uses which inside one project: a file uses another when it names a type declared
/// there, or a member declared there (a member of a partial type counts for the file that
/// declares it; the type's name before the member adds nothing of its own), as the compiler binds
/// the name. The project's own sources, the
/// generated global usings in obj/, and the assemblies in its bin/Debug/net10.0 as references.
/// Prints the strongly connected components of more than one file, largest first, with the
/// folders they span and the folder arrows inside the largest.
/// </summary>
static class Circles
{
    public static int Run(string project)
    {
        project = Path.GetFullPath(project);
        var name = Path.GetFileName(project.TrimEnd(Path.DirectorySeparatorChar));
        var files = Sources.Under(project).ToList();
        var generated = Directory.Exists(Path.Combine(project, "obj"))
            ? Directory.EnumerateFiles(Path.Combine(project, "obj"), "*.GlobalUsings.g.cs", SearchOption.AllDirectories).Take(1).ToList()
            : [];
        var trees = files.Concat(generated)
            .Select(f => CSharpSyntaxTree.ParseText(File.ReadAllText(f), CSharpParseOptions.Default.WithLanguageVersion(LanguageVersion.Preview), f))
            .ToList();
        var refs = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Select(p => MetadataReference.CreateFromFile(p)).ToList<MetadataReference>();
        var bin = Path.Combine(project, "bin", "Debug", "net10.0");
        foreach (var dll in Directory.EnumerateFiles(bin, "*.dll").Where(d => Path.GetFileNameWithoutExtension(d) != name))
            refs.Add(MetadataReference.CreateFromFile(dll));
        var compilation = CSharpCompilation.Create(name, trees, refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795").ToList();
        if (errors.Count > 0)
        {
            foreach (var e in errors.Take(10)) Console.Error.WriteLine(e);
            Console.Error.WriteLine($"{errors.Count} errors: the graph would miss uses");
            return 1;
        }
        var index = files.Select((f, i) => (f, i)).ToDictionary(x => x.f, x => x.i);
        var uses = files.Select(_ => new HashSet<int>()).ToArray();
        foreach (var tree in trees.Take(files.Count))
        {
            var from = index[tree.FilePath];
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var symbol = model.GetSymbolInfo(node).Symbol ?? model.GetSymbolInfo(node).CandidateSymbols.FirstOrDefault();
                if (symbol is null or INamespaceSymbol) continue;
                // the type before a member (Global.duration) is used through that member: the file
                // that declares the member is the one used, whichever part of a partial type it is in
                if (symbol is INamedTypeSymbol && node.Parent is MemberAccessExpressionSyntax access && access.Expression == node
                    && model.GetSymbolInfo(access.Name).Symbol is { } member and not INamedTypeSymbol) continue;
                if (symbol is not INamedTypeSymbol && symbol.OriginalDefinition.DeclaringSyntaxReferences
                        .Select(d => index.TryGetValue(d.SyntaxTree.FilePath, out var f) ? f : -1).Where(f => f >= 0).ToList() is { Count: > 0 } declared)
                {
                    foreach (var to in declared) if (to != from) uses[from].Add(to);
                    continue;
                }
                for (var type = symbol as INamedTypeSymbol ?? symbol.ContainingType; type != null; type = type.ContainingType)
                    foreach (var decl in type.OriginalDefinition.DeclaringSyntaxReferences)
                        if (index.TryGetValue(decl.SyntaxTree.FilePath, out var to) && to != from) uses[from].Add(to);
            }
        }
        var components = Tarjan(uses).Where(c => c.Count > 1).OrderByDescending(c => c.Count).ToList();
        string Folder(int f) => Path.GetDirectoryName(Path.GetRelativePath(project, files[f])) is { Length: > 0 } d ? d : "(top)";
        var folders = files.Select((_, i) => Folder(i)).Distinct().Count();
        Console.WriteLine($"{name}: {files.Count} files in {folders} folders, {uses.Sum(u => u.Count)} file uses");
        if (components.Count == 0) { Console.WriteLine("no circle of file uses"); return 0; }
        foreach (var c in components)
        {
            var spans = c.Select(Folder).Distinct().Order().ToList();
            Console.WriteLine($"circle of {c.Count} files across {spans.Count} folders: {string.Join(", ", spans)}");
        }
        var largest = components[0].ToHashSet();
        Console.WriteLine("files of the largest circle:");
        foreach (var f in largest.OrderBy(f => files[f], StringComparer.Ordinal)) Console.WriteLine($"  {Path.GetRelativePath(project, files[f])}");
        Console.WriteLine("folder arrows inside the largest circle (from -> to: file uses):");
        var arrows = largest.SelectMany(f => uses[f].Where(largest.Contains).Select(t => (From: Folder(f), To: Folder(t))))
            .Where(a => a.From != a.To).GroupBy(a => a).OrderBy(g => g.Key.From).ThenBy(g => g.Key.To);
        foreach (var g in arrows) Console.WriteLine($"  {g.Key.From} -> {g.Key.To}: {g.Count()}");
        if (Environment.GetEnvironmentVariable("CODE_MEASURE_FILES") == "1")
            foreach (var f in largest.OrderBy(f => files[f], StringComparer.Ordinal))
                foreach (var t in uses[f].Where(largest.Contains).Where(t => Folder(t) != Folder(f)))
                    Console.WriteLine($"    {Path.GetRelativePath(project, files[f])} -> {Path.GetRelativePath(project, files[t])}");
        return 0;
    }

    static List<List<int>> Tarjan(HashSet<int>[] edges)
    {
        int n = edges.Length, counter = 0;
        var idx = Enumerable.Repeat(-1, n).ToArray();
        var low = new int[n];
        var onStack = new bool[n];
        var stack = new Stack<int>();
        var result = new List<List<int>>();
        void Visit(int v)
        {
            idx[v] = low[v] = counter++;
            stack.Push(v); onStack[v] = true;
            foreach (var w in edges[v])
            {
                if (idx[w] < 0) { Visit(w); low[v] = Math.Min(low[v], low[w]); }
                else if (onStack[w]) low[v] = Math.Min(low[v], idx[w]);
            }
            if (low[v] != idx[v]) return;
            var c = new List<int>();
            int x;
            do { x = stack.Pop(); onStack[x] = false; c.Add(x); } while (x != v);
            result.Add(c);
        }
        for (var v = 0; v < n; v++) if (idx[v] < 0) Visit(v);
        return result;
    }
}
