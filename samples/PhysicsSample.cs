using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Samples;

// Physics: rigid bodies on colliders, contacts reported to behaviours, and a ray cast. Crates rain onto a ramp
// and pile up below it; a crate that lands flashes; a ray from the side marks the first body it meets.
internal static class PhysicsSample
{
    public static readonly Sample Entry = new("PhysicsSample",
        "Rigid bodies, colliders, contacts and ray casts: crates fall onto a ramp and pile up, a ray finds the first in its way",
        "Space drops five more crates", Build);

    private static void Build()
    {
        SampleStage.Open("Physics: bodies, contacts, a ray\nSpace: five more crates", new Vector3(0, 9, 16), new Vector3(0, 1.5f, 0));
        var ramp = SampleStage.Block("Ramp", new Vector3(-2, 2, 0), new Vector3(8, 0.4f, 4), "#B9A27E", isStatic: true);
        ramp.Transform.Rotation = MathUtil.FromEuler(0, 0, -20);
        ramp.AddComponent<BoxCollider>();
        new SceneObject("Rain").AddComponent<Rain>();
        DebugDraw.Enabled = true; // the ray is a debug line
    }

    private sealed class Rain : Behaviour
    {
        private int _made;
        private float _next;

        protected override void OnUpdate()
        {
            if (InputDevices.Keyboard.WasPressedThisFrame(Key.Space)) for (int i = 0; i < 5; i++) Drop();
            if (_made < 24 && Time.Now >= _next) { Drop(); _next = Time.Now + 0.4f; }
            var from = new Vector3(-10, 0.5f, 0);
            if (Physics.Raycast(from, Vector3.UnitX, out var hit, 20f))
                DebugDraw.Line(from, hit.Point, new Color("#F2674A"));
        }

        private void Drop()
        {
            _made++;
            var crate = SampleStage.Block($"Crate {_made}", new Vector3(-4 + _made % 3 * 0.7f, 7, _made % 2 * 0.6f - 0.3f), new Vector3(0.8f), "#C8925A");
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>().mass = 2;
            crate.AddComponent<Flash>();
        }
    }

    /// <summary>Turns yellow for a moment when the crate first lands.</summary>
    private sealed class Flash : Behaviour
    {
        private float _until = -1;

        protected override void OnContactBegin(Contact contact)
        {
            if (_until >= 0) return;
            _until = Time.Now + 0.3f;
            GetComponent<MeshRenderer>()!.Color = new Color("#F2C94C");
        }

        protected override void OnUpdate()
        {
            if (_until < 0 || Time.Now < _until) return;
            GetComponent<MeshRenderer>()!.Color = new Color("#C8925A");
            _until = float.MaxValue;
        }
    }
}
