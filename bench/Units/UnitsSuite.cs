using System.Diagnostics;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;

namespace Knockabout.Bench.Units;

/// <summary>
/// bench -- units: 20 fighters (each with a sign and an attack radar, an attack controller, a weapon, a nav agent
/// and the animated enemy body) fighting training dummies on a baked floor. Each fighter has a dummy of its own
/// that steps aside every 3 seconds, so the fighters keep cycling through chasing, stopping, turning and
/// swinging; the dummies are healed after each blow so the fight never ends.
///
/// units.frame_us_per_unit: whole frame (physics, navigation, animation, routines) divided by the units.
/// units.alloc_bytes_per_frame: bytes per frame over the frames without a damage moment (should be 0).
/// units.alloc_bytes_per_damage_moment: what a damage moment costs (should be 0: the strike's targets go into a
/// list the attack controller keeps), averaged over the frames that have one.
/// </summary>
public sealed class UnitsSuite : IQuickSuite
{
    public const int Units = 20;
    private const float Spacing = 7f;

    public string Name => "units";

    public void Run(MetricWriter metrics)
    {
        using var host = new EngineHost(Repo.Content) { FrameTime = 1f / 60f };
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(5 * Spacing + 10, 1, 4 * Spacing + 10);
        floor.AddComponent<NavMeshSurface>();
        host.Step();

        var fighterTemplate = ContentDatabase.Current!.LoadTemplate("templates/units/Fighter");
        var dummyTemplate = ContentDatabase.Current.LoadTemplate("templates/units/TrainingDummy");
        var dummies = new SceneObject[Units];
        var homes = new Vector3[Units];
        int damageMoments = 0;
        Action counted = () => damageMoments++;
        for (int i = 0; i < Units; i++)
        {
            var at = new Vector3((i % 5 - 2) * Spacing, 0, (i / 5 - 1.5f) * Spacing);
            var fighter = SceneObject.Instantiate(fighterTemplate, at + new Vector3(0, 0, 2.5f), Quaternion.Identity);
            fighter.GetComponent<Weapon>()!.OnDamageMoment += counted;
            homes[i] = at;
            dummies[i] = SceneObject.Instantiate(dummyTemplate, at, Quaternion.Identity);
            var hp = dummies[i].GetComponent<Hitpoints>()!;
            hp.OnTakeDamage += () => hp.HP = hp.maxHp;
        }

        int frame = 0;
        void Frame()
        {
            // Every 3 seconds each dummy steps 2.5 m to one side or back, out of its fighter's reach.
            if (frame % 180 == 0)
                for (int i = 0; i < Units; i++)
                    dummies[i].Transform.Position = homes[i] + new Vector3((frame / 180 + i) % 2 == 0 ? 2.5f : -2.5f, 0, 0);
            host.Step();
            frame++;
        }

        for (int i = 0; i < 900; i++) Frame(); // warm up: pools and the physics library's buffers grow

        const int measured = 1800;
        long quietBytes = 0, hitBytes = 0;
        int quietFrames = 0, hitFrames = 0, moments = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < measured; i++)
        {
            int before = damageMoments;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            Frame();
            sw.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (damageMoments == before) { quietBytes += bytes; quietFrames++; }
            else { hitBytes += bytes; hitFrames++; moments += damageMoments - before; }
        }
        metrics.Write("units.frame_us_per_unit", sw.Elapsed.TotalMilliseconds * 1000.0 / measured / Units, "us");
        metrics.Write("units.alloc_bytes_per_frame", quietFrames == 0 ? double.NaN : quietBytes / (double)quietFrames, "bytes");
        metrics.Write("units.alloc_bytes_per_damage_moment", moments == 0 ? double.NaN : hitBytes / (double)moments, "bytes");
        metrics.Write("units.damage_moments_per_second", moments / (measured / 60.0), "count");
    }
}
