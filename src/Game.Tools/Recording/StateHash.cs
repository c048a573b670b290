using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;

namespace Knockabout.Tools;

/// <summary>
/// A fingerprint of the simulation: the exact bits of every physics body's position and orientation, summed
/// over the bodies so that it does not depend on the order the library keeps them in. Two runs that went the
/// same way give the same value; a difference in the last bit of any body gives another.
/// </summary>
public static class StateHash
{
    public static ulong Compute()
    {
        if (!EngineRuntime.IsRunning || !EngineRuntime.Current.TryGetSystem<PhysicsWorld>(out var physics)) return 0;
        ulong sum = 0;
        int count = 0;
        foreach (var body in physics.World.RigidBodies)
        {
            Vector3 p = body.Position;
            Quaternion q = body.Orientation;
            ulong h = 0x9E3779B97F4A7C15UL;
            h = Mix(h, p.X); h = Mix(h, p.Y); h = Mix(h, p.Z);
            h = Mix(h, q.X); h = Mix(h, q.Y); h = Mix(h, q.Z); h = Mix(h, q.W);
            sum += Finish(h);
            count++;
        }
        return Finish(sum ^ (ulong)count * 0xC2B2AE3D27D4EB4FUL);
    }

    public static string Format(ulong hash) => hash.ToString("x16");

    private static ulong Mix(ulong h, float v)
    {
        // +0 and -0 are the same position.
        uint bits = v == 0f ? 0u : BitConverter.SingleToUInt32Bits(v);
        return (h ^ bits) * 0x100000001B3UL + (h >> 29);
    }

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33; h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33; h *= 0xC4CEB9FE1A85EC53UL;
        return h ^ (h >> 33);
    }
}

/// <summary>
/// Logs the state hash once per second of game time (after the physics step that completes the second) as
/// "state.hash S HASH", and tells its listener. Recording and replay both run it, so a replay's lines can be
/// set beside the recording's.
/// </summary>
public sealed class StateHashLog : EngineSystem
{
    /// <summary>Called with the second (1, 2, ...) and the hash.</summary>
    public Action<int, ulong>? Hashed;

    public override int Priority => 10000; // after the physics world and everything else that steps

    public static StateHashLog Install(EngineRuntime runtime)
    {
        if (runtime.TryGetSystem<StateHashLog>(out var existing)) return existing;
        var log = new StateHashLog();
        runtime.AddSystem(log);
        return log;
    }

    public override void FixedStep()
    {
        var time = EngineRuntime.Current.Time;
        double completed = time.FixedTime + time.FixedDeltaTime; // this step's end: the clock moves on after the systems
        int second = (int)Math.Floor(completed + 1e-6);
        int before = (int)Math.Floor(time.FixedTime + 1e-6);
        if (second == before || second <= 0) return;
        ulong hash = StateHash.Compute();
        Log.Info($"state.hash {second} {StateHash.Format(hash)}");
        Hashed?.Invoke(second, hash);
    }
}
