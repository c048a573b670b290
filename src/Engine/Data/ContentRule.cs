using System.Reflection;

namespace Knockabout.Engine;

/// <summary>
/// A check of a module's own that the content must pass, beside the loader's: what one file cannot say about
/// itself (a sound named by a component must be in the sound settings; every level must have a navigation mesh
/// its units stand on). An assembly declares its rules with <see cref="ContentRuleAttribute"/>; the start-up check,
/// and with it <c>knockabout validate</c> and the checks of content read again while the game runs, runs every
/// rule of the loaded assemblies.
/// </summary>
public abstract class ContentRule
{
    /// <summary>
    /// The problems of the content as a whole, checked once every file has been read. The check runs in slices
    /// between frames: a null between two parts of the work marks where a slice may end.
    /// </summary>
    public abstract IEnumerable<ContentException?> CheckAll(ContentDatabase db);

    /// <summary>
    /// Yielded by a rule that waits for work of its own on other threads (a navigation bake): the check goes on with
    /// other work, or ends its slice when nothing else is left, and asks the rule again later. Never a problem itself.
    /// </summary>
    public static readonly ContentException Waiting = new("", "", "waiting for work on another thread");

    private static readonly object Gate = new();
    private static Assembly[] _scanned = [];
    private static ContentRule[] _rules = [];

    /// <summary>The rules of every loaded assembly, one instance each.</summary>
    public static IReadOnlyList<ContentRule> All
    {
        get
        {
            var loaded = AppDomain.CurrentDomain.GetAssemblies();
            lock (Gate)
            {
                if (loaded.Length == _scanned.Length) return _rules;
                var rules = new List<ContentRule>();
                foreach (var a in loaded)
                {
                    if (a.IsDynamic) continue;
                    foreach (var attr in a.GetCustomAttributes<ContentRuleAttribute>())
                        rules.Add((ContentRule)Activator.CreateInstance(attr.Rule)!);
                }
                _scanned = loaded;
                _rules = rules.ToArray();
                return _rules;
            }
        }
    }
}

/// <summary>Declares a <see cref="ContentRule"/> of the assembly: <c>[assembly: ContentRule(typeof(MyRule))]</c>.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ContentRuleAttribute(Type rule) : Attribute
{
    public Type Rule { get; } = typeof(ContentRule).IsAssignableFrom(rule) && rule.GetConstructor(Type.EmptyTypes) != null
        ? rule
        : throw new ArgumentException($"{rule.FullName} is not a ContentRule with a parameterless constructor.", nameof(rule));
}
