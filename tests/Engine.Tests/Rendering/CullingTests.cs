using System.Numerics;
using Knockabout.Engine.Rendering;
using static Knockabout.Engine.Tests.Rendering.RenderTestScene;

namespace Knockabout.Engine.Tests.Rendering;

public class CullingTests
{
    // The camera sits at the origin looking along -Z with a 50 degree vertical view at 16:9, far plane 100.
    [Theory]
    [InlineData(0, 0, -10, true)]      // straight ahead
    [InlineData(0, 0, 10, false)]      // behind
    [InlineData(0, 0, -99, true)]      // just inside the far plane
    [InlineData(0, 0, -120, false)]    // beyond the far plane
    [InlineData(40, 0, -10, false)]    // far off to the right
    [InlineData(8, 0, -10, true)]      // right, inside the wider horizontal view
    [InlineData(0, 8, -10, false)]     // above the narrower vertical view
    [InlineData(0, 0.3f, 0.2f, true)]  // touching the near plane: its box still reaches into view
    public void Moving_renderers_outside_the_view_are_culled(float x, float y, float z, bool visible)
    {
        using var host = new EngineHost();
        Camera();
        var r = Renderer("box", new Vector3(x, y, z));
        host.Step();
        Assert.Equal(visible, r.WasVisible);
        Assert.Equal(visible ? 1 : 0, Stats.DynamicVisible);
        Assert.Equal(visible ? 0 : 1, Stats.DynamicCulled);
        Assert.Equal(visible ? 1 : 0, Stats.MainPassDraws);
    }

    [Fact]
    public void Culling_follows_the_camera_as_it_turns()
    {
        using var host = new EngineHost();
        var cam = Camera();
        var ahead = Renderer("sphere", new Vector3(0, 0, -10));
        var behind = Renderer("sphere", new Vector3(0, 0, 10));
        host.Step();
        Assert.True(ahead.WasVisible);
        Assert.False(behind.WasVisible);
        cam.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        host.Step();
        Assert.False(ahead.WasVisible);
        Assert.True(behind.WasVisible);
    }

    [Fact]
    public void Static_batches_are_culled_by_their_bounds()
    {
        using var host = new EngineHost();
        Camera();
        for (int i = 0; i < 5; i++) Renderer("box", new Vector3(i, 0, -10), isStatic: true);
        for (int i = 0; i < 5; i++) Renderer("box", new Vector3(i, 0, 30), isStatic: true);
        host.Step();
        Assert.Equal(2, Stats.StaticBatches);
        Assert.Equal(1, Stats.StaticBatchesVisible);
        Assert.Equal(1, Stats.StaticBatchesCulled);
    }

    [Fact]
    public void Objects_out_of_view_but_inside_the_shadow_box_still_cast_shadows()
    {
        using var host = new EngineHost();
        var cam = Camera(new Vector3(0, 12, 10));
        cam.Transform.Rotation = MathUtil.FromEuler(-55, 0, 0);
        var light = Light(shadows: true);
        Renderer("box", new Vector3(0, 0, 0)).Transform.LocalScale = new Vector3(50, 0.1f, 50);
        // High up the light from the ground in view: out of view, its shadow falls into it.
        var (o, d) = cam.ScreenPointToRay(new Vector2(640, 600));
        var above = o + d * (-o.Y / d.Y) - light.Direction * 16f;
        var caster = Renderer("capsule", above);
        var castsNothing = Renderer("capsule", above + new Vector3(0.5f, 0, 0));
        castsNothing.CastShadows = false;
        var farAway = Renderer("capsule", new Vector3(0, 1, 300));
        host.Step();
        Assert.False(caster.WasVisible);
        Assert.Equal(1, Stats.DynamicShadowOnly);
        Assert.Equal(2, Stats.DynamicCulled);
        Assert.False(farAway.WasVisible);
        var shadowOnly = World.LastFrame.Draws.ToArray().Where(d => d.ShadowPass && !d.MainPass).ToArray();
        Assert.Single(shadowOnly);
    }

    [Theory]
    [InlineData(0f, true)]    // its shadow falls on the ground in view
    [InlineData(-24f, false)] // as far out of view, beside it as the light sees it: its shadow falls beside the view too
    [InlineData(24f, false)]
    public void Only_casters_whose_shadows_fall_into_view_are_drawn_into_the_shadow_map(float aside, bool drawn)
    {
        using var host = new EngineHost();
        var cam = Camera(new Vector3(0, 12, 10));
        cam.Transform.Rotation = MathUtil.FromEuler(-55, 0, 0);
        var light = Light(shadows: true);
        Renderer("box", new Vector3(0, -0.05f, 0), isStatic: true).Transform.LocalScale = new Vector3(200, 0.1f, 200);
        // Up the light from the ground at the middle of the view, high enough to be out of view, moved across the
        // light's path by the given distance.
        var (o, d) = cam.ScreenPointToRay(new Vector2(640, 360));
        var seen = o + d * (-o.Y / d.Y);
        var across = Vector3.Normalize(Vector3.Cross(light.Direction, Vector3.UnitY));
        var caster = Renderer("capsule", seen - light.Direction * 16f + across * aside);
        host.Step();
        Assert.False(caster.WasVisible);
        var shadowOnly = World.LastFrame.Draws.ToArray().Where(x => x.ShadowPass && !x.MainPass).ToArray();
        Assert.Equal(drawn ? 1 : 0, shadowOnly.Length);
    }

    [Fact]
    public void Without_a_camera_nothing_is_drawn()
    {
        using var host = new EngineHost();
        Renderer("box", new Vector3(0, 0, -5));
        host.Step(2);
        Assert.False(World.LastFrame.HasCamera);
        Assert.Equal(0, Stats.MainPassDraws);
        Assert.Equal(2, World.Headless.FramesRendered);
    }
}
