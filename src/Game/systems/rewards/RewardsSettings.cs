using Knockabout.Engine;
using Knockabout.Engine.UI;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Settings;

namespace Oakrune.Systems.Rewards;

/// <summary>Reward types. Apart from <c>None</c>, every member's value is the name hash of a reward name in RewardsSystemSettings.</summary>
public enum RewardType
{
    None = 0,
    Coins = 1554778960,
}

/// <summary>One reward type: the resource it tops up and its icon.</summary>
[Serializable]
public sealed class RewardElement
{
    /// <summary>In English, without spaces or special characters.</summary>
    public string name = "";

    public ClassTypeReference resourceType = new(typeof(Resource));

    /// <summary>The reward's icon.</summary>
    public Sprite? sprite;
}

/// <summary>The reward types (Settings/RewardsSystemSettings).</summary>
public sealed class RewardsSystemSettings : OakruneSystemSettings<RewardsSystemSettings>
{
    /// <summary>Rewards.</summary>
    [DesignerField] private RewardElement[] rewards = [];

    public IReadOnlyList<RewardElement> Rewards => rewards;

    public override bool ValidateAll
    {
        get
        {
            var list = new List<RewardElement>(rewards ?? []);
            return valueChanged
                && ValidateStringsBase(list, r => r?.name)
                && ValidateDuplicateBase(list, r => r?.name);
        }
    }

    /// <summary>The resource class of the reward type, or null (with an error).</summary>
    public ClassTypeReference? GetResourceType(RewardType type) => Find(type)?.resourceType;

    /// <summary>The icon of the reward type, or null (with an error when the type is unknown).</summary>
    public Sprite? GetSprite(RewardType type) => Find(type)?.sprite;

    private RewardElement? Find(RewardType type)
    {
        int value = (int)type;
        if (rewards != null)
            foreach (var r in rewards)
                if (r != null && NameHash.Compute(r.name) == value) return r;
        DebugSystem.LogError(string.Format("[RewardsSystemSettings] - A Reward with the {0} type was not found", NameHash.Describe(type)));
        return null;
    }

    internal void SetRewards(RewardElement[] value) => rewards = value;
}

/// <summary>One reward: an amount of a reward type.</summary>
[Serializable]
public struct RewardStruct
{
    public RewardType type;
    public int value;

    /// <summary>A reward of <paramref name="value"/> (negative amounts become 0).</summary>
    public RewardStruct(RewardType type, int value)
    {
        this.type = type;
        this.value = Math.Clamp(value, 0, int.MaxValue);
    }
}

/// <summary>A list of rewards to grant, kept as an asset (created from "Settings/Reward Configuration").</summary>
public sealed class RewardConfiguration : Asset
{
    public const string AssetMenuEntry = "Settings/Reward Configuration";

    /// <summary>The list of rewards to grant.</summary>
    public List<RewardStruct> rewardStructures = new();
}

/// <summary>A visual shown while a reward is granted; the rewards system runs and waits for its routine.</summary>
public interface IRewardVisualization
{
    /// <summary>The visual's routine; the rewards system starts it on its own component and waits for it.</summary>
    System.Collections.IEnumerator Invoke();
}
