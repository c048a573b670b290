using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Throws out a burst of small flat particles (hits, shattering): <see cref="Emit()"/> launches
/// <see cref="Count"/> of them from the object's position at up to <see cref="Speed"/> m/s; each lives
/// <see cref="Lifetime"/> seconds, falls with gravity, and changes from the start size and colour to the end
/// ones. With an interval above 0 it also bursts on its own every interval. Particles live in a fixed pool.
/// </summary>
public sealed class ParticleBurst : Behaviour
{
    [Range(0, 10000)]
    [DesignerField] private int count = 12;
    [Min(0)]
    [DesignerField] private float speed = 6f;
    [Min(0.01)]
    [DesignerField] private float lifetime = 0.6f;
    [DesignerField] private Color startColor = new(1f, 0.85f, 0.3f, 1f);
    [DesignerField] private Color endColor = new(1f, 0.45f, 0.2f, 0f);
    [Min(0)]
    [DesignerField] private float startSize = 0.3f;
    [Min(0)]
    [DesignerField] private float endSize = 0.05f;
    [DesignerField] private float gravity = 9f;
    /// <summary>0: all directions; 1: only upwards (a fountain).</summary>
    [DesignerField] private float upwardBias = 0.5f;
    [Min(0)]
    [DesignerField] private float interval;
    [DesignerField] private bool emitOnStart;

    public bool EmitOnStart { get => emitOnStart; set => emitOnStart = value; }
    [Range(1, 100000)]
    [DesignerField] private int maxParticles = 256;

    internal struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Spin;
    }

    internal Particle[] Particles = [];
    internal int Alive;
    private float _timer;
    private uint _noise = 0x9E3779B9u;
    private RenderWorld? _world;

    public int Count { get => count; set => count = Math.Max(0, value); }
    public float Speed { get => speed; set => speed = value; }
    public float Lifetime { get => lifetime; set => lifetime = Math.Max(0.01f, value); }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    public float StartSize { get => startSize; set => startSize = value; }
    public float EndSize { get => endSize; set => endSize = value; }
    public float Gravity { get => gravity; set => gravity = value; }
    /// <summary>Seconds between automatic bursts (0: only when asked).</summary>
    public float Interval { get => interval; set => interval = Math.Max(0, value); }
    public int AliveCount => Alive;

    /// <summary>Bursts from the object's position.</summary>
    public void Emit() => Emit(Transform.Position, count);

    /// <summary>Bursts <paramref name="n"/> particles from <paramref name="position"/>.</summary>
    public void Emit(Vector3 position, int n)
    {
        EnsurePool();
        for (int i = 0; i < n; i++)
        {
            if (Alive == Particles.Length) break;
            var dir = RandomDirection();
            ref var p = ref Particles[Alive++];
            p.Position = position;
            p.Velocity = dir * speed * (0.45f + 0.55f * Next01());
            p.Age = 0;
            p.Life = lifetime * (0.7f + 0.3f * Next01());
            p.Spin = Next01() * MathF.PI;
        }
    }

    private void EnsurePool()
    {
        if (Particles.Length != Math.Max(1, maxParticles)) Particles = new Particle[Math.Max(1, maxParticles)];
    }

    private Vector3 RandomDirection()
    {
        // Cosmetic randomness of its own, so effects never change the game's seeded random numbers.
        for (int tries = 0; tries < 8; tries++)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            float l = v.LengthSquared();
            if (l < 1e-4f || l > 1f) continue;
            v /= MathF.Sqrt(l);
            v.Y = v.Y * (1 - upwardBias) + MathF.Abs(v.Y) * upwardBias + upwardBias * 0.5f;
            return MathUtil.SafeNormalize(v);
        }
        return Vector3.UnitY;
    }

    private float Next01()
    {
        _noise ^= _noise << 13; _noise ^= _noise >> 17; _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / 16777216f;
    }

    protected internal override void OnEnable()
    {
        EnsurePool();
        _noise ^= (uint)Owner.GetHashCode() | 1u;
        _world = EngineRuntime.Current.GetSystem<RenderWorld>();
        _world.AddParticles(this);
    }

    protected internal override void OnStart()
    {
        if (emitOnStart) Emit();
    }

    protected internal override void OnDisable()
    {
        _world?.RemoveParticles(this);
        Alive = 0;
    }

    protected internal override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (interval > 0)
        {
            _timer += dt;
            if (_timer >= interval) { _timer -= interval; Emit(); }
        }
        var g = new Vector3(0, -gravity * dt, 0);
        for (int i = 0; i < Alive; i++)
        {
            ref var p = ref Particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                Particles[i] = Particles[--Alive];
                i--;
                continue;
            }
            p.Velocity += g;
            p.Position += p.Velocity * dt;
        }
    }

    internal void Appearance(in Particle p, out float size, out Color color)
    {
        float t = Math.Clamp(p.Age / p.Life, 0f, 1f);
        size = startSize + (endSize - startSize) * t;
        color = Color.Lerp(startColor, endColor, t);
    }
}
