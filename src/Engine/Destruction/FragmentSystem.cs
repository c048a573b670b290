using System.Numerics;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Destruction;

/// <summary>
/// Places fragments from a pool, lets them live, shrinks them away and puts them back. A fragment is a scene
/// object with a mesh renderer, a rigid body and a box collider; pooled ones wait inactive.
/// </summary>
public sealed class FragmentSystem : EngineSystem
{
    private readonly Stack<Fragment> _pool = new(64);
    private readonly List<Fragment> _live = new(64);
    private int _made;
    private int _awaited;

    public override int Priority => 50;

    /// <summary>Fragments currently in the world.</summary>
    public int LiveCount => _live.Count;
    /// <summary>Fragments waiting in the pool.</summary>
    public int PooledCount => _pool.Count;
    /// <summary>Fragment objects ever made in this run.</summary>
    public int CreatedCount => _made;

    public readonly record struct SpawnInfo(FractureSet.Piece Piece, Vector3 Position, Quaternion Rotation, Color Color, Material? Material,
        int Layer, float Mass, bool Dynamic, Vector3 Velocity, Vector3 AngularVelocity, float Lifetime, float ShrinkDuration);

    private sealed class Fragment
    {
        public required SceneObject Object;
        public required MeshRenderer Renderer;
        public required Rigidbody Body;
        public required BoxCollider Collider;
        public float Age, Lifetime, Shrink;
    }

    /// <summary>Fills the pool so that <paramref name="count"/> fragments can be placed without making new ones.</summary>
    public void Reserve(int count)
    {
        while (_pool.Count > 0 && _pool.Peek().Object.IsDestroyed) _pool.Pop();
        if (_live.Capacity < _live.Count + count) _live.Capacity = _live.Count + count;
        if (_pool.Count >= count) return;
        var physics = PhysicsWorld.Instance;
        while (_pool.Count < count)
        {
            // Into the physics world and out again before any step: the library body is made now and parked
            // for the first break.
            var f = Make();
            f.Object.SetActive(true);
            physics.Flush();
            f.Object.SetActive(false);
            _pool.Push(f);
        }
    }

    /// <summary>
    /// A breakable object that may break into <paramref name="count"/> pieces has come into the scene: the pool
    /// grows (now, while its level loads) to hold the pieces of every such object at once, so that breaks close
    /// together in play make no new fragments.
    /// </summary>
    internal void Expect(int count)
    {
        _awaited += count;
        Reserve(_awaited);
    }

    /// <summary>The object broke or went away: its pieces are no longer awaited.</summary>
    internal void Forget(int count) => _awaited = Math.Max(0, _awaited - count);

    internal void Spawn(in SpawnInfo info)
    {
        Fragment f;
        while (_pool.Count > 0 && _pool.Peek().Object.IsDestroyed) _pool.Pop();
        if (_pool.Count > 0) f = _pool.Pop();
        else f = Make();
        var o = f.Object;
        o.Layer = info.Layer;
        o.Transform.SetPositionAndRotation(info.Position, info.Rotation);
        o.Transform.LocalScale = Vector3.One;
        f.Renderer.Mesh = info.Piece.Mesh;
        f.Renderer.Color = info.Color;
        f.Renderer.Material = info.Material;
        f.Collider.size = info.Piece.Size;
        f.Body.mass = Math.Max(0.05f, info.Mass);
        f.Body.isKinematic = !info.Dynamic;
        f.Body.useGravity = info.Dynamic;
        f.Age = 0;
        f.Lifetime = info.Lifetime;
        f.Shrink = info.ShrinkDuration;
        o.SetActive(true);
        if (info.Dynamic)
        {
            f.Body.Velocity = info.Velocity;
            f.Body.AngularVelocity = info.AngularVelocity;
        }
        _live.Add(f);
    }

    private SceneObject? _holder;

    private Fragment Make()
    {
        _made++;
        // Waiting pieces stay together under one object of the scene rather than as many switched-off roots.
        if (_holder == null || _holder.IsDestroyed) _holder = new SceneObject("Fragments");
        var o = new SceneObject("Fragment");
        o.SetActive(false);
        o.Transform.SetParent(_holder.Transform, keepWorld: false);
        var r = o.AddComponent<MeshRenderer>();
        var c = o.AddComponent<BoxCollider>();
        var b = o.AddComponent<Rigidbody>();
        b.drag = 0.1f;
        b.angularDrag = 0.3f;
        return new Fragment { Object = o, Renderer = r, Body = b, Collider = c };
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var f = _live[i];
            if (f.Object.IsDestroyed) { RemoveAt(i); continue; }
            f.Age += dt;
            float over = f.Age - f.Lifetime;
            if (over < 0) continue;
            if (f.Shrink <= 0 || over >= f.Shrink)
            {
                f.Object.SetActive(false);
                RemoveAt(i);
                _pool.Push(f);
                continue;
            }
            float s = 1f - over / f.Shrink;
            f.Object.Transform.LocalScale = new Vector3(Math.Max(0.01f, s));
        }
    }

    private void RemoveAt(int i)
    {
        int last = _live.Count - 1;
        _live[i] = _live[last];
        _live.RemoveAt(last);
    }
}
