/*
 * Runs a fixed pool of particles held in parallel arrays, where one index is the same particle in
 * all of them. Start allocates the pool and may simulate ahead; each Update then calls Step, which
 * emits what the rate owes, ages and moves the live slots and recounts them. Dead slots keep stale
 * data, so a reader of the arrays must ask IsAlive for each index.
 */
using System.Numerics;

namespace FrostMasks.Engine;

/// <summary>
/// Simple world-space particles (snow, sparkles): emitted in a box around the object, falling with
/// gravity and a sideways sway, drawn by the host as camera-facing textured quads.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public int maxParticles = 1000;
    public float emissionRate = 100f;
    public float lifetime = 8f;
    public Vector3 emitBox = new(8, 0.5f, 4);
    public Vector3 startVelocity = new(0, -0.6f, 0);
    public float velocityJitter = 0.2f;
    public float sway = 0.3f;
    public Vector2 sizeRange = new(0.03f, 0.09f);
    public Color color = Color.white;
    public Texture2D? texture;
    public bool playing = true;
    public bool prewarm = true;
    public int seed = 12345;

    public Vector3[] positions = Array.Empty<Vector3>();
    public float[] sizes = Array.Empty<float>();
    public float[] ages = Array.Empty<float>();
    private Vector3[] velocities = Array.Empty<Vector3>();
    private float[] phases = Array.Empty<float>();
    private bool[] alive = Array.Empty<bool>();
    private float emitDebt;
    private Random rng = new(1);

    public int aliveCount { get; private set; }
    public bool IsAlive(int i) => alive[i];

    public override void Start()
    {
        Allocate();
        // Simulates about one lifetime in steps of 0.1 s, 80 of them for 8 s, so that a playing
        // emitter is already filled on its first frame.
        if (prewarm) for (int i = 0; i < (int)(lifetime / 0.1f); i++) Step(0.1f);
    }

    private void Allocate()
    {
        rng = new Random(seed);
        positions = new Vector3[maxParticles];
        sizes = new float[maxParticles];
        ages = new float[maxParticles];
        velocities = new Vector3[maxParticles];
        phases = new float[maxParticles];
        alive = new bool[maxParticles];
        aliveCount = 0;
    }

    public void Play() => playing = true;
    public void Stop() => playing = false;

    public void Clear()
    {
        Array.Clear(alive);
        aliveCount = 0;
    }

    public override void Update()
    {
        // A changed maxParticles rebuilds the pool, which drops the live particles and restarts
        // the random sequence from seed.
        if (alive.Length != maxParticles) Allocate();
        Step(Game.Time.deltaTime);
    }

    private void Step(float dt)
    {
        if (playing)
        {
            // The fraction is carried between steps: 100 a second over 0.016 s owes 1.6, so one is
            // emitted and 0.6 waits.
            emitDebt += emissionRate * dt;
            while (emitDebt >= 1f) { Emit(); emitDebt -= 1f; }
        }
        int n = 0;
        for (int i = 0; i < alive.Length; i++)
        {
            if (!alive[i]) continue;
            ages[i] += dt;
            if (ages[i] >= lifetime) { alive[i] = false; continue; }
            var swayX = MathF.Sin(ages[i] * 1.7f + phases[i]) * sway;
            positions[i] += (velocities[i] + new Vector3(swayX, 0, 0)) * dt;
            n++;
        }
        aliveCount = n;
    }

    private void Emit()
    {
        // The first dead slot is reused; with none free nothing is emitted, yet Step still counts
        // the debt as paid.
        for (int i = 0; i < alive.Length; i++)
        {
            if (alive[i]) continue;
            float R() => (float)rng.NextDouble() * 2f - 1f;
            var local = new Vector3(R() * emitBox.X / 2, R() * emitBox.Y / 2, R() * emitBox.Z / 2);
            // The transform is read only here, so moving the object later does not drag particles
            // already emitted.
            positions[i] = transform.TransformPoint(local);
            velocities[i] = startVelocity + new Vector3(R(), R(), R()) * velocityJitter;
            sizes[i] = MathUtil.Lerp(sizeRange.X, sizeRange.Y, (float)rng.NextDouble());
            phases[i] = (float)rng.NextDouble() * MathF.Tau;
            ages[i] = 0;
            alive[i] = true;
            return;
        }
    }
}
