using System.Diagnostics.CodeAnalysis;

namespace Knockabout.Engine;

/// <summary>
/// Base of everything that lives in a scene: scene objects and their components.
/// A destroyed object keeps existing as a C# reference but counts as missing everywhere,
/// which is what <see cref="Presence"/> tests.
/// </summary>
public abstract class EngineObject
{
    private CancellationTokenSource? _destroyCts;

    /// <summary>True once the object (or the object holding this component) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Fires when this object is destroyed; handy for tasks that must not outlive their owner.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (_destroyCts != null)
        {
            try { _destroyCts.Cancel(); }
            catch (AggregateException e) { Log.Exception(e); }
        }
    }
}

/// <summary>The one presence test: a missing reference and a destroyed object are the same thing.</summary>
public static class Presence
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsPresent([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>True when the reference is unset or the object has been destroyed.</summary>
    public static bool IsMissing([NotNullWhen(false)] this EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Returns the reference when present, otherwise null; useful with ?. and ??.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj is null || obj.IsDestroyed ? null : obj;
}
