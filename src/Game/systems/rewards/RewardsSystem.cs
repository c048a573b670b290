/*
 * Turns the GiveReward overloads into one list-based routine, RewardSequence. It credits resources
 * through AddResources, then waits for the visualization if there is one, then calls the callback.
 * Because crediting comes first, the amounts do not depend on the visual finishing. Reward types
 * are resolved to resource classes by RewardsSystemSettings, and ResourcesSystem must exist by
 * then.
 */
using Knockabout.Engine;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Settings;

namespace Oakrune.Systems.Rewards;

/// <summary>
/// Grants rewards: credits every amount to its resource at once, then plays an optional
/// visualization and waits for it, then calls the caller's completion callback.
/// </summary>
[DisallowMultiple]
public sealed class RewardsSystem : OakruneSystem<RewardsSystem>
{
    public RewardsSystemSettings? settings => StaticSettingsAsset<RewardsSystemSettings>.Instance;

    public void GiveReward(List<RewardStruct> rewards, Action? onComplete = null, IRewardVisualization? visualization = null)
        => StartRoutine(RewardSequence(rewards, onComplete, visualization));

    public void GiveReward(RewardStruct rewardStruct, Action? onComplete = null, IRewardVisualization? visualization = null)
        => GiveReward(new List<RewardStruct> { rewardStruct }, onComplete, visualization);

    /// <summary>
    /// Hands over the asset's own list, not a copy, so code that runs during the routine must not
    /// change it.
    /// </summary>
    public void GiveReward(RewardConfiguration rewardConfiguration, Action? onComplete = null, IRewardVisualization? visualization = null)
        => GiveReward(rewardConfiguration.rewardStructures, onComplete, visualization);

    /// <summary>Credits every reward, in list order, to the resource its type is bound to.</summary>
    public void AddResources(List<RewardStruct> rewards)
    {
        // Settings may be null here; the resource type passed on is then null, as it is for an
        // unknown reward type.
        var s = settings;
        var resourcesSystem = ResourcesSystem.Instance ?? throw new InvalidOperationException("RewardsSystem - ResourcesSystem is missing.");
        foreach (var reward in rewards)
            resourcesSystem.AddResource(new ResourceValue(s?.GetResourceType(reward.type), reward.value));
    }

    private IEnumerator<object?> RewardSequence(List<RewardStruct> rewards, Action? onComplete, IRewardVisualization? visualization)
    {
        // A null or empty list ends here with an error, and onComplete is not called.
        if (rewards == null || rewards.Count == 0)
        {
            DebugSystem.LogError("[RewardsSystem] - The reward structure does not contain any elements.");
            yield return null;
            yield break;
        }
        AddResources(rewards);
        // Yielding the started routine is what holds back onComplete until the visual ends.
        if (visualization != null) yield return StartRoutine(visualization.Invoke());
        onComplete?.Invoke();
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log("[RewardsSystem] - The reward was successfully awarded.");
        yield return null;
    }
}
