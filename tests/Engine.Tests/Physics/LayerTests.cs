using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Switching_a_layer_pair_off_ends_the_contact_and_on_again_restores_it()
    {
        using var host = new EngineHost();
        int items = PhysicsLayers.NameToLayer("Items");
        int ground = PhysicsLayers.NameToLayer("Ground");
        var floor = Scene3D.Ground(); floor.Layer = ground;
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0)); box.Layer = items;
        var log = box.AddComponent<HitLog>();
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(host.StepUntil(() => rb.IsSleeping, 10f));
        Assert.Equal(1, log.Count("begin", "Ground"));

        PhysicsLayers.SetIgnoreCollision(items, ground, true);
        Assert.True(PhysicsLayers.GetIgnoreCollision(ground, items));
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(1, log.Count("end", "Ground"));
        int staysBefore = log.Count("stay");
        host.RunFor(0.3f);
        Assert.Equal(staysBefore, log.Count("stay"));
        Assert.True(box.Transform.Position.Y < 0.3f, "the box should sink through the ground");

        PhysicsLayers.SetIgnoreCollision(items, ground, false);
        box.Transform.Position = new Vector3(0, 0.6f, 0);
        rb.ResetVelocity();
        host.RunFor(0.5f);
        Assert.Equal(2, log.Count("begin", "Ground"));
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Changing_an_objects_layer_at_run_time_applies_the_matrix_for_that_layer()
    {
        using var host = new EngineHost();
        var floor = Scene3D.Ground();
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0));
        var log = box.AddComponent<HitLog>();
        host.RunFor(0.3f);
        Assert.Equal(1, log.Count("begin"));
        int a = PhysicsLayers.NameToLayer("PlayerRagdoll"), b = PhysicsLayers.NameToLayer("Player");
        floor.Layer = a;
        box.Layer = b; // the default matrix keeps a body and its own ragdoll apart
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(1, log.Count("end", "Ground"));
    }

    [Fact]
    public void Default_layers_have_the_ragdoll_names_and_masks_come_from_names()
    {
        using var host = new EngineHost();
        Assert.Equal(0, PhysicsLayers.NameToLayer("Default"));
        foreach (var n in new[] { "TransparentFX", "IgnoreRaycast", "Water", "UI", "PlayerRagdoll", "EnemyRagdoll", "BossRagdoll", "Player", "Enemy", "Items", "Ground", "Obstacle" })
        {
            int l = PhysicsLayers.NameToLayer(n);
            Assert.InRange(l, 0, 31);
            Assert.Equal(n, PhysicsLayers.LayerToName(l));
        }
        // The layers that units look for as targets sit in 7..15.
        foreach (var n in new[] { "Player", "Enemy", "PlayerRagdoll", "EnemyRagdoll", "BossRagdoll" })
            Assert.InRange(PhysicsLayers.NameToLayer(n), 7, 15);
        Assert.Equal(-1, PhysicsLayers.NameToLayer("NoSuchLayer"));
        Assert.Equal("", PhysicsLayers.LayerToName(40));
        int mask = PhysicsLayers.GetMask("Player", "NoSuchLayer", "Enemy");
        Assert.Equal((1 << PhysicsLayers.NameToLayer("Player")) | (1 << PhysicsLayers.NameToLayer("Enemy")), mask);
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsLayers.SetIgnoreCollision(32, 0, true));
    }

    [Fact]
    public void Layers_and_matrix_load_from_the_project_settings_file()
    {
        using var content = new TempContent().Write("project/physics.json",
            "{ 'layers': ['Default', 'A', 'B', 'C'], 'ignore': [['A', 'B'], ['C', 'C']], 'gravity': [0, -5, 0], 'substeps': 1 }");
        using var host = new EngineHost(content.Root);
        Assert.Equal(2, PhysicsLayers.NameToLayer("B"));
        Assert.Equal(-1, PhysicsLayers.NameToLayer("PlayerRagdoll"));
        Assert.True(PhysicsLayers.GetIgnoreCollision(1, 2));
        Assert.True(PhysicsLayers.GetIgnoreCollision(3, 3));
        Assert.False(PhysicsLayers.GetIgnoreCollision(1, 3));
        Assert.Equal(-5f, PhysicsWorld.Instance.Gravity.Y);
        Assert.Equal(2, ContentDatabase.LayerResolver!("B"));
    }

    [Theory]
    [InlineData("{ 'layers': ['Default', 'A', 'A'] }", "layers[2]", "already layer 1")]
    [InlineData("{ 'ignore': [['Default', 'Nope']] }", "ignore[0][1]", "no layer is named \"Nope\"")]
    [InlineData("{ 'substeps': 0 }", "substeps", "expected a whole number")]
    [InlineData("{ 'gravty': [0, 1, 0] }", "gravty", "unknown key")]
    public void A_bad_settings_file_names_the_file_field_and_value(string json, string field, string reason)
    {
        using var content = new TempContent().Write("project/physics.json", json);
        using var host = new EngineHost(content.Root);
        var e = Assert.Throws<ContentException>(() => PhysicsLayers.NameToLayer("Default"));
        Assert.Equal("content/project/physics.json", e.File);
        Assert.Equal(field, e.JsonPath);
        Assert.Contains(reason, e.Message);
    }
}

public class ProjectPhysicsSettingsTests
{
    [Fact]
    public void The_shipped_settings_file_loads_and_keeps_the_ragdoll_layers_apart_from_their_living_bodies()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "content", "project", "physics.json"))) dir = dir.Parent;
        Assert.NotNull(dir);
        using var host = new EngineHost(Path.Combine(dir!.FullName, "content"));
        foreach (var (a, b) in PhysicsLayers.DefaultIgnoredPairs)
            Assert.True(PhysicsLayers.GetIgnoreCollision(PhysicsLayers.NameToLayer(a), PhysicsLayers.NameToLayer(b)), $"{a} / {b}");
        for (int i = 0; i < PhysicsLayers.Count; i++)
            Assert.Equal(PhysicsLayers.DefaultNames[i], PhysicsLayers.LayerToName(i));
        int radar = PhysicsLayers.NameToLayer("EnemyRadar");
        Assert.Equal(1 << PhysicsLayers.NameToLayer("Player"), PhysicsLayers.GetCollisionMask(radar) & 0xFFFF);
    }
}
