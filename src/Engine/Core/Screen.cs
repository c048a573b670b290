namespace Knockabout.Engine;

/// <summary>Size of the current run's drawing surface in pixels (the window, or a fixed size when headless).</summary>
public static class Screen
{
    public const int DefaultWidth = 540, DefaultHeight = 960;

    public static int Width => EngineRuntime.CurrentOrNull?.ScreenWidth ?? DefaultWidth;
    public static int Height => EngineRuntime.CurrentOrNull?.ScreenHeight ?? DefaultHeight;
    public static float Aspect => (float)Width / Height;

    /// <summary>Set by the platform when the window changes size (and by tests).</summary>
    public static void SetSize(int width, int height)
    {
        var run = EngineRuntime.Current;
        run.ScreenWidth = Math.Max(1, width);
        run.ScreenHeight = Math.Max(1, height);
    }
}

/// <summary>The run's seeded random numbers (same seed, same game).</summary>
public static class Rng
{
    private static Random R => EngineRuntime.Current.Random;

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)R.NextDouble() * (max - min);
    /// <summary>An int in [min, max).</summary>
    public static int Range(int min, int max) => max <= min ? min : R.Next(min, max);
    public static float Value => (float)R.NextDouble();
    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.PI * 2f), r = MathF.Sqrt(Value);
            return new System.Numerics.Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }
}
