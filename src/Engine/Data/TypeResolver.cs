using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.Loader;

namespace Knockabout.Engine;

/// <summary>
/// Finds classes named in data files: by full name (namespace and name, nested classes with '+') across the
/// loaded assemblies, plus the Knockabout assemblies next to the application that are not loaded yet. Classes
/// without a namespace are found by their plain name.
/// </summary>
internal static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);
    private static int _probed;

    public static Type? Find(string name)
    {
        if (!IsPlainName(name)) return null;
        if (Found.TryGetValue(name, out var t)) return t;
        t = Search(name);
        if (t == null && Interlocked.Exchange(ref _probed, 1) == 0)
        {
            LoadNeighbourAssemblies();
            t = Search(name);
        }
        if (t != null) Found[name] = t;
        return t;
    }

    /// <summary>
    /// Namespace-qualified names only ("Oakrune.Systems.Sound.SoundSettings", "Outer+Inner"): no assembly names,
    /// generic arguments or array marks, so reading a name never pulls in another assembly.
    /// </summary>
    private static bool IsPlainName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 512) return false;
        foreach (var ch in name)
            if (!(char.IsLetterOrDigit(ch) || ch is '_' or '.' or '+')) return false;
        return true;
    }

    private static Type? Search(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type? t;
            try { t = asm.GetType(name, throwOnError: false, ignoreCase: false); }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException) { continue; }
            if (t != null && !t.IsGenericTypeDefinition) return t;
        }
        return null;
    }

    /// <summary>The game's assembly may not be loaded yet when the first scene is read: load Knockabout.*.dll beside the app.</summary>
    private static void LoadNeighbourAssemblies()
    {
        var folders = new HashSet<string>(StringComparer.Ordinal) { AppContext.BaseDirectory };
        var entry = Assembly.GetEntryAssembly();
        if (entry != null && !string.IsNullOrEmpty(entry.Location)) folders.Add(Path.GetDirectoryName(entry.Location)!);
        var loaded = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies()) loaded.Add(asm.GetName().Name ?? "");
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder, "Knockabout.*.dll"))
            {
                var simple = Path.GetFileNameWithoutExtension(file);
                if (loaded.Contains(simple)) continue;
                try
                {
                    var asmName = AssemblyName.GetAssemblyName(file);
                    try { AssemblyLoadContext.Default.LoadFromAssemblyName(asmName); }
                    catch (FileNotFoundException) { AssemblyLoadContext.Default.LoadFromAssemblyPath(file); }
                    loaded.Add(simple);
                }
                catch (Exception e) when (e is BadImageFormatException or FileLoadException or FileNotFoundException or IOException)
                {
                    Log.Warning($"Could not load '{file}' while looking for data-file classes: {e.Message}");
                }
            }
        }
    }
}
