using Platform.Core;

namespace Platform.Rendering;

public sealed partial class ParticleSystem
{
    // Settings are plain fields of the system so that a copied object gets its own; the modules are views.
    float durationValue = 5f;
    bool loopValue = true;
    bool playOnAwakeValue = true;
    MinMaxCurve startLifetimeValue = 5f;
    MinMaxCurve startSpeedValue = 5f;
    MinMaxCurve startSizeValue = 1f;
    Color startColorValue = Color.white;
    float gravityModifierValue;
    float simulationSpeedValue = 1f;
    bool useUnscaledTimeValue;
    int maxParticlesValue = 1000;
    ParticleSystemSimulationSpace simulationSpaceValue;

    bool emissionEnabled = true;
    MinMaxCurve rateOverTimeValue = 10f;
    Burst[] burstsValue = [];

    bool shapeEnabled = true;
    ParticleSystemShapeType shapeTypeValue = ParticleSystemShapeType.Cone;
    float shapeAngle = 25f;
    float shapeRadius = 1f;
    float shapeRadiusThickness = 1f;

    bool colorOverLifetimeEnabled;
    Color colorFrom = Color.white;
    Color colorTo = Color.white.WithAlpha(0f);

    bool sizeOverLifetimeEnabled;
    float sizeFrom = 1f;
    float sizeTo;

    public MainModule main => new(this);
    public EmissionModule emission => new(this);
    public ShapeModule shape => new(this);
    public ColorOverLifetimeModule colorOverLifetime => new(this);
    public SizeOverLifetimeModule sizeOverLifetime => new(this);

    /// <summary>A value picked at random between two bounds for each particle (or a constant).</summary>
    public readonly record struct MinMaxCurve(float constantMin, float constantMax)
    {
        public MinMaxCurve(float constant) : this(constant, constant) { }
        public float constant => constantMax;
        public float Evaluate(float t) => constantMin + (constantMax - constantMin) * t;
        public static implicit operator MinMaxCurve(float constant) => new(constant);
    }

    /// <summary><paramref name="count"/> particles at once, <paramref name="time"/> seconds into each cycle, repeated <paramref name="cycleCount"/> times.</summary>
    public readonly record struct Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f);

    /// <summary>Length, looping, start values and simulation settings.</summary>
    public sealed class MainModule
    {
        readonly ParticleSystem s;
        internal MainModule(ParticleSystem system) => s = system;

        /// <summary>Seconds of one emission cycle.</summary>
        public float duration { get => s.durationValue; set => s.durationValue = MathF.Max(0.01f, value); }
        public bool loop { get => s.loopValue; set => s.loopValue = value; }
        public bool playOnAwake { get => s.playOnAwakeValue; set => s.playOnAwakeValue = value; }
        /// <summary>Seconds each particle lives.</summary>
        public MinMaxCurve startLifetime { get => s.startLifetimeValue; set => s.startLifetimeValue = value; }
        /// <summary>Units per second along the emission direction.</summary>
        public MinMaxCurve startSpeed { get => s.startSpeedValue; set => s.startSpeedValue = value; }
        /// <summary>Width of each particle in world units.</summary>
        public MinMaxCurve startSize { get => s.startSizeValue; set => s.startSizeValue = value; }
        public Color startColor { get => s.startColorValue; set => s.startColorValue = value; }
        /// <summary>How much of the world's gravity (9.81 units/s² down) pulls the particles.</summary>
        public float gravityModifier { get => s.gravityModifierValue; set => s.gravityModifierValue = value; }
        public float simulationSpeed { get => s.simulationSpeedValue; set => s.simulationSpeedValue = MathF.Max(0f, value); }
        /// <summary>Runs on real time, also while the game's time is scaled or stopped.</summary>
        public bool useUnscaledTime { get => s.useUnscaledTimeValue; set => s.useUnscaledTimeValue = value; }
        public int maxParticles { get => s.maxParticlesValue; set => s.maxParticlesValue = Math.Max(0, value); }
        /// <summary>Local: particles follow the object as it moves; World: they stay where they were emitted.</summary>
        public ParticleSystemSimulationSpace simulationSpace { get => s.simulationSpaceValue; set => s.simulationSpaceValue = value; }
    }

    /// <summary>How many particles come out: a steady rate and bursts at set times of the cycle.</summary>
    public sealed class EmissionModule
    {
        readonly ParticleSystem s;
        internal EmissionModule(ParticleSystem system) => s = system;

        public bool enabled { get => s.emissionEnabled; set => s.emissionEnabled = value; }
        /// <summary>Particles per second.</summary>
        public MinMaxCurve rateOverTime { get => s.rateOverTimeValue; set => s.rateOverTimeValue = value; }
        public int burstCount => s.burstsValue.Length;
        public Burst GetBurst(int index) => s.burstsValue[index];
        public void SetBursts(Burst[] bursts) => s.burstsValue = bursts.ToArray();
        public void SetBurst(int index, Burst burst)
        {
            var copy = s.burstsValue.ToArray();
            copy[index] = burst;
            s.burstsValue = copy;
        }
    }

    /// <summary>
    /// Where particles start and which way they fly: a cone along the object's forward (-Z), opening by
    /// <see cref="angle"/> degrees from a disc of <see cref="radius"/>; a sphere flying outwards; or a point.
    /// </summary>
    public sealed class ShapeModule
    {
        readonly ParticleSystem s;
        internal ShapeModule(ParticleSystem system) => s = system;

        /// <summary>Off: every particle starts at the object and flies along its forward.</summary>
        public bool enabled { get => s.shapeEnabled; set => s.shapeEnabled = value; }
        public ParticleSystemShapeType shapeType { get => s.shapeTypeValue; set => s.shapeTypeValue = value; }
        public float angle { get => s.shapeAngle; set => s.shapeAngle = Math.Clamp(value, 0f, 90f); }
        public float radius { get => s.shapeRadius; set => s.shapeRadius = MathF.Max(0f, value); }
        /// <summary>1 emits from the whole volume, 0 from the surface (edge) only.</summary>
        public float radiusThickness { get => s.shapeRadiusThickness; set => s.shapeRadiusThickness = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Multiplies the start colour, from <see cref="from"/> at birth to <see cref="to"/> at death.</summary>
    public sealed class ColorOverLifetimeModule
    {
        readonly ParticleSystem s;
        internal ColorOverLifetimeModule(ParticleSystem system) => s = system;

        public bool enabled { get => s.colorOverLifetimeEnabled; set => s.colorOverLifetimeEnabled = value; }
        public Color from { get => s.colorFrom; set => s.colorFrom = value; }
        public Color to { get => s.colorTo; set => s.colorTo = value; }
    }

    /// <summary>Multiplies the start size, from <see cref="from"/> at birth to <see cref="to"/> at death.</summary>
    public sealed class SizeOverLifetimeModule
    {
        readonly ParticleSystem s;
        internal SizeOverLifetimeModule(ParticleSystem system) => s = system;

        public bool enabled { get => s.sizeOverLifetimeEnabled; set => s.sizeOverLifetimeEnabled = value; }
        public float from { get => s.sizeFrom; set => s.sizeFrom = value; }
        public float to { get => s.sizeTo; set => s.sizeTo = value; }
    }
}
