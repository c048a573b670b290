/*
 * Animates the coins as a coroutine that its caller must step once per frame. The constructor only
 * stores its inputs; Invoke creates the coins hidden at the start point, then places each one
 * every frame from a single shared elapsed time. Coin i sets off at i × Spacing and lands
 * FlightSeconds later, so eight coins take 7 × 0.07 + 0.6 = 1.09 seconds. The coins are destroyed
 * only when the enumerator runs to its end.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using Oakrune.Systems.Rewards;
using Oakrune.Systems.Sound;

/// <summary>
/// A reward's look: a handful of coins leave the reward's icon one after another, arc over to the coin
/// counter's icon and make it bump as each lands. Runs on real time.
/// </summary>
public sealed class CoinFlight : IRewardVisualization
{
    public const float FlightSeconds = 0.6f;
    public const float Spacing = 0.07f;
    public const float CoinSize = 110f;

    private readonly RectTransform _from, _to;
    private readonly SceneObject _layer;
    private readonly Sprite? _sprite;
    private readonly int _count;

    public CoinFlight(RectTransform from, RectTransform to, SceneObject layer, Sprite? sprite, int count)
    {
        _from = from;
        _to = to;
        _layer = layer;
        _sprite = sprite;
        // Zero or a negative count still flies one coin.
        _count = Math.Max(1, count);
    }

    private static Vector3 World(RectTransform rt)
    {
        var c = rt.Rect.Center;
        // Flips Y, because the rect's centre and world positions measure height from opposite
        // edges of the screen.
        return new Vector3(c.X, Screen.Height - c.Y, 0f);
    }

    public System.Collections.IEnumerator Invoke()
    {
        if (!_layer.IsPresent() || !_from.IsPresent() || !_to.IsPresent()) yield break;
        var start = World(_from);
        var end = World(_to);
        var coins = new Image[_count];
        var offsets = new Vector3[_count];
        for (int i = 0; i < _count; i++)
        {
            var obj = new SceneObject("Flying coin");
            obj.Transform.SetParent(_layer.Transform, keepWorld: false);
            var image = obj.AddComponent<Image>();
            image.sprite = _sprite;
            image.raycastTarget = false;
            image.RectTransform.sizeDelta = new Vector2(CoinSize, CoinSize);
            if (_sprite == null) { image.color = new Color(1f, 0.78f, 0.2f, 1f); image.cornerRadius = CoinSize / 2; }
            obj.Transform.Position = start;
            obj.SetActive(false);
            coins[i] = image;
            // A little spread so the coins do not fly as one.
            float a = i * 2.39996f;
            // The distance cycles through 40, 52 and 64 by index; the flight scales it by 2.5.
            offsets[i] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * (40f + 12f * (i % 3));
        }

        float elapsed = 0f;
        int landed = 0;
        var bump = _to.Transform;
        float bumpLeft = 0f;
        while (landed < _count)
        {
            elapsed += Time.UnscaledDeltaTime;
            // Recounted from zero each frame, since landed coins stay in the array.
            landed = 0;
            for (int i = 0; i < _count; i++)
            {
                var coin = coins[i];
                // A coin destroyed from outside counts as landed; otherwise the loop would never
                // end.
                if (!coin.IsPresent()) { landed++; continue; }
                // Coin 3 at 0.51 seconds: (0.51 - 0.21) / 0.6 = 0.5, halfway.
                float t = (elapsed - i * Spacing) / FlightSeconds;
                if (t <= 0f) continue;
                if (t >= 1f)
                {
                    // Still active means it landed this frame, so sound and bump happen once per
                    // coin.
                    if (coin.Owner.ActiveSelf)
                    {
                        coin.Owner.SetActive(false);
                        bumpLeft = 0.15f;
                        if (SoundSystem.Instance.IsPresent()) SoundSystem.Instance.PlaySoundUnscaled(Sound.Coin);
                    }
                    landed++;
                    continue;
                }
                if (!coin.Owner.ActiveSelf) coin.Owner.SetActive(true);
                // Out to the spread point, then along a curve to the counter, speeding up as it goes.
                float k = t * t * (3f - 2f * t);
                var mid = start + offsets[i] * 2.5f + new Vector3(0f, 160f, 0f);
                // Nested blends make a curve that bends toward mid without reaching it: at k = 0.5
                // it is a quarter start, half mid, a quarter end.
                var p = Vector3.Lerp(Vector3.Lerp(start, mid, k), Vector3.Lerp(mid, end, k), k);
                coin.Owner.Transform.Position = p;
                float s = 1f - 0.35f * k;
                coin.Owner.Transform.LocalScale = new Vector3(s, s, 1f);
            }
            if (bump.IsPresent())
            {
                bumpLeft = Math.Max(0f, bumpLeft - Time.UnscaledDeltaTime);
                // Scale is 1 at both ends of the bump and peaks at 1.25 with 0.075 seconds left.
                float b = 1f + 0.25f * MathF.Sin(bumpLeft / 0.15f * MathF.PI);
                bump.LocalScale = new Vector3(b, b, 1f);
            }
            yield return null;
        }
        // The loop stops with the last landing, while its bump is still running, so the scale is
        // restored here.
        if (bump.IsPresent()) bump.LocalScale = Vector3.One;
        for (int i = 0; i < _count; i++)
            if (coins[i].IsPresent()) SceneObject.Destroy(coins[i].Owner);
    }
}
