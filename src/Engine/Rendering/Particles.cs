using System.Globalization;
using System.Numerics;

namespace TorqueTrails.Engine;

/// <summary>How an emitter's particles are born, move, grow and fade.</summary>
public sealed class ParticleSettings
{
    /// <summary>Size of the emitter's pool: the most particles alive at once (1 to 1024).</summary>
    public int maxParticles = 64;
    /// <summary>Seconds a particle lives (0.05 to 10), give or take <see cref="lifetimeJitter"/> of it (0 to 1).</summary>
    public float lifetime = 0.8f;
    public float lifetimeJitter = 0.3f;
    /// <summary>Start speed in metres per second (0 to 100), give or take <see cref="speedJitter"/> of it (0 to 1).</summary>
    public float speed = 2f;
    public float speedJitter = 0.4f;
    /// <summary>Main direction of the start velocity, in the emitter's frame (or the world's, when emitted at a point).</summary>
    public Vector3 direction = Vector3.UnitY;
    /// <summary>Half-angle of the cone around the direction, in degrees (0 to 180).</summary>
    public float spread = 30f;
    /// <summary>Upward acceleration in metres per second squared (-50 to 50): negative falls.</summary>
    public float gravity = -9.81f;
    /// <summary>Share of the speed lost per second (0 to 20).</summary>
    public float drag = 1f;
    /// <summary>Size at birth and at death, in metres (0 to 10).</summary>
    public float size = 0.12f;
    public float sizeEnd = 0.25f;
    public Color colorStart = new(1f, 1f, 1f, 1f);
    public Color colorEnd = new(1f, 1f, 1f, 0f);
    /// <summary>Particles per second while emitting (0 to 1000).</summary>
    public float rate;
    /// <summary>Glowing particles add their light; the others cover what is behind them.</summary>
    public bool glow;
    /// <summary>Drawn over the UI, not behind it (celebrations that play while a panel is up).</summary>
    public bool overUi;
    /// <summary>Random scatter of the birth position, in metres (0 to 10).</summary>
    public float radius;

    /// <summary>The first setting out of range as "field: problem", or null.</summary>
    public string? Check()
    {
        static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        static bool In(float v, float lo, float hi) => float.IsFinite(v) && v >= lo && v <= hi;
        if (maxParticles < 1 || maxParticles > 1024) return "maxParticles: " + maxParticles + " is outside 1 to 1024";
        (string Name, float Value, float Lo, float Hi)[] ranges =
        [
            ("lifetime", lifetime, 0.05f, 10f), ("lifetimeJitter", lifetimeJitter, 0f, 1f), ("speed", speed, 0f, 100f),
            ("speedJitter", speedJitter, 0f, 1f), ("spread", spread, 0f, 180f), ("gravity", gravity, -50f, 50f),
            ("drag", drag, 0f, 20f), ("size", size, 0f, 10f), ("sizeEnd", sizeEnd, 0f, 10f), ("rate", rate, 0f, 1000f),
            ("radius", radius, 0f, 10f),
        ];
        foreach (var (name, value, lo, hi) in ranges)
            if (!In(value, lo, hi)) return name + ": " + F(value) + " is outside " + F(lo) + " to " + F(hi);
        if (!Mathx.IsFinite(direction) || direction.LengthSquared() < 1e-8f) return "direction: must be a finite, non-zero vector";
        foreach (var (name, c) in new[] { ("colorStart", colorStart), ("colorEnd", colorEnd) })
            if (!In(c.r, 0, 1) || !In(c.g, 0, 1) || !In(c.b, 0, 1) || !In(c.a, 0, 1)) return name + ": components must be 0 to 1";
        return null;
    }
}

/// <summary>One live particle of a pool.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
}

/// <summary>
/// A pool of particles (dust, sparks, splashes, confetti): born by <see cref="Emit(int)"/> or at a
/// steady rate while <see cref="emitting"/>, moved in world space each frame in game time, drawn by
/// the backend as small camera-facing squares. The pool is made once, when the emitter is created,
/// so emitting and moving allocate nothing.
/// </summary>
public sealed class ParticleEmitter : Behaviour
{
    public ParticleSettings settings = new();
    public bool emitting;
    public int seed = 1;

    private Particle[] _pool = Array.Empty<Particle>();
    private int _live;
    private float _owed;
    private uint _rng;

    /// <summary>The live particles, first <see cref="LiveCount"/> entries.</summary>
    public ReadOnlySpan<Particle> Live => _pool.AsSpan(0, _live);

    public int LiveCount => _live;

    public int Capacity => _pool.Length;

    protected internal override string? Validate()
    {
        var problem = settings.Check();
        return problem == null ? null : "settings." + problem;
    }

    protected internal override void OnCreate() => EnsurePool();

    private void EnsurePool()
    {
        if (_pool.Length != settings.maxParticles) { _pool = new Particle[Math.Clamp(settings.maxParticles, 1, 1024)]; _live = 0; }
        if (_rng == 0) _rng = seed == 0 ? 1u : (uint)seed;
    }

    /// <summary>Births particles at the emitter, heading along its direction turned with the emitter.</summary>
    public void Emit(int count) => Emit(count, transform.position, Vector3.TransformNormal(settings.direction, transform.localToWorldMatrix));

    /// <summary>Births particles at a world point, heading along a world direction; a full pool drops the oldest.</summary>
    public void Emit(int count, Vector3 at, Vector3 direction)
    {
        EnsurePool();
        var s = settings;
        float len = direction.Length();
        var dir = len > 1e-6f ? direction / len : Vector3.UnitY;
        // two axes across the direction for the cone
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        float cone = s.spread * MathF.PI / 180f;
        for (int i = 0; i < count; i++)
        {
            int slot;
            if (_live < _pool.Length) slot = _live++;
            else slot = Oldest();
            float a = Next() * cone, turn = Next() * MathF.Tau;
            var v = dir * MathF.Cos(a) + (side * MathF.Cos(turn) + up * MathF.Sin(turn)) * MathF.Sin(a);
            float speed = s.speed * (1f + s.speedJitter * (Next() * 2f - 1f));
            var scatter = s.radius > 0 ? new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1) * s.radius : Vector3.Zero;
            _pool[slot] = new Particle
            {
                Position = at + scatter,
                Velocity = v * speed,
                Age = 0f,
                Life = MathF.Max(0.02f, s.lifetime * (1f + s.lifetimeJitter * (Next() * 2f - 1f))),
            };
        }
    }

    private int Oldest()
    {
        int best = 0;
        float most = -1f;
        for (int i = 0; i < _live; i++)
        {
            float share = _pool[i].Age / _pool[i].Life;
            if (share > most) { most = share; best = i; }
        }
        return best;
    }

    protected internal override void OnUpdate() => Advance(Time.deltaTime);

    /// <summary>Moves the particles on by a time step, retires the dead, and births the steady rate's share.</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        var s = settings;
        float keep = MathF.Max(0f, 1f - s.drag * dt);
        var g = new Vector3(0, s.gravity * dt, 0);
        for (int i = 0; i < _live;)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[--_live];
                continue;
            }
            p.Velocity = p.Velocity * keep + g;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (emitting && s.rate > 0f)
        {
            _owed += s.rate * dt;
            int n = (int)_owed;
            if (n > 0)
            {
                _owed -= n;
                Emit(n);
            }
        }
        else _owed = 0f;
    }

    /// <summary>Size and colour of a particle now.</summary>
    public void Look(in Particle p, out float size, out Color color)
    {
        float t = Math.Clamp(p.Age / p.Life, 0f, 1f);
        size = settings.size + (settings.sizeEnd - settings.size) * t;
        color = Color.Lerp(settings.colorStart, settings.colorEnd, t);
    }

    /// <summary>Retires every particle (a respawn, a scene reset).</summary>
    public void Clear()
    {
        _live = 0;
        _owed = 0f;
    }

    private float Next()
    {
        // xorshift: cheap, allocation-free and the same sequence on every run
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x & 0xFFFFFF) / 16777216f;
    }
}
