using System.Diagnostics.CodeAnalysis;
using Knockabout.Engine;

/// <summary>
/// A moving state's routine as numbered steps, made once with the unit and its routine handle and started again at
/// each entry, so that entering the state in a fight makes nothing. The steps know whether they are inside
/// <see cref="Step"/>: a state entered from inside its own step, or while its last run still goes, needs steps of its
/// own (<see cref="Busy"/>).
/// </summary>
internal abstract class AiSteps : IEnumerator<object?>
{
    /// <summary>The step to take next; 0 at the start.</summary>
    protected int step;

    /// <summary>Inside one of its steps.</summary>
    public bool Running { get; private set; }
    public object? Current => null;

    public bool MoveNext()
    {
        Running = true;
        try { return Step(); }
        finally { Running = false; }
    }

    /// <summary>One frame's work; false ends the routine.</summary>
    protected abstract bool Step();

    public void Reset() => step = 0;
    public void Dispose() { }

    /// <summary>The steps or their handle are missing, or in use: new ones are needed for this entry.</summary>
    public static bool Busy([NotNullWhen(false)] AiSteps? steps, [NotNullWhen(false)] Routine? handle) =>
        steps == null || handle == null || steps.Running || handle.IsRunning;
}
