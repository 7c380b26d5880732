using System.Numerics;

namespace Platform.Rendering;

public sealed partial class ParticleSystem
{
    const float Gravity = 9.81f;
    // Tolerates the rounding of many small frame steps adding up to a whole particle or a cycle's end.
    const float Epsilon = 1e-4f;

    /// <summary>Moves the system on by <paramref name="deltaSeconds"/>: ages and moves particles, then emits.</summary>
    internal void Simulate(float deltaSeconds)
    {
        if (state != State.Playing || deltaSeconds <= 0f) return;
        float dt = deltaSeconds * simulationSpeedValue;
        if (dt <= 0f) return;
        EnsureOwnBuffer();

        var gravity = new Vector3(0f, -Gravity * gravityModifierValue, 0f);
        if (simulationSpaceValue == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = transform.InverseTransformDirection(gravity);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
        }

        if (emitting) AdvanceEmission(dt);
        if (!emitting && count == 0) state = State.Stopped;
    }

    void AdvanceEmission(float dt)
    {
        double remaining = dt;
        while (remaining > 0 && emitting)
        {
            double step = Math.Min(remaining, Math.Max(0, durationValue - cycleTime));
            EmitBetween(cycleTime, cycleTime + step, (float)step);
            cycleTime += step;
            remaining -= step;
            if (cycleTime < durationValue - Epsilon) continue;
            if (loopValue) cycleTime = 0;
            else
            {
                cycleTime = durationValue;
                emitting = false;
            }
        }
    }

    /// <summary>The particles due in [from, to) of the cycle: the rate's share and the bursts that fall in it.</summary>
    void EmitBetween(double from, double to, float seconds)
    {
        if (!emissionEnabled) return;
        rateRemainder += rateOverTimeValue.Evaluate(NextFloat()) * seconds;
        int due = (int)(rateRemainder + Epsilon);
        rateRemainder = MathF.Max(0f, rateRemainder - due);
        foreach (var burst in burstsValue)
            for (int k = 0; k < Math.Max(1, burst.cycleCount); k++)
            {
                double at = burst.time + k * burst.repeatInterval;
                if (at >= from && at < to) due += burst.count;
            }
        Spawn(due);
    }

    /// <summary>Live particles; a copied system starts with none of its own rather than sharing the original's buffer.</summary>
    int count
    {
        get
        {
            EnsureOwnBuffer();
            return countField;
        }
        set
        {
            EnsureOwnBuffer();
            countField = value;
        }
    }

    void EnsureOwnBuffer()
    {
        if (particlesOwner == InstanceId) return;
        particles = [];
        countField = 0;
        particlesOwner = InstanceId;
    }

    void Spawn(int n)
    {
        EnsureOwnBuffer();
        n = Math.Min(n, maxParticlesValue - count);
        if (n <= 0) return;
        if (particles.Length < count + n)
            Array.Resize(ref particles, Math.Min(maxParticlesValue, Math.Max(count + n, Math.Max(16, particles.Length * 2))));

        bool world = simulationSpaceValue == ParticleSystemSimulationSpace.World;
        var toWorld = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        var rotation = transform.rotation;
        for (int i = 0; i < n; i++)
        {
            var (position, direction) = ShapePoint();
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                direction = Vector3.Transform(direction, rotation);
            }
            float lifetime = MathF.Max(0.001f, startLifetimeValue.Evaluate(NextFloat()));
            particles[count++] = new Particle
            {
                position = position,
                velocity = direction * startSpeedValue.Evaluate(NextFloat()),
                startColor = startColorValue,
                startSize = startSizeValue.Evaluate(NextFloat()),
                startLifetime = lifetime,
                remainingLifetime = lifetime,
            };
        }
    }

    /// <summary>A start position and unit direction in the object's space, from the shape.</summary>
    (Vector3 position, Vector3 direction) ShapePoint()
    {
        var forward = -Vector3.UnitZ;
        if (!shapeEnabled || shapeTypeValue == ParticleSystemShapeType.Point) return (Vector3.Zero, forward);
        if (shapeTypeValue == ParticleSystemShapeType.Sphere)
        {
            var dir = RandomDirection();
            float inner = 1f - shapeRadiusThickness;
            float r = shapeRadius * MathF.Cbrt(inner * inner * inner + (1f - inner * inner * inner) * NextFloat());
            return (dir * r, dir);
        }
        // Cone: a point on the base disc; the further out, the more the direction leans outwards.
        float angle = NextFloat() * MathF.Tau;
        var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        float innerDisc = 1f - shapeRadiusThickness;
        float fraction = MathF.Sqrt(innerDisc * innerDisc + (1f - innerDisc * innerDisc) * NextFloat());
        var direction = Vector3.Normalize(forward + radial * MathF.Tan(shapeAngle * MathF.PI / 180f) * fraction);
        return (radial * shapeRadius * fraction, direction);
    }

    Vector3 RandomDirection()
    {
        float z = NextFloat() * 2f - 1f;
        float a = NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>Seeds the system's own random numbers, to repeat a sequence of particles.</summary>
    public uint randomSeed
    {
        get => rng;
        set => rng = value == 0 ? 1u : value;
    }

    float NextFloat()
    {
        // xorshift32: a value-type state, so a copied system draws its own numbers.
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }
}
