using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Oakrune.Interface;

/// <summary>
/// Shows a number given by code through the progress view of its object, which animates toward each new
/// value and writes it into the text label. The caller hands over a getter and its own change event.
/// </summary>
public sealed class TextCounter : Behaviour
{
    private ProgressView? textProgressView;
    private Action<int>? _forward;

    /// <summary>The caller's getter of the current number.</summary>
    public Func<int>? GetCount;

    public ProgressView? TextProgressView => textProgressView;

    protected override void OnCreate() => textProgressView = GetComponent<ProgressView>();

    /// <summary>Binds the counter to a number and the caller's change event, and shows the number.</summary>
    public void Initialize(Func<int> countGetter, ref Action<int>? updateAction)
    {
        GetCount = countGetter;
        // Does nothing once this counter is gone, so a caller that forgets to unsubscribe is safe.
        _forward ??= value => { if (this.IsPresent()) Refresh(value); };
        updateAction += _forward;
        Refresh(GetCount());
    }

    /// <summary>Moves the shown number to <paramref name="value"/>, animated as the progress view is configured.</summary>
    public void Refresh(int value)
    {
        if (textProgressView.IsMissing()) textProgressView = GetComponent<ProgressView>();
        textProgressView?.SetValue(value);
    }

    /// <summary>Shows <paramref name="value"/> at once, without animation.</summary>
    public void FirstRefresh(int value)
    {
        if (textProgressView.IsMissing()) textProgressView = GetComponent<ProgressView>();
        textProgressView?.SetValueInstant(value);
    }

    /// <summary>Detaches the counter from the caller's change event.</summary>
    public void Unsubscribe(ref Action<int>? updateAction)
    {
        if (_forward != null) updateAction -= _forward;
    }
}
