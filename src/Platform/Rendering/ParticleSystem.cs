/*
 * Simulates a particle emitter in one array whose first _count slots are live. Update passes the
 * frame time to Simulate, which ages and moves the live particles, then has EmitOverTime add new
 * ones through Emit and Spawn. Two flags steer this: _isEmitting says whether the cycle still
 * produces particles, _isPlaying whether Simulate does any work, so after Stop the system plays on
 * until its last particle dies. While enabled it is listed in RenderRegistry.
 */
using System.Numerics;

namespace Platform;

/// <summary>Emits coloured billboards from its position: bursts and a steady rate per second, each particle
/// flying out in a cone around the object's up with a speed, a size, a lifetime and gravity, fading from the start
/// colour to the end colour. Simulated in world space on game time.</summary>
public sealed class ParticleSystem : Component
{
    [SerializeField] private float _duration = 1f;
    [SerializeField] private bool _looping = true;
    [SerializeField] private bool _playOnAwake = true;
    [SerializeField] private float _startLifetime = 1f;
    [SerializeField] private float _startSpeed = 3f;
    [SerializeField] private float _startSize = 0.2f;
    [SerializeField] private Color _startColor = Color.White;
    [SerializeField] private Color _endColor = new(1f, 1f, 1f, 0f);
    [SerializeField] private float _gravityModifier;
    [SerializeField] private float _rateOverTime = 10f;
    [SerializeField] private List<ParticleBurst> _bursts = new();
    [SerializeField] private float _coneAngle = 25f;
    [SerializeField] private int _maxParticles = 200;

    /// <summary>
    /// Slots from _count on hold stale data, and a dead particle's slot is refilled from the end,
    /// so an index does not identify a particle from one step to the next.
    /// </summary>
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _isPlaying;
    private bool _isEmitting;
    private float _cycleTime;
    /// <summary>
    /// Fraction of a particle still owed by the steady rate, kept between steps so that low rates
    /// and short frames add up to whole particles.
    /// </summary>
    private float _rateCarry;
    private int _firedBursts;

    /// <summary>Every enabled particle system on an active object.</summary>
    public static IReadOnlyList<ParticleSystem> AllEnabled => RenderRegistry.ParticleSystems;

    public bool IsPlaying => _isPlaying;

    public bool IsEmitting => _isEmitting;

    public int ParticleCount => _count;

    /// <summary>The live particles (the first <see cref="ParticleCount"/> entries).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>
    /// The floor keeps the wrap in EmitOverTime moving: a looping system with duration 0 would
    /// subtract nothing from the remaining time and not leave the loop.
    /// </summary>
    public float Duration { get => _duration; set => _duration = MathF.Max(0.01f, value); }
    public bool Looping { get => _looping; set => _looping = value; }
    public float StartLifetime { get => _startLifetime; set => _startLifetime = value; }
    public float StartSpeed { get => _startSpeed; set => _startSpeed = value; }
    public float StartSize { get => _startSize; set => _startSize = value; }
    public Color StartColor { get => _startColor; set => _startColor = value; }
    public Color EndColor { get => _endColor; set => _endColor = value; }
    public float GravityModifier { get => _gravityModifier; set => _gravityModifier = value; }
    public float RateOverTime { get => _rateOverTime; set => _rateOverTime = value; }
    public List<ParticleBurst> Bursts => _bursts;
    public int MaxParticles { get => _maxParticles; set => _maxParticles = Math.Max(0, value); }

    protected internal override void Awake()
    {
        if (_playOnAwake)
        {
            Play();
        }
    }

    /// <summary>
    /// Restarts the cycle unless the system is already emitting, so a repeated call does not fire
    /// the bursts again. Live particles are kept.
    /// </summary>
    public void Play()
    {
        if (!_isPlaying || !_isEmitting)
        {
            _cycleTime = 0f;
            _rateCarry = 0f;
            _firedBursts = 0;
        }
        _isPlaying = true;
        _isEmitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _isEmitting = false;
        if (clear)
        {
            Clear();
        }
        if (_count == 0)
        {
            _isPlaying = false;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Spawn();
        }
        // Simulate returns early unless playing, so a manual emit must set this for its particles
        // to move and die.
        if (count > 0)
        {
            _isPlaying = true;
        }
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles and emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f || !_isPlaying)
        {
            return;
        }
        Vector3 gravity = new Vector3(0, -9.81f, 0) * _gravityModifier;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last live particle fills the gap, and i steps back so that it too is aged in
                // this pass.
                _particles[i] = _particles[_count - 1];
                _count--;
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(_startColor, _endColor, p.NormalizedAge);
        }

        // Emission follows the loop, so new particles keep age 0 and their start position until
        // the next step.
        if (_isEmitting)
        {
            EmitOverTime(dt);
        }
        else if (_count == 0)
        {
            _isPlaying = false;
        }
    }

    /// <summary>
    /// Splits a step wherever it crosses the end of a cycle. With duration 1, cycle time 0.75, dt
    /// 0.5, rate 10 and no carry, the first pass runs to 1, emits 2 of 2.5 and carries 0.5; the
    /// second runs from 0 to 0.25, reaches 3 and emits 3.
    /// </summary>
    private void EmitOverTime(float dt)
    {
        float end = _cycleTime + dt;
        while (true)
        {
            float stop = MathF.Min(end, _duration);
            // The scan ends at the first burst later than stop, so the list must be in order of
            // time. A burst timed after the duration does not fire and holds back those behind it.
            for (int b = _firedBursts; b < _bursts.Count && _bursts[b]._time <= stop; b++)
            {
                Emit(_bursts[b]._count);
                _firedBursts = b + 1;
            }
            _rateCarry += (stop - _cycleTime) * _rateOverTime;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            Emit(n);
            _cycleTime = stop;
            if (end < _duration)
            {
                break;
            }
            if (!_looping)
            {
                _isEmitting = false;
                break;
            }
            end -= _duration;
            _cycleTime = 0f;
            _firedBursts = 0;
        }
    }

    private void Spawn()
    {
        // At the cap the new particle is silently dropped; lowering the cap leaves live particles
        // above it to die naturally.
        if (_count >= _maxParticles)
        {
            return;
        }
        if (_particles.Length < _maxParticles)
        {
            Array.Resize(ref _particles, Math.Max(_maxParticles, 8));
        }
        // A random direction inside the cone around the object's up.
        float angle = EngineRandom.Range(0f, _coneAngle) * MathX.Deg2Rad;
        float around = EngineRandom.Range(0f, 2f * MathF.PI);
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(around), MathF.Cos(angle), MathF.Sin(angle) * MathF.Sin(around));
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = Transform.TransformDirection(local) * _startSpeed,
            Lifetime = MathF.Max(0.01f, _startLifetime),
            Size = _startSize,
            Color = _startColor,
        };
    }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.ParticleSystems, this);

    protected internal override void OnDisable() => RenderRegistry.ParticleSystems.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.ParticleSystems.Remove(this);
}
