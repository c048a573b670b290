/*
 * Shows the stored coin total at start, then passes each change reported by the resources system
 * to the progress view, until the object is destroyed.
 */
using Knockabout.Engine;
using Knockabout.Engine.UI;
using Oakrune.Systems.Resources;

/// <summary>The coin counter of the heads-up display: the player's coins, counting toward each new value.</summary>
public sealed class CoinsCounterUiController : Behaviour
{
    [DesignerField] private ProgressView? progressView;

    /// <summary>
    /// Kept in a field so that unsubscribing hands over the same delegate that was subscribed.
    /// </summary>
    private readonly Action<int> _onCoinsChanged;

    public CoinsCounterUiController() => _onCoinsChanged = OnCoinsChanged;

    public ProgressView? ProgressView { get => progressView; set => progressView = value; }

    protected override void OnStart()
    {
        var resources = ResourcesSystem.Instance!;
        // Set instantly so the counter opens on the current total instead of counting up to it.
        if (progressView.IsPresent()) progressView.SetValueInstant(resources.GetResourceCount<Coins>());
        resources.SubscribeResourceChange<Coins>(_onCoinsChanged);
    }

    protected override void OnDestroy()
    {
        // The resources system may already be gone at teardown.
        if (ResourcesSystem.Instance.IsPresent() && ResourcesSystem.Instance.Resources != null)
            ResourcesSystem.Instance.UnsubscribeResourceChange<Coins>(_onCoinsChanged);
    }

    private void OnCoinsChanged(int coins)
    {
        if (progressView.IsPresent()) progressView.SetValue(coins);
    }
}
