using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Knockabout.TestKit;

/// <summary>
/// Which folders of a project may name which, checked on the compiler's own model of the project: every source
/// file is compiled as the build compiles it (global usings included), and every name in it (a type, a member, a
/// namespace in a using directive, a type in <c>typeof</c> or an attribute) is resolved to the declaration it
/// means. A name whose declaration lies in a folder the naming file's folder may not use is a fault. Names of
/// other assemblies (the runtime, the libraries, the engine for the game) are not the map's business.
/// </summary>
public sealed class LayerMap
{
    private readonly string _projectFolder;
    private readonly Func<string, string> _folderOf;
    private readonly IReadOnlyDictionary<string, string[]> _allowed;

    /// <param name="projectFolder">The project's folder; files below it belong to the folder <paramref name="folderOf"/> gives.</param>
    /// <param name="folderOf">The map's folder of a file, from its path relative to the project ("Core/Log.cs" gives "Core").</param>
    /// <param name="allowed">For each folder, the folders it may name besides itself.</param>
    public LayerMap(string projectFolder, Func<string, string> folderOf, IReadOnlyDictionary<string, string[]> allowed)
    {
        _projectFolder = Path.GetFullPath(projectFolder);
        _folderOf = folderOf;
        _allowed = allowed;
    }

    /// <summary>The project's sources as the build compiles them, with <paramref name="extra"/> files added (relative path, text).</summary>
    /// <param name="references">Assemblies the project builds against, besides the runtime's.</param>
    public CSharpCompilation Compile(IEnumerable<string> references, params (string Path, string Text)[] extra)
    {
        var parse = new CSharpParseOptions(LanguageVersion.Latest);
        var trees = new List<SyntaxTree>
        {
            // What the SDK's implicit usings give every file.
            CSharpSyntaxTree.ParseText(string.Join("\n", ImplicitUsings.Select(u => $"global using global::{u};")), parse, Path.Combine(_projectFolder, "obj", "ImplicitUsings.g.cs")),
        };
        foreach (var file in Directory.EnumerateFiles(_projectFolder, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(_projectFolder, file);
            if (rel.StartsWith("bin" + Path.DirectorySeparatorChar) || rel.StartsWith("obj" + Path.DirectorySeparatorChar)) continue;
            trees.Add(CSharpSyntaxTree.ParseText(File.ReadAllText(file), parse, file));
        }
        trees.AddRange(Parse(extra));
        var runtime = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "mscorlib.dll" or "netstandard.dll");
        var compilation = CSharpCompilation.Create("LayerMapCheck", trees,
            runtime.Concat(references).Distinct().Select(p => MetadataReference.CreateFromFile(p)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // The SDK's source generators (regular expressions, native calls) fill in what the sources leave to them.
        var generators = SdkGenerators().ToArray();
        if (generators.Length == 0) return compilation;
        CSharpGeneratorDriver.Create(generators, parseOptions: parse).RunGeneratorsAndUpdateCompilation(compilation, out var generated, out _);
        return (CSharpCompilation)generated;
    }

    private static IEnumerable<ISourceGenerator> SdkGenerators()
    {
        // The runtime lives in DOTNET/shared/Microsoft.NETCore.App/VERSION; its generators in DOTNET/packs/Microsoft.NETCore.App.Ref/VERSION.
        var runtime = new DirectoryInfo(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory());
        var packs = Path.Combine(runtime.Parent!.Parent!.Parent!.FullName, "packs", "Microsoft.NETCore.App.Ref");
        if (!Directory.Exists(packs)) yield break;
        var pack = Directory.GetDirectories(packs).OrderByDescending(d => Version.TryParse(Path.GetFileName(d), out var v) ? v : new Version())
            .FirstOrDefault(d => Path.GetFileName(d).Split('.')[0] == runtime.Name.Split('.')[0]);
        var folder = pack == null ? null : Path.Combine(pack, "analyzers", "dotnet", "cs");
        if (folder == null || !Directory.Exists(folder)) yield break;
        var loader = new GeneratorLoader();
        foreach (var dll in Directory.GetFiles(folder, "*.dll"))
            foreach (var g in new Microsoft.CodeAnalysis.Diagnostics.AnalyzerFileReference(dll, loader).GetGenerators(LanguageNames.CSharp))
                yield return g;
    }

    private sealed class GeneratorLoader : IAnalyzerAssemblyLoader
    {
        public void AddDependencyLocation(string fullPath) { }
        public System.Reflection.Assembly LoadFromPath(string fullPath) => System.Reflection.Assembly.LoadFrom(fullPath);
    }

    /// <summary>Files of the project that are not on disk (relative path, text), to add to a compilation.</summary>
    public IEnumerable<SyntaxTree> Parse(IEnumerable<(string Path, string Text)> files)
        => files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), Path.Combine(_projectFolder, f.Path)));

    private static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    /// <summary>
    /// Every name a folder may not use, one line each ("Core/Foo.cs:12 names UI (Canvas)"), in the files of
    /// <paramref name="only"/> or in all; errors of the compiler come instead, as the model is then not the build's.
    /// </summary>
    public List<string> Faults(CSharpCompilation compilation, IEnumerable<string>? only = null)
    {
        var checkedTrees = only == null ? compilation.SyntaxTrees.ToList()
            : only.Select(rel => compilation.SyntaxTrees.Single(t => Rel(t.FilePath) == rel)).ToList();
        var errors = only == null ? compilation.GetDiagnostics() : checkedTrees.SelectMany(t => compilation.GetSemanticModel(t).GetDiagnostics());
        var faults = errors.Where(d => d.Severity == DiagnosticSeverity.Error)
            .Take(20).Select(d => $"does not compile as the build does: {d}").ToList();
        if (faults.Count > 0) return faults;
        foreach (var tree in checkedTrees)
        {
            var from = FolderOf(tree.FilePath);
            if (from == null) continue;
            if (!_allowed.TryGetValue(from, out var allowed))
            {
                faults.Add($"{Rel(tree.FilePath)}: the folder {from} has no place in the map");
                continue;
            }
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                ImmutableArray<string> uses;
                string what;
                if (node is UsingDirectiveSyntax u)
                {
                    var named = model.GetSymbolInfo(u.NamespaceOrType).Symbol;
                    uses = FoldersOf(named, inUsing: true);
                    what = u.ToString();
                }
                else if (node is SimpleNameSyntax name and not IdentifierNameSyntax { IsVar: true } && !node.Ancestors().Any(a => a is UsingDirectiveSyntax))
                {
                    var info = model.GetSymbolInfo(name);
                    uses = FoldersOf(info.Symbol ?? info.CandidateSymbols.FirstOrDefault(), inUsing: false);
                    what = name.Identifier.Text;
                }
                else continue;
                if (uses.IsDefaultOrEmpty || uses.Contains(from) || uses.Any(allowed.Contains)) continue;
                int line = node.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                faults.Add($"{Rel(tree.FilePath)}:{line} names {string.Join(" or ", uses)} ({what})");
            }
        }
        return faults.Distinct().ToList();
    }

    /// <summary>The folders a name's declaration lies in; empty for names the map does not cover.</summary>
    private ImmutableArray<string> FoldersOf(ISymbol? symbol, bool inUsing)
    {
        switch (symbol)
        {
            case null:
            case ILocalSymbol or IParameterSymbol or IRangeVariableSymbol or ILabelSymbol or ITypeParameterSymbol or IDiscardSymbol:
                return ImmutableArray<string>.Empty;
            case IAliasSymbol alias:
                return FoldersOf(alias.Target, inUsing);
            case INamespaceSymbol ns:
                // A namespace is named by a using directive; in a qualified name the type after it is what counts.
                if (!inUsing) return ImmutableArray<string>.Empty;
                return ns.GetTypeMembers().SelectMany(t => t.Locations).Select(FolderOf).OfType<string>().Distinct().ToImmutableArray();
            case IMethodSymbol { ReducedFrom: { } extension }:
                return FoldersOf(extension, inUsing);
        }
        var declared = symbol.OriginalDefinition;
        if (declared is IMethodSymbol { MethodKind: MethodKind.Constructor, IsImplicitlyDeclared: true } ctor) declared = ctor.ContainingType;
        return declared.Locations.Where(l => l.IsInSource).Select(FolderOf).OfType<string>().Distinct().ToImmutableArray();
    }

    private string? FolderOf(Location location) => FolderOf(location.SourceTree?.FilePath);

    private string? FolderOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var rel = Path.GetRelativePath(_projectFolder, path);
        if (rel.StartsWith("..", StringComparison.Ordinal) || rel.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return _folderOf(rel.Replace('\\', '/'));
    }

    private string Rel(string path) => Path.GetRelativePath(_projectFolder, path).Replace('\\', '/');
}
