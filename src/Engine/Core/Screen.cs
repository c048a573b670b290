namespace Knockabout.Engine;

/// <summary>Size of the game's drawing surface in pixels (the window, or a fixed size when headless).</summary>
public static class Screen
{
    private static int _width = 540, _height = 960;

    static Screen() => StaticReset.Register(() => { _width = 540; _height = 960; });

    public static int Width => _width;
    public static int Height => _height;
    public static float Aspect => _height == 0 ? 1f : (float)_width / _height;

    /// <summary>Set by the platform when the window changes size (and by tests).</summary>
    public static void SetSize(int width, int height) { _width = Math.Max(1, width); _height = Math.Max(1, height); }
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
