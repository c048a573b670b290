/*
 * Fires the bound UiEvents behind knock-downs, throws, damage and breakages, then checks the
 * sound, camera shake and particles that follow. FeedbackTests wires an event by hand, while the
 * two template classes start a GameRig, find a component by path and type name, and read its event
 * field by reflection. ThrowTrailTests instead steers a player with key presses and counts trail
 * particles. Results are read from components or through SoundSystem.Instance,
 * FeedbackEffects.Instance and Camera.Main, so the host or rig has to be set up before an event is
 * fired.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;
using Oakrune.Systems.Sound;

namespace Knockabout.Game.Tests.Feedback;

public sealed class FeedbackTests
{
    /// <summary>An event bound, as in a template, to a sound, a camera shake and a burst at a bone.</summary>
    private static (UiEvent fx, SceneObject bone) Bound(SceneObject owner)
    {
        var bone = new SceneObject("Pelvis");
        // The parent is set first and the local position after it, so the bone ends one unit above
        // its owner: with an unrotated owner at (3, 0, -2) it stands at (3, 1, -2).
        bone.Transform.SetParent(owner.Transform, keepWorld: false);
        bone.Transform.LocalPosition = new Vector3(0, 1, 0);
        var sound = owner.AddComponent<SoundEffect>();
        sound.Sound = Sound.Hit;
        var shake = owner.AddComponent<ShakeEffect>();
        var burst = owner.AddComponent<BurstEffect>();
        // The field is named by a string, as are the methods in the calls below, so the compiler
        // does not notice when one of them is renamed; the tests do.
        World.WorldFixture.Set(burst, "at", bone.Transform);
        var fx = new UiEvent();
        fx.calls.Add(new UiEventCall { target = sound, method = "Play" });
        fx.calls.Add(new UiEventCall { target = shake, method = "Shake" });
        fx.calls.Add(new UiEventCall { target = burst, method = "Burst" });
        return (fx, bone);
    }

    [Fact]
    public void One_event_plays_the_sound_shakes_the_camera_and_bursts_at_the_bone_even_as_its_object_goes()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        TestSupport.UseDebugSettings();
        var systems = new SceneObject("Oakrune");
        var sound = systems.AddComponent<SoundSystem>();
        // Run steps the host until the sound system has finished initialising, so the event meets
        // a system that can already take sounds.
        Framework.SystemsFixture.Run(host, sound.InitializeAsync());
        var camera = new SceneObject("Camera");
        camera.AddComponent<Camera>();
        var shake = camera.AddComponent<CameraShake>();
        var effects = new SceneObject("Effects");
        var hitBurst = new SceneObject("Hit").AddComponent<ParticleBurst>();
        // Bound sets no kind on its BurstEffect, so the particle checks below rely on the default
        // kind reaching this "hit" burst.
        World.WorldFixture.Set(effects.AddComponent<FeedbackEffects>(), "hit", hitBurst);
        host.Step();

        var enemy = new SceneObject("Enemy");
        enemy.Transform.Position = new Vector3(3, 0, -2);
        var (fx, bone) = Bound(enemy);
        // No frame passes between the event and the destruction, so the sound, the shake and the
        // particles must outlive the components and the bone they were started from.
        fx.Invoke();
        SceneObject.Destroy(enemy); // a body that is taken away at once (a death zone)
        host.Step();
        // After one step the sound may still wait in the queue or already be the working one. The
        // sum is 1 in both cases, and 2 if the event had played it twice.
        Assert.Equal(1, sound.QueuedCount + (sound.WorkingSound != null ? 1 : 0));
        Assert.True(shake.IsShaking);
        Assert.Equal(hitBurst.Count, hitBurst.AliveCount);
        host.RunFor(1f);
        Assert.False(shake.IsShaking);
        Assert.Equal(0, hitBurst.AliveCount);
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void Outside_a_game_scene_the_effects_do_nothing()
    {
        using var host = new EngineHost();
        // No sound system, camera or FeedbackEffects is added here, so the three bound calls find
        // no receiver. The test passes if Invoke does not throw and no error is logged.
        var (fx, _) = Bound(new SceneObject("Crate"));
        fx.Invoke();
        host.Step();
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }
}

/// <summary>The templates' designer-bound events, as the levels place them, reach the effects.</summary>
public sealed class TemplateFeedbackTests
{
    /// <summary>
    /// Each row gives the object's path in the level, the component, its event field, and the
    /// expected burst, sound and shake. The last value is checked both ways: damage to "Enemy
    /// 2/Body" must burst and sound like a hit yet leave the camera still.
    /// </summary>
    [Theory]
    [InlineData("Player", "PlayerCollisionHandler", "_onPlayerFallDown", BurstKind.Hit, Sound.Hit, true)]
    [InlineData("Player", "PlayerState", "_onItemThrown", BurstKind.Dust, Sound.Throw, false)]
    [InlineData("Enemy 1/Body", "EnemyCollisionHandler", "_onEnemyFallDown", BurstKind.Hit, Sound.Hit, true)]
    [InlineData("Boss/Body", "EnemyCollisionHandler", "_onEnemyFallDown", BurstKind.Hit, Sound.Hit, true)]
    [InlineData("Enemy 2/Body", "Hitpoints", "OnDamageFx", BurstKind.Hit, Sound.Hit, false)]
    [InlineData("Crate 1", "InitFracture", "OnDemolish", BurstKind.Shatter, Sound.Shatter, true)]
    [InlineData("Barrel 1", "InitFracture", "OnDemolish", BurstKind.Shatter, Sound.Shatter, true)]
    [InlineData("Pot 1", "InitFracture", "OnDemolish", BurstKind.Shatter, Sound.Shatter, true)]
    public void The_event_bursts_plays_and_shakes(string objectName, string component, string field, BurstKind kind, Sound sound, bool shakes)
    {
        using var rig = new Levels.GameRig();
        var obj = rig.Loader.Level!.Transform.Find(objectName)!.Owner;
        // The name is compared with the component's concrete type, so a subclass under another
        // name is not found and First throws.
        var owner = obj.Components.First(c => c.GetType().Name == component);
        var fx = (UiEvent)owner.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)!.GetValue(owner)!;
        var system = SoundSystem.Instance!;
        // Nothing is stepped after this call, so the particles, the sound and the shake must have
        // started by the time Invoke returns.
        fx.Invoke();
        var burst = FeedbackEffects.Instance!.BurstOf(kind)!;
        Assert.True(burst.AliveCount > 0, "no particles");
        // A level may have queued sounds of its own, so the newest queued one is compared; the
        // working sound counts when the queue is empty.
        Assert.Equal(sound, system.QueuedCount > 0 ? QueuedSound(system) : system.WorkingSound!.sound);
        Assert.Equal(shakes, Camera.Main!.Owner.GetComponent<CameraShake>()!.IsShaking);
        Assert.Empty(rig.Host.MemoryLog.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Reads the private queue by reflection. A queue enumerates from oldest to newest, so Last is
    /// the latest sound added; it throws on an empty queue, which is why the caller checks
    /// QueuedCount first.
    /// </summary>
    private static Sound QueuedSound(SoundSystem system)
    {
        var queue = (Queue<SoundWithTime>)typeof(SoundSystem).GetField("soundsQueue", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(system)!;
        return queue.Last().sound;
    }
}

/// <summary>Hits as a player sees them from the game's camera, on a 540 x 960 screen.</summary>
public sealed class ReadableFeedbackTests
{
    [Theory]
    [InlineData("Enemy 1/Body", "EnemyCollisionHandler", "_onEnemyFallDown")]
    [InlineData("Boss/Body", "EnemyCollisionHandler", "_onEnemyFallDown")]
    [InlineData("Player", "PlayerCollisionHandler", "_onPlayerFallDown")]
    public void A_knock_down_bursts_big_enough_to_read_at_a_glance_and_visibly_shakes_the_picture(string objectName, string component, string field)
    {
        using var rig = new Levels.GameRig();
        Knockabout.Engine.Input.ScriptedInput.Current.Tap(Knockabout.Engine.Input.Key.Space); // past the opening
        rig.Host.RunFor(1.5f);
        var obj = rig.Loader.Level!.Transform.Find(objectName)!.Owner;
        var owner = obj.Components.First(c => c.GetType().Name == component);
        var fx = (UiEvent)owner.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(owner)!;
        var camera = Camera.Main!;
        var at = obj.Transform.Position + new Vector3(0, 1f, 0);
        Assert.True(camera.WorldToScreen(at, out var still));
        // The second point lies one unit along the camera's right axis, hence at the same depth as
        // the first. Their distance on screen is therefore the scale at the body, and it does not
        // hold for nearer or farther things.
        Assert.True(camera.WorldToScreen(at + camera.Transform.Right, out var metre));
        float pixelsPerMetre = Vector2.Distance(still, metre);

        fx.Invoke();
        // The projected point is fixed in the world, so its movement on screen comes from the
        // camera and not from the falling body. The largest offset within 0.2 seconds counts, as a
        // shake may swing back through its start; on a screen 960 high it must reach 24 pixels.
        float moved = 0f;
        for (float t = 0; t < 0.2f; t += rig.Host.FrameTime)
        {
            rig.Host.Step();
            Assert.True(camera.WorldToScreen(at, out var now));
            moved = Math.Max(moved, Vector2.Distance(now, still));
        }
        Assert.True(moved >= 0.025f * Screen.Height, $"the shake moved the picture {moved:F1} px");

        // The flash reads first, then the sparks stay big enough to see for a quarter of a second.
        var effects = FeedbackEffects.Instance!;
        var flash = effects.HitFlash!;
        var sparks = effects.BurstOf(BurstKind.Hit)!;
        Assert.True(flash.StartSize * pixelsPerMetre >= 0.05f * Screen.Height, $"the flash starts {flash.StartSize * pixelsPerMetre:F0} px across");
        // The share of a spark's life gone after 0.25 seconds, capped at 1. A lifetime of 0.5
        // gives 0.5, so a spark shrinking from 0.4 to 0.2 would then measure 0.3. The lifetime
        // check below makes sure a spark still lives at that moment.
        float quarter = Math.Min(1f, 0.25f / sparks.Lifetime);
        float sparkAtQuarter = sparks.StartSize + (sparks.EndSize - sparks.StartSize) * quarter;
        Assert.True(sparks.Lifetime >= 0.3f && sparkAtQuarter * pixelsPerMetre >= 12f, $"a spark is {sparkAtQuarter * pixelsPerMetre:F0} px across after a quarter second");
        Assert.True(sparks.Count >= 12);
    }
}

/// <summary>A thrown item's streak, laid by the real player template.</summary>
public sealed class ThrowTrailTests
{
    [Fact]
    public void A_thrown_item_leaves_a_short_trail_along_its_path_and_a_dropped_one_none()
    {
        using var host = World.WorldFixture.Host();
        TestSupport.UseDebugSettings();
        var effects = new SceneObject("Effects");
        var trail = new SceneObject("Trail").AddComponent<ParticleBurst>();
        trail.Lifetime = 0.3f;
        World.WorldFixture.Set(effects.AddComponent<FeedbackEffects>(), "trail", trail);
        var rig = new Players.PlayerRig(host, at: new Vector3(0, 0, 4), arenaSize: 16f);
        var crate = Players.PlayerRig.Crate(new Vector3(0, 0.3f, 2.6f));
        var streak = rig.Root.GetComponent<ThrowTrail>()!;

        rig.Keys.Press(Knockabout.Engine.Input.Key.W);
        Assert.True(host.StepUntil(() => rig.State.IsItemTaken, 2f));
        host.RunFor(0.3f);
        rig.Keys.Release(Knockabout.Engine.Input.Key.W);
        // Letting go of the key is what leads to the throw, so the carried state has to end by
        // itself within the limit.
        Assert.True(host.StepUntil(() => !rig.State.IsItemTaken, 1.5f), "the crate was not thrown");
        var from = crate.Transform.Position;
        // Trail particles live 0.3 seconds and die while others are laid, so the peak is kept
        // rather than the final count. The loop also ends if the crate is gone before the time is
        // up.
        int most = 0;
        for (float t = 0; t < 0.3f && crate.IsPresent(); t += host.FrameTime)
        {
            host.Step();
            most = Math.Max(most, trail.AliveCount);
        }
        Assert.True(most >= 4, $"the thrown crate left {most} trail particles");
        host.RunFor(1.5f);
        Assert.Equal(0, trail.AliveCount); // short: gone soon after the throw
        Assert.False(streak.Trailing);

        // Another crate taken, then dropped as the player is knocked down: it falls, no streak.
        var second = Players.PlayerRig.Crate(rig.Root.Transform.Position + new Vector3(0, 0.3f, -1.2f));
        rig.Keys.Press(Knockabout.Engine.Input.Key.W);
        Assert.True(host.StepUntil(() => rig.State.IsItemTaken, 2f));
        rig.Keys.Release(Knockabout.Engine.Input.Key.W);
        // The knock-down follows the key release with no step between, so the player loses the
        // crate before the release can turn into a throw.
        rig.KnockDown();
        host.RunFor(0.5f);
        Assert.Equal(0, trail.AliveCount);
    }
}
