/*
 * Shows one reward as an icon under a given parent. The constructor looks up the sprite and stores
 * the settings; nothing appears until Invoke is enumerated, when it builds the icon, runs the
 * tweens and ends once the icon is hidden. RewardsSystem waits for that routine before it calls
 * its completion callback.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Tweening;
using Knockabout.Engine.UI;

namespace Oakrune.Systems.Rewards;

/// <summary>The ready-made reward visual: the reward's icon rises while it fades in, then fades out.</summary>
public sealed class DefaultVisualizationReward : IRewardVisualization
{
    public const float FadeDuration = 0.2f;
    public const float IconSize = 100f;

    public Sprite? sprite;
    public SceneObject parent;
    public float duration;
    public Vector3 startPosition;
    public float scale;
    public SceneObject? imageObject;
    public Image? image;

    public DefaultVisualizationReward(RewardType rewardType, SceneObject parent, float duration, Vector3 startPosition, float scale)
    {
        // Without settings or a matching element the sprite stays null, and the icon is still
        // created and animated.
        sprite = RewardsSystemSettings.Instance?.GetSprite(rewardType);
        this.parent = parent;
        this.duration = duration;
        this.startPosition = startPosition;
        this.scale = scale;
    }

    private SceneObject CreateIcon()
    {
        var obj = new SceneObject("Reward");
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        image = obj.AddComponent<Image>();
        var rect = image.RectTransform;
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(IconSize, IconSize);
        image.color = new Color(1f, 1f, 1f, 0f);
        image.sprite = sprite;
        image.raycastTarget = false;
        // Set after parenting and anchoring, so this world position decides where the icon starts.
        obj.Transform.Position = startPosition;
        obj.Transform.LocalScale = new Vector3(scale);
        return obj;
    }

    public System.Collections.IEnumerator Invoke()
    {
        imageObject = CreateIcon();
        var img = image!;
        // Read after placement, so the rise is relative: a local Y of 20 ends at 120.
        float y = imageObject.Transform.LocalPosition.Y;
        var sequence = Tween.Sequence()
            .Append(Tween.Fade(img, 1f, FadeDuration))
            .Join(Tween.MoveLocalY(imageObject.Transform, y + IconSize, duration))
            .Append(Tween.Fade(img, 0f, FadeDuration));
        yield return sequence.WaitForCompletion();
        imageObject.SetActive(false);
        var done = imageObject;
        // Not awaited, so the routine ends without the 0.1 delay before destruction.
        DestroyLater(done).Forget();
    }

    private static async Task DestroyLater(SceneObject obj)
    {
        await EngineTask.Delay(0.1f);
        SceneObject.Destroy(obj);
    }
}
