using System.Numerics;

namespace Keepfall.Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Within a cone around the object's forward axis (<see cref="ParticleSystem.ConeAngle"/>).</summary>
    Cone,
    /// <summary>In every direction from a sphere of <see cref="ParticleSystem.Radius"/>.</summary>
    Sphere,
}

/// <summary>One live particle (world space).</summary>
public struct Particle
{
    /// <summary>Where it is, in world space.</summary>
    public Vector3 Position;

    /// <summary>How it moves, in metres per second.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was born.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Its size at birth, in metres (it grows or shrinks over life by <see cref="ParticleSystem.EndSizeFactor"/>).</summary>
    public float Size;

    /// <summary>Its turn on screen in degrees, fixed at birth.</summary>
    public float Rotation;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Life01 => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A simple particle effect simulated on the processor in world space: emission over time (switchable),
/// bursts, and <see cref="Emit"/> for a burst by code; lifetime, speed and size ranges; size and colour
/// over life; gravity and drag. <see cref="Play"/> starts a run of <see cref="Duration"/> seconds (looping
/// or not); <see cref="Stop"/> ends emission and lets live particles finish. It runs on game time, so a
/// frozen game freezes its effects. Its random numbers are its own, so effects never change the game's.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitAccumulator;
    private float _time;
    private int _nextBurst;
    private GameRandom _random;
    private static int _seedCounter;

    /// <summary>An effect with its own random numbers, seeded differently for each one made.</summary>
    public ParticleSystem() => _random = new GameRandom(Interlocked.Increment(ref _seedCounter) * 7919);

    // ---- main ----
    /// <summary>Seconds of one run: emission and bursts are timed within it.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Whether a run starts over at its end (on unless set).</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Whether it plays when switched on (on unless set).</summary>
    public bool PlayOnSwitchOn { get; set; } = true;
    /// <summary>The most particles alive at once; more are not born.</summary>
    public int MaxParticles { get; set; } = 400;

    // ---- emission ----
    /// <summary>Whether particles are emitted over time while playing (a shot switches it on).</summary>
    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles born per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;
    /// <summary>Particles emitted at a time into each run: (seconds, count).</summary>
    public List<(float Time, int Count)> Bursts { get; } = new();

    // ---- each particle ----
    /// <summary>The range of a particle's lifetime in seconds (min, max).</summary>
    public Vector2 StartLifetime { get; set; } = new(1f, 1.5f);
    /// <summary>The range of a particle's starting speed in metres per second (min, max).</summary>
    public Vector2 StartSpeed { get; set; } = new(1f, 2f);
    /// <summary>The range of a particle's starting size in metres (min, max).</summary>
    public Vector2 StartSize { get; set; } = new(0.2f, 0.3f);
    /// <summary>Size at death as a fraction of the start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Colour at birth; it moves to <see cref="EndColor"/> over life.</summary>
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Colour at death (fade out with a clear alpha).</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Multiple of the world's gravity (9.81 m/s² down).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag { get; set; }

    // ---- shape ----
    /// <summary>Where particles start and which way they fly.</summary>
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;
    /// <summary>Radius in metres of the sphere, or of the cone's base, particles start on.</summary>
    public float Radius { get; set; } = 0.05f;

    // ---- look ----
    /// <summary>How particles mix with what is behind them (adding light unless set).</summary>
    public BlendMode Blend { get; set; } = BlendMode.Additive;
    /// <summary>The particle's picture (a soft round spot when none is given).</summary>
    public Texture? Texture { get; set; }

    /// <summary>Whether a run is on (emission may still be switched off).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether it is playing and emitting over time.</summary>
    public bool IsEmitting => IsPlaying && EmissionEnabled;

    /// <summary>How many particles are alive.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles, for the renderer; valid until the effect next changes.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Makes this a one-shot puff: <paramref name="count"/> particles at once, no steady emission, no loop.</summary>
    public void MakeBurst(int count, float duration = 0.05f)
    {
        Looping = false;
        Duration = duration;
        RateOverTime = 0f;
        Bursts.Clear();
        Bursts.Add((0f, count));
    }

    /// <summary>Seeds the effect's own random numbers (reproducible effects in tests).</summary>
    public void SetSeed(int seed) => _random = new GameRandom(seed);

    /// <summary>Starts a run from its beginning (the bursts at 0 fire at once); live particles stay.</summary>
    public void Play()
    {
        IsPlaying = true;
        _time = 0f;
        _nextBurst = 0;
        _emitAccumulator = 0f;
        FireDueBursts();
    }

    /// <summary>Ends emission; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) _count = 0;
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>Plays when <see cref="PlayOnSwitchOn"/> is set.</summary>
    protected override void OnSwitchedOn()
    {
        if (PlayOnSwitchOn) Play();
    }

    /// <summary>Stops and removes every particle.</summary>
    protected override void OnSwitchedOff()
    {
        IsPlaying = false;
        _count = 0;
    }

    // Only seen, and its random numbers are its own: without a picture it is not worked out.
    /// <summary>
    /// Advances the effect by the frame's game time, when the picture is worked out at all (see
    /// <see cref="Runtime.PictureWork"/>).
    /// </summary>
    protected override void OnFrame()
    {
        if (Runtime.PictureWork) Simulate(Time.DeltaTime);
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds (the frame does this on game time).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        float keep = Drag > 0 ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
        }
        if (!IsPlaying) return;
        _time += dt;
        if (EmissionEnabled && RateOverTime > 0f)
        {
            _emitAccumulator += RateOverTime * dt;
            int n = (int)_emitAccumulator;
            _emitAccumulator -= n;
            Emit(n);
        }
        FireDueBursts();
        if (_time >= Duration)
        {
            if (Looping && Duration > 0f)
            {
                _time %= Duration;
                _nextBurst = 0;
                FireDueBursts();
            }
            else IsPlaying = false;
        }
    }

    private void FireDueBursts()
    {
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
            Emit(Bursts[_nextBurst++].Count);
    }

    private void Spawn()
    {
        if (_count >= MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(MaxParticles, _particles.Length * 2));
        var t = Transform;
        Vector3 dir, offset;
        if (Shape == ParticleShape.Sphere)
        {
            var v = _random.InsideUnitSphere;
            dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : RenderMath.Up;
            offset = dir * Radius * _random.Value;
        }
        else
        {
            float half = Math.Clamp(ConeAngle, 0f, 90f) * MathX.Deg2Rad;
            float a = _random.Value * MathF.PI * 2f;
            float tilt = MathF.Acos(1f - _random.Value * (1f - MathF.Cos(half)));
            var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(a), MathF.Sin(tilt) * MathF.Sin(a), MathF.Cos(tilt));
            dir = Vector3.Transform(local, t.Rotation);
            var disc = _random.InsideUnitCircle * Radius;
            offset = Vector3.Transform(new Vector3(disc.X, disc.Y, 0), t.Rotation);
        }
        _particles[_count++] = new Particle
        {
            Position = t.Position + offset,
            Velocity = dir * _random.Range(StartSpeed.X, StartSpeed.Y),
            Lifetime = MathF.Max(0.01f, _random.Range(StartLifetime.X, StartLifetime.Y)),
            Size = _random.Range(StartSize.X, StartSize.Y),
            Rotation = _random.Value * 360f,
        };
    }

    /// <summary>A particle's colour and size now.</summary>
    public (Color Color, float Size) Look(in Particle p)
    {
        float k = p.Life01;
        return (Color.Lerp(StartColor, EndColor, k), p.Size * (1f + (EndSizeFactor - 1f) * k));
    }

    internal override void OnJoinedRuntime(Runtime runtime) => RenderWorld.Of(runtime).Add(this);

    internal override void OnLeftRuntime(Runtime runtime) => RenderWorld.Of(runtime).Remove(this);
}
