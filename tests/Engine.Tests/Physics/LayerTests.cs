/*
 * Runs small scenes in an EngineHost to check how layers decide which bodies collide and which get
 * pushed. LayerTests covers the symmetric ignore matrix, switched during play or loaded from the
 * project settings, along with name lookup and the errors a bad settings file gives. NoPushTests
 * covers the one-way noPush list by sweeping a kinematic box through a dynamic one and measuring
 * how far that one travels. PhysicsLayers is reached through static calls, so a test creates its
 * host, then puts its layers in place, and only then builds and steps the scene.
 */
using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void Switching_a_layer_pair_off_ends_the_contact_and_on_again_restores_it()
    {
        using var host = new EngineHost();
        TestLayers.Use();
        int items = PhysicsLayers.NameToLayer("Items");
        int ground = PhysicsLayers.NameToLayer("Ground");
        var floor = Scene3D.Ground(); floor.Layer = ground;
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0)); box.Layer = items;
        var log = box.AddComponent<HitLog>();
        var rb = box.GetComponent<Rigidbody>()!;
        // Waiting for sleep means the pair is switched off under a resting body, so the contact
        // has to end even though nothing is moving.
        Assert.True(host.StepUntil(() => rb.IsSleeping, 10f));
        Assert.Equal(1, log.Count("begin", "Ground"));

        PhysicsLayers.SetIgnoreCollision(items, ground, true);
        // Asked with the layers in the opposite order to the call above: one call covers both
        // directions.
        Assert.True(PhysicsLayers.GetIgnoreCollision(ground, items));
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(1, log.Count("end", "Ground"));
        int staysBefore = log.Count("stay");
        host.RunFor(0.3f);
        Assert.Equal(staysBefore, log.Count("stay"));
        Assert.True(box.Transform.Position.Y < 0.3f, "the box should sink through the ground");

        PhysicsLayers.SetIgnoreCollision(items, ground, false);
        // The box has sunk into the floor and is still falling, so it is lifted clear and stopped
        // first; it then lands afresh and the log's running count of begins goes from 1 to 2.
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
        TestLayers.Use();
        var floor = Scene3D.Ground();
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0));
        var log = box.AddComponent<HitLog>();
        host.RunFor(0.3f);
        Assert.Equal(1, log.Count("begin"));
        int a = PhysicsLayers.NameToLayer("BodyParts"), b = PhysicsLayers.NameToLayer("Body");
        // Both layers change while the boxes are touching, so the matrix has to reach a contact
        // that already exists, not just new ones.
        floor.Layer = a;
        box.Layer = b; // the matrix keeps a body and its own parts apart
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(1, log.Count("end", "Ground"));
    }

    [Fact]
    public void Without_a_settings_file_there_are_the_reserved_layers_only_and_every_pair_collides()
    {
        using var host = new EngineHost();
        string[] reserved = ["Default", "TransparentFX", "IgnoreRaycast", "Water", "UI"];
        foreach (var n in reserved) Assert.Equal(n, PhysicsLayers.LayerToName(PhysicsLayers.NameToLayer(n)));
        Assert.Equal(0, PhysicsLayers.NameToLayer("Default"));
        Assert.Equal(reserved.Length, Enumerable.Range(0, PhysicsLayers.Count).Count(l => PhysicsLayers.LayerToName(l) != ""));
        // As a 32-bit mask, -1 has every bit set: the layer collides with all 32.
        for (int l = 0; l < PhysicsLayers.Count; l++) Assert.Equal(-1, PhysicsLayers.GetCollisionMask(l));
        Assert.Equal(-1, PhysicsLayers.NameToLayer("NoSuchLayer"));
        Assert.Equal(-1, PhysicsLayers.NameToLayer(""));
        Assert.Equal("", PhysicsLayers.LayerToName(40));
        // An unknown name must add no bits. Its lookup gives -1, and in C# 1 << -1 is 1 << 31, so
        // shifting without a check would set layer 31.
        int mask = PhysicsLayers.GetMask("Water", "NoSuchLayer", "UI");
        Assert.Equal((1 << PhysicsLayers.NameToLayer("Water")) | (1 << PhysicsLayers.NameToLayer("UI")), mask);
        // Looking up the name of layer 40 quietly gives an empty string, but changing the matrix
        // outside 0 to 31 throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => PhysicsLayers.SetIgnoreCollision(32, 0, true));
    }

    [Fact]
    public void Layers_and_matrix_load_from_the_project_settings_file()
    {
        using var content = new TempContent().Write("project/physics.json",
            "{ 'layers': ['Default', 'A', 'B', 'C'], 'ignore': [['A', 'B'], ['C', 'C']], 'gravity': [0, -5, 0], 'substeps': 1 }");
        using var host = new EngineHost(content.Root);
        Assert.Equal(2, PhysicsLayers.NameToLayer("B"));
        // A layers list in the file replaces the reserved names instead of adding to them, and a
        // name's place in the list is its number.
        Assert.Equal(-1, PhysicsLayers.NameToLayer("Water"));
        Assert.True(PhysicsLayers.GetIgnoreCollision(1, 2));
        Assert.True(PhysicsLayers.GetIgnoreCollision(3, 3));
        Assert.False(PhysicsLayers.GetIgnoreCollision(1, 3));
        Assert.Equal(-5f, PhysicsWorld.Instance.Gravity.Y);
        Assert.Equal(2, ContentDatabase.LayerResolver!("B"));
    }

    /// <summary>
    /// Paths count from zero: layers[2] is the second 'A', which clashes with the first at index 1.
    /// </summary>
    [Theory]
    [InlineData("{ 'layers': ['Default', 'A', 'A'] }", "layers[2]", "already layer 1")]
    [InlineData("{ 'ignore': [['Default', 'Nope']] }", "ignore[0][1]", "no layer is named \"Nope\"")]
    [InlineData("{ 'noPush': [['Default', 'Nope']] }", "noPush[0][1]", "no layer is named \"Nope\"")]
    [InlineData("{ 'substeps': 0 }", "substeps", "0 is out of range (from 1 to 16)")]
    [InlineData("{ 'gravty': [0, 1, 0] }", "gravty", "unknown key")]
    public void A_bad_settings_file_names_the_file_field_and_value(string json, string field, string reason)
    {
        using var content = new TempContent().Write("project/physics.json", json);
        using var host = new EngineHost(content.Root);
        // Only the lookup is inside the assertion, so a bad file must not stop the host from being
        // created; the error comes out when a layer is asked for.
        var e = Assert.Throws<ContentException>(() => PhysicsLayers.NameToLayer("Default"));
        Assert.Equal("content/project/physics.json", e.File);
        Assert.Equal(field, e.JsonPath);
        Assert.Contains(reason, e.Message);
    }
}

/// <summary>
/// Checks that noPush has a direction and concerns kinematic pushers only: with ['Body', 'Other']
/// listed, a kinematic Body passes through a dynamic Other, while a kinematic Other still shoves a
/// Body.
/// </summary>
public class NoPushTests
{
    /// <summary>
    /// Splices the list in before the closing brace of the shared JSON. TrimEnd removes every
    /// trailing brace, so that text must end in exactly one, with nothing after it and at least one
    /// key before it.
    /// </summary>
    private static void UseLayers(string noPush) =>
        PhysicsLayers.LoadFromText(TestLayers.Json().TrimEnd('}') + ", \"noPush\": " + noPush.Replace('\'', '"') + " }", "test layers");

    /// <summary>A kinematic box on <paramref name="moverLayer"/> sweeps 3 m through where a dynamic box lies; how far does that box go?</summary>
    private static float Sweep(EngineHost host, int moverLayer, int lyingLayer, bool lyingStartsKinematic = false)
    {
        Scene3D.Ground();
        var lying = Scene3D.Box("Lying", new Vector3(0, 0.25f, 0), mass: 5f, size: new Vector3(0.8f, 0.5f, 0.8f));
        lying.Layer = lyingLayer;
        var mover = Scene3D.Box("Mover", new Vector3(-1.2f, 0.5f, 0), mass: 60f, size: new Vector3(0.6f, 1f, 0.6f), kinematic: lyingStartsKinematic);
        mover.Layer = moverLayer;
        var moverBody = mover.GetComponent<Rigidbody>()!;
        // The flag acts on the mover, not on the lying box: when true, the mover spends half a
        // second as a dynamic body before it turns kinematic.
        if (lyingStartsKinematic)
        {
            // Both dynamic, pressed side by side; then the one that walks on turns kinematic.
            moverBody.isKinematic = false;
            // Half widths of 0.3 and 0.4 add up to 0.7, so at this distance the two side faces
            // just touch.
            mover.Transform.Position = new Vector3(-0.7f, 0.5f, 0);
            host.RunFor(0.5f);
            moverBody.isKinematic = true;
        }
        moverBody.isKinematic = true;
        // Lets both boxes settle before the start is recorded, so that settling does not count as
        // being pushed.
        host.RunFor(0.5f);
        var start = lying.Transform.Position;
        var from = mover.Transform.Position;
        // Sixty moves of 5 cm. From x = -1.2 the mover ends at 1.8 with its front at 2.1, so a box
        // shoved all the way would be centred near 2.5, well past the 1 m the test asks for.
        for (int i = 1; i <= 60; i++)
        {
            mover.Transform.Position = from + new Vector3(3f * i / 60f, 0, 0);
            host.Step();
        }
        host.RunFor(0.5f);
        var end = lying.Transform.Position;
        // Height is left out, so only sliding along the ground counts.
        return new Vector2(end.X - start.X, end.Z - start.Z).Length();
    }

    [Theory]
    [InlineData(TestLayers.Body, TestLayers.Other, false)]   // listed: walks through it
    [InlineData(TestLayers.Other, TestLayers.Body, true)]    // the other way round is not listed: shoves it along
    [InlineData(TestLayers.Body, TestLayers.Items, true)]
    public void A_kinematic_body_pushes_a_dynamic_one_unless_their_layers_say_no(int mover, int lying, bool pushed)
    {
        using var host = new EngineHost();
        UseLayers("[['Body', 'Other']]");
        float moved = Sweep(host, mover, lying);
        if (pushed) Assert.True(moved > 1f, $"moved {moved:F2} m");
        else Assert.True(moved < 0.1f, $"moved {moved:F2} m");
    }

    /// <summary>
    /// Here the pair is already in contact when the mover turns kinematic, so the rule must also
    /// release an existing contact.
    /// </summary>
    [Fact]
    public void A_body_that_turns_kinematic_against_one_it_does_not_push_lets_go_of_it()
    {
        using var host = new EngineHost();
        UseLayers("[['Body', 'Other']]");
        float moved = Sweep(host, TestLayers.Body, TestLayers.Other, lyingStartsKinematic: true);
        Assert.True(moved < 0.1f, $"moved {moved:F2} m");
    }

    [Fact]
    public void Two_dynamic_bodies_on_those_layers_still_collide()
    {
        using var host = new EngineHost();
        UseLayers("[['Body', 'Other']]");
        Scene3D.Ground();
        var under = Scene3D.Box("Under", new Vector3(0, 0.5f, 0)); under.Layer = TestLayers.Other;
        var over = Scene3D.Box("Over", new Vector3(0, 2f, 0)); over.Layer = TestLayers.Body;
        host.RunFor(2f);
        // Resting on the lower box puts the upper centre at 1.5; had it passed through, it would
        // lie near 0.5.
        Assert.InRange(over.Transform.Position.Y, 1.4f, 1.6f);
    }
}
