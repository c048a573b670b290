using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Tweening;

namespace Knockabout.Samples;

// Tweening: moves with different eases side by side, looping to and fro, and a sequence of appended and joined
// steps (a hop, a squash joined to its landing, a pause, a callback) that starts over when it completes.
internal static class TweeningSample
{
    public static readonly Sample Entry = new("TweeningSample",
        "Moves with five eases side by side, looping to and fro, and a sequence of appended and joined steps",
        "none: it plays by itself", Build);

    private static readonly Ease[] Eases = [Ease.Linear, Ease.InQuad, Ease.OutQuad, Ease.InOutCubic, Ease.OutBack];

    private static void Build()
    {
        SampleStage.Open("Tweening: eases and a sequence", new Vector3(0, 9, 9), new Vector3(0, 0, -1));
        for (int i = 0; i < Eases.Length; i++)
        {
            var block = SampleStage.Block(Eases[i].ToString(), new Vector3(-5, 0.4f, i * 1.2f - 4), new Vector3(0.8f), "#6FA8E8");
            Tween.MoveLocalX(block.Transform, 5, 2).SetEase(Eases[i]).SetLoops(-1, LoopType.Yoyo).SetLink(block);
        }
        Hop(SampleStage.Block("Hopper", new Vector3(0, 0.5f, 3), Vector3.One, "#F2674A", mesh: "sphere").Transform);
    }

    private static void Hop(Transform ball)
    {
        Tween.Sequence()
            .Append(Tween.MoveLocalY(ball, 2.5f, 0.4f).SetEase(Ease.OutQuad))
            .Append(Tween.MoveLocalY(ball, 0.5f, 0.4f).SetEase(Ease.InQuad))
            .Join(Tween.ScaleLocal(ball, new Vector3(1.3f, 0.7f, 1.3f), 0.2f).SetDelay(0.3f))
            .Append(Tween.ScaleLocal(ball, Vector3.One, 0.2f))
            .AppendInterval(0.3f)
            .AppendCallback(() => Hop(ball))
            .SetLink(ball.Owner);
    }
}
