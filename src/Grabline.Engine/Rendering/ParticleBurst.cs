using System.Numerics;

namespace Grabline.Engine;

/// <summary>
/// A burst of short-lived particles thrown out from the object when it is activated (or on
/// <see cref="Play"/>): each flies with a random speed and direction, falls under gravity, spins, shrinks
/// and fades over its life. Simulated in game time with the seeded randomness, so it is the same headless.
/// </summary>
public sealed class ParticleBurst : Renderer
{
    public int count = 24;
    public float lifetime = 1.2f;
    public float minSpeed = 2f;
    public float maxSpeed = 5f;
    /// <summary>Directions are spread over this many degrees around <see cref="direction"/> (360: all round).</summary>
    public float spread = 360f;
    public float direction = 90f;
    public float gravity = 6f;
    public float startSize = 0.3f;
    public float endSize = 0.1f;
    public Sprite? sprite;
    public Color[] colors = { new(1f, 0.84f, 0.2f), new(1f, 0.4f, 0.5f), new(0.4f, 0.8f, 1f), new(0.5f, 0.95f, 0.5f) };
    public bool playOnEnable = true;
    /// <summary>When on, a new burst starts each time the last one has died out.</summary>
    public bool loop;

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;

    public bool isPlaying => alive > 0;

    public int AliveCount => alive;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    protected override void OnEnable()
    {
        if (playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable() => alive = 0;

    /// <summary>Throws out a new burst, replacing any particles still flying.</summary>
    public void Play()
    {
        var n = Math.Max(0, count);
        if (particles.Length < n)
        {
            particles = new Particle[n];
        }
        var origin = Transform.Position;
        for (var i = 0; i < n; i++)
        {
            var angle = (direction + (GameRandom.Value - 0.5f) * spread) * MathF.PI / 180f;
            var speed = GameRandom.Range(minSpeed, maxSpeed);
            particles[i] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Rotation = GameRandom.Range(0f, 360f),
                Spin = GameRandom.Range(-360f, 360f),
                Age = 0,
                Life = lifetime * GameRandom.Range(0.7f, 1f),
                Color = colors.Length == 0 ? Color.White : colors[i % colors.Length],
            };
        }
        alive = n;
    }

    public void Stop() => alive = 0;

    protected override void Update()
    {
        if (alive == 0)
        {
            return;
        }
        var dt = Time.DeltaTime;
        for (var i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity.Y -= gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }
        if (alive == 0 && loop)
        {
            Play();
        }
    }

    /// <summary>Size and colour of a particle now.</summary>
    public (float Size, Color Color) Look(in Particle p)
    {
        var t = p.Life <= 0 ? 1f : Math.Clamp(p.Age / p.Life, 0f, 1f);
        var c = p.Color;
        c.a *= 1f - t * t;
        return (startSize + (endSize - startSize) * t, c);
    }

    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Rotation;
        public float Spin;
        public float Age;
        public float Life;
        public Color Color;
    }
}
