namespace Knockabout.Engine.Tweening;

/// <summary>
/// Something with an opacity that <see cref="Tween.Fade"/> can drive: interface graphics and groups implement it,
/// and so can any component of a game's own.
/// </summary>
public interface IFadeable
{
    /// <summary>0 (invisible) to 1 (opaque).</summary>
    float Opacity { get; set; }
}
