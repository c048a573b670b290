/// <summary>Names of the animation states on the first layer of a unit's animation controller.</summary>
public static class UnitAnimatorStates
{
    public const string Idle = "Idle";
    public const string Walk = "Walk";
    public const string Run = "Run";
    public const string Kick = "Kick";
    public const string Hook = "Hook";
    public const string Uppercut = "Uppercut";
    public const string FallDown = "FallDown";
    public const string GetUp = "GetUp";
    public const string RunAttack = "RunAttack";
    public const string Throw = "Throw";
}
