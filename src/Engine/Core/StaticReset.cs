namespace Knockabout.Engine;

/// <summary>
/// Static state that must not leak from one engine run into the next (tests create many runs in one
/// process). Classes with statics register a reset action once, typically from a static constructor;
/// every registered action runs when a run ends.
/// </summary>
public static class StaticReset
{
    private static readonly List<Action> Actions = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate) Actions.Add(reset);
    }

    internal static void ResetAll()
    {
        Action[] actions;
        lock (Gate) actions = Actions.ToArray();
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Console.Error.WriteLine($"static reset failed: {e.Message}"); }
        }
    }
}
