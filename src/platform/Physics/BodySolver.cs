using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// One fixed step of one body: gravity, forces and drag, then the move in sub-steps short enough not to
/// pass through a thin wall, each followed by pushing the body out of what it sank into and taking
/// away the speed it had into those surfaces.
/// </summary>
internal static class BodySolver
{
    const int Iterations = 4;
    const int MaxSubsteps = 16;
    const float BounceThreshold = 2f;
    const float Slop = 1e-5f;
    // How fast a touching body stops turning, per second and unit of friction.
    const float ContactSpinDamping = 10f;
    static readonly List<Collider> candidates = new(Physics.ScratchCapacity);

    public static void Step(Rigidbody body, float dt, Vector3 gravity)
    {
        if (body.isKinematic || body.sleeping) return;
        var v = body.velocity;
        var w = body.angularVelocity;
        if (body.useGravity) v += gravity * dt;
        v += body.pendingAcceleration * dt;
        w += body.pendingAngularAcceleration * dt;
        body.pendingAcceleration = Vector3.Zero;
        body.pendingAngularAcceleration = Vector3.Zero;
        v *= MathF.Max(0f, 1f - body.drag * dt);
        w *= MathF.Max(0f, 1f - body.angularDrag * dt);
        float spin = w.Length();
        if (spin > body.maxAngularVelocity && spin > 0f)
        {
            w *= body.maxAngularVelocity / spin;
            spin = body.maxAngularVelocity;
        }

        var transform = body.transform;
        if (spin > 1e-7f)
            transform.rotation = Quaternion.CreateFromAxisAngle(w / spin, spin * dt) * transform.rotation;

        float thickness = float.PositiveInfinity;
        foreach (var collider in body.colliders)
            if (!collider.isTrigger && collider.proxy >= 0) thickness = MathF.Min(thickness, collider.Thickness);
        int substeps = 1;
        if (float.IsFinite(thickness))
        {
            float travel = v.Length() * dt;
            substeps = Math.Clamp((int)MathF.Ceiling(travel / MathF.Max(0.5f * thickness, 1e-3f)), 1, MaxSubsteps);
        }

        bool touched = false;
        float h = dt / substeps;
        for (int s = 0; s < substeps; s++)
        {
            transform.position += v * h;
            if (float.IsFinite(thickness)) touched |= Resolve(body, ref v);
        }
        if (touched) w *= 1f / (1f + dt * ContactSpinDamping * body.friction);
        body.SetMotion(v, w);

        float energy = 0.5f * (v.LengthSquared() + w.LengthSquared());
        if (energy < body.sleepThreshold)
        {
            body.slowTime += dt;
            if (body.slowTime >= Rigidbody.SleepDelay) body.Sleep();
        }
        else body.slowTime = 0f;
    }

    /// <summary>Pushes the body out of the still colliders it overlaps; true if it touched any.</summary>
    static bool Resolve(Rigidbody body, ref Vector3 v)
    {
        bool touched = false;
        for (int iteration = 0; iteration < Iterations; iteration++)
        {
            PhysicsWorld.Sync();
            bool any = false;
            for (int i = 0; i < body.colliders.Count; i++)
            {
                var own = body.colliders[i];
                if (own.isTrigger || own.proxy < 0) continue;
                if (!Deepest(body, own, v, out var normal, out float depth)) continue;
                body.transform.position += normal * depth;
                PhysicsWorld.Sync();
                Respond(body, ref v, normal);
                any = touched = true;
            }
            if (!any) break;
        }
        return touched;
    }

    static bool Deepest(Rigidbody body, Collider own, Vector3 v, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = Slop;
        candidates.Clear();
        PhysicsWorld.tree.Query(own.worldBox, candidates);
        foreach (var other in candidates)
        {
            if (other.isTrigger || other.body == body) continue;
            if (other.body is { isKinematic: false }) continue;
            if (!own.worldBox.Overlaps(other.worldBox)) continue;
            if (own.ContactAgainst(other, v, out var n, out float d) && d > depth)
            {
                normal = n;
                depth = d;
            }
        }
        return depth > Slop;
    }

    static void Respond(Rigidbody body, ref Vector3 v, Vector3 normal)
    {
        float into = Vector3.Dot(v, normal);
        if (into >= 0f) return;
        float bounce = -into > BounceThreshold ? Math.Clamp(body.bounciness, 0f, 1f) : 0f;
        var along = v - normal * into;
        float lost = -into * (1f + bounce);
        v = along + normal * (-into * bounce);
        // Coulomb friction: the sideways speed drops by at most friction times the speed taken away.
        float slide = along.Length();
        float grip = MathF.Max(0f, body.friction) * lost;
        v -= slide <= grip ? along : along * (grip / slide);
    }
}
