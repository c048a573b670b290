/*
 * Supplies the scene pieces and the callback recorder that the physics tests share. Scene3D builds
 * floors, boxes, spheres, triggers and whole ragdolls, and steps a host by physics steps instead
 * of frames. A HitLog added to one of those objects turns its contact and trigger callbacks into
 * short strings, which a test counts after stepping. The ragdoll is driven by the Bones table,
 * whose rows refer to each other by index.
 */
using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>Records the physics callbacks its object receives.</summary>
public sealed class HitLog : Behaviour
{
    /// <summary>
    /// Entries have the form kind:name in order of arrival, such as begin:Ground. Trigger stays use
    /// tstay, so they never count as contact stays.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Holds the points of the latest contact callback only; trigger callbacks leave it and the
    /// fields below unchanged.
    /// </summary>
    public readonly List<ContactPoint> LastPoints = new();
    public Vector3 LastRelativeVelocity;
    public SceneObject? LastOtherObject;

    /// <summary>
    /// The colon ends the kind, so only whole kinds match, whatever object was involved.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));
    /// <summary>
    /// Compares the full entry, so an object called Ground2 is not counted as Ground.
    /// </summary>
    public int Count(string kind, string other) => Events.Count(e => e == kind + ":" + other);

    /// <summary>
    /// Copies the details out of the contact, so a test can read them after the callback has
    /// returned. An end event overwrites what begin or stay left behind.
    /// </summary>
    private void Add(string kind, Contact c)
    {
        Events.Add(kind + ":" + c.Other.Owner.Name);
        LastPoints.Clear();
        foreach (var p in c.Points) LastPoints.Add(p);
        LastRelativeVelocity = c.RelativeVelocity;
        LastOtherObject = c.OtherObject;
    }

    protected internal override void OnContactBegin(Contact c) => Add("begin", c);
    protected internal override void OnContactStay(Contact c) => Add("stay", c);
    protected internal override void OnContactEnd(Contact c) => Add("end", c);
    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Owner.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("tstay:" + other.Owner.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Owner.Name);
}

internal static class Scene3D
{
    /// <summary>
    /// Makes a static 40 by 40 floor, with a collider but no body.
    /// </summary>
    public static SceneObject Ground(string name = "Ground", float top = 0f)
    {
        var g = new SceneObject(name);
        // The slab is 1 thick, so its centre lies half a unit below the surface: top = -3 gives a
        // centre at -3.5.
        g.Transform.Position = new Vector3(0, top - 0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return g;
    }

    public static SceneObject Box(string name, Vector3 position, float mass = 1f, Vector3? size = null, bool kinematic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        // Without a size the box is a unit cube, which rests with its centre 0.5 above the floor.
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 position, float radius = 0.5f, bool body = true, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // With body false the sphere has only a collider and does not move under physics.
        if (body) o.AddComponent<Rigidbody>();
        var s = o.AddComponent<SphereCollider>();
        s.radius = radius;
        s.isTrigger = trigger;
        return o;
    }

    public static SceneObject TriggerBox(string name, Vector3 position, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = true;
        return o;
    }

    /// <summary>Steps whole frames until at least <paramref name="steps"/> more physics steps have run.</summary>
    public static void FixedSteps(EngineHost host, int steps)
    {
        // Counts from the current total, so calls can follow one another. A frame may run no
        // physics step or several, so the counter is watched and not the number of frames.
        long target = host.Runtime.Time.FixedStepCount + steps;
        while (host.Runtime.Time.FixedStepCount < target) host.Step();
    }

    // An 11-bone ragdoll: pelvis, torso, head, two arms of two bones, two legs of two bones.
    // (name, parent, position relative to the pelvis' feet point, shape kind, size, mass, joint anchor, twist axis)
    public static readonly (string Name, int Parent, Vector3 Pos, char Shape, Vector3 Size, float Mass, Vector3 Anchor, Vector3 Axis)[] Bones =
    [
        ("Pelvis", -1, new(0, 1.00f, 0), 'b', new(0.34f, 0.20f, 0.20f), 3f, default, default),
        ("Torso", 0, new(0, 1.34f, 0), 'b', new(0.40f, 0.44f, 0.22f), 4f, new(0, 1.10f, 0), Vector3.UnitY),
        ("Head", 1, new(0, 1.72f, 0), 's', new(0.13f, 0, 0), 1.5f, new(0, 1.58f, 0), Vector3.UnitY),
        ("UpperArmL", 1, new(-0.38f, 1.48f, 0), 'x', new(0.06f, 0.30f, 0), 1f, new(-0.22f, 1.48f, 0), -Vector3.UnitX),
        ("LowerArmL", 3, new(-0.70f, 1.48f, 0), 'x', new(0.05f, 0.30f, 0), 0.8f, new(-0.54f, 1.48f, 0), -Vector3.UnitX),
        ("UpperArmR", 1, new(0.38f, 1.48f, 0), 'x', new(0.06f, 0.30f, 0), 1f, new(0.22f, 1.48f, 0), Vector3.UnitX),
        ("LowerArmR", 5, new(0.70f, 1.48f, 0), 'x', new(0.05f, 0.30f, 0), 0.8f, new(0.54f, 1.48f, 0), Vector3.UnitX),
        ("UpperLegL", 0, new(-0.10f, 0.66f, 0), 'y', new(0.08f, 0.44f, 0), 2f, new(-0.10f, 0.90f, 0), -Vector3.UnitY),
        ("LowerLegL", 7, new(-0.10f, 0.23f, 0), 'y', new(0.07f, 0.42f, 0), 1.5f, new(-0.10f, 0.44f, 0), -Vector3.UnitY),
        ("UpperLegR", 0, new(0.10f, 0.66f, 0), 'y', new(0.08f, 0.44f, 0), 2f, new(0.10f, 0.90f, 0), -Vector3.UnitY),
        ("LowerLegR", 9, new(0.10f, 0.23f, 0), 'y', new(0.07f, 0.42f, 0), 1.5f, new(0.10f, 0.44f, 0), -Vector3.UnitY),
    ];

    /// <summary>Builds a ragdoll under a root object without a body; every bone has its own body, collider and joint.</summary>
    public static (SceneObject Root, SceneObject[] Bones) Ragdoll(string name, Vector3 at, int layer = 0)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var bones = new SceneObject[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var b = Bones[i];
            var o = new SceneObject(name + "." + b.Name) { Layer = layer };
            o.Transform.SetParent(root.Transform, false);
            // Table positions are offsets from the root, so a doll placed at height 2 has its
            // pelvis at 3.
            o.Transform.LocalPosition = b.Pos;
            var rb = o.AddComponent<Rigidbody>();
            rb.mass = b.Mass;
            // Size means something different for each shape: full edge lengths for 'b', radius in
            // X for 's', and radius in X with height in Y for capsules. Any letter other than b, s
            // or x gives a capsule along Y.
            switch (b.Shape)
            {
                case 'b': o.AddComponent<BoxCollider>().size = b.Size; break;
                case 's': o.AddComponent<SphereCollider>().radius = b.Size.X; break;
                default:
                    var c = o.AddComponent<CapsuleCollider>();
                    c.radius = b.Size.X;
                    c.height = b.Size.Y;
                    c.axis = b.Shape == 'x' ? CapsuleAxis.X : CapsuleAxis.Y;
                    break;
            }
            bones[i] = o;
        }
        // Starts at 1 because the pelvis has parent -1 and gets no joint. Parent is a row number
        // in Bones, so moving a row means updating the rows that point to it.
        for (int i = 1; i < Bones.Length; i++)
        {
            var b = Bones[i];
            var j = bones[i].AddComponent<RagdollJoint>();
            j.connectedBody = bones[b.Parent].GetComponent<Rigidbody>();
            // Anchor and position share the doll's space and the bones start unrotated, so the
            // difference is the anchor in the bone's own space. For the head it is 1.58 - 1.72 =
            // -0.14, just under its sphere of radius 0.13.
            j.anchor = b.Anchor - b.Pos;
            // Points from the parent towards the bone, for example -X for the left arm, and needs
            // no conversion for the same reason.
            j.axis = b.Axis;
            j.swingLimit = 40f;
            j.twistMinLimit = -20f;
            j.twistMaxLimit = 20f;
        }
        return (root, bones);
    }
}
