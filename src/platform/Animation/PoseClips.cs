using System.Numerics;
using static Platform.Animation.PoseParts;

namespace Platform.Animation;

/// <summary>
/// Ready-made clips for figures built of parts (<see cref="PoseFigure"/>): standing, walking and running,
/// a shamble with the arms held out, blows, shots, a hit, falling dead, rising out of the ground, going down on the
/// knees and getting up again. Clips that do not loop end in a pose that holds.
/// </summary>
public static class PoseClips
{
    const float Tau = MathF.Tau;

    /// <summary>Standing and breathing: the chest rises and falls, the arms hang and sway a little.</summary>
    public static readonly PoseClip Idle = new("Idle", 3f, loop: true, (pose, t) =>
    {
        float b = MathF.Sin(Tau * t);
        pose.Move(Body, new Vector3(0f, 0.006f * b, 0f));
        pose.Rotate(Torso, -1.5f - 1.2f * b);
        pose.Rotate(Head, 1f + 1.5f * MathF.Sin(Tau * t + 1f));
        pose.Rotate(LeftArm, 2f, 0f, -(4f + 1.5f * b));
        pose.Rotate(RightArm, 2f, 0f, 4f + 1.5f * b);
        pose.Rotate(LeftForearm, 10f);
        pose.Rotate(RightForearm, 10f);
    });

    /// <summary>A walk cycle at about 1.4 m/s: legs swing opposite ways, arms against the legs, the body bobs.</summary>
    public static readonly PoseClip Walk = new("Walk", 1f, loop: true, (pose, t) => Stride(pose, t, legs: 26f, knees: 38f, arms: 22f, elbows: 14f, lean: -4f, bob: 0.04f));

    /// <summary>A run: long strides, high knees, bent arms pumping, leaning forward.</summary>
    public static readonly PoseClip Run = new("Run", 0.66f, loop: true, (pose, t) => Stride(pose, t, legs: 42f, knees: 80f, arms: 38f, elbows: 85f, lean: -14f, bob: 0.07f));

    /// <summary>A shambling walk: arms held out in front, a stiff uneven stride, head tilted, the body swaying.</summary>
    public static readonly PoseClip Shamble = new("Shamble", 1.6f, loop: true, (pose, t) =>
    {
        float p = Tau * t, s = MathF.Sin(p);
        pose.Move(Body, new Vector3(0f, -0.035f * MathF.Abs(s), 0f));
        pose.Rotate(Body, 0f, 0f, 3f * s);
        pose.Rotate(Torso, -12f, 5f * s, 4f * s);
        pose.Rotate(Head, -10f, 0f, 12f + 4f * s);
        pose.Rotate(LeftArm, 82f + 6f * s, 0f, 8f);
        pose.Rotate(RightArm, 76f - 6f * s, 0f, -8f);
        pose.Rotate(LeftForearm, 12f);
        pose.Rotate(RightForearm, 18f);
        pose.Rotate(LeftLeg, 20f * s);
        pose.Rotate(RightLeg, -13f * s);
        pose.Rotate(LeftShin, -(5f + 22f * MathF.Max(0f, MathF.Cos(p))));
        pose.Rotate(RightShin, -(5f + 12f * MathF.Max(0f, -MathF.Cos(p))));
    });

    /// <summary>An overhead blow: both arms go up over the head and come down hard in front (the strike is at 0.45).</summary>
    public static readonly PoseClip Attack = new("Attack", 1.2f, loop: false, (pose, t) =>
    {
        float arms = Keys(t, (0f, 80f), (0.32f, 168f), (0.45f, 35f), (0.6f, 45f), (1f, 80f));
        float torso = Keys(t, (0f, -10f), (0.32f, 10f), (0.45f, -28f), (0.6f, -24f), (1f, -10f));
        float lunge = Keys(t, (0f, 0f), (0.32f, -5f), (0.45f, 24f), (0.7f, 20f), (1f, 0f));
        float elbows = Keys(t, (0f, 12f), (0.32f, 25f), (0.45f, 0f), (1f, 12f));
        pose.Rotate(Torso, torso);
        pose.Rotate(Head, -8f - 0.3f * torso);
        pose.Rotate(LeftArm, arms, 0f, 10f);
        pose.Rotate(RightArm, arms, 0f, -10f);
        pose.Rotate(LeftForearm, elbows);
        pose.Rotate(RightForearm, elbows);
        pose.Rotate(LeftLeg, lunge);
        pose.Rotate(LeftShin, -0.8f * MathF.Max(lunge, 0f));
        pose.Rotate(RightLeg, -0.5f * MathF.Max(lunge, 0f));
        pose.Move(Body, new Vector3(0f, -0.004f * MathF.Max(lunge, 0f), -0.01f * lunge));
    });

    /// <summary>A punch with the right fist (it lands at 0.45), the left held up as a guard.</summary>
    public static readonly PoseClip Punch = new("Punch", 0.7f, loop: false, (pose, t) =>
    {
        float arm = Keys(t, (0f, 25f), (0.28f, 5f), (0.45f, 92f), (0.6f, 88f), (1f, 25f));
        float elbow = Keys(t, (0f, 105f), (0.28f, 125f), (0.45f, 4f), (0.6f, 8f), (1f, 105f));
        float twist = Keys(t, (0f, 0f), (0.28f, -18f), (0.45f, 24f), (0.6f, 22f), (1f, 0f));
        pose.Rotate(Torso, -6f, twist);
        pose.Rotate(Head, 0f, -0.6f * twist);
        pose.Rotate(RightArm, arm, 0f, -6f);
        pose.Rotate(RightForearm, elbow);
        pose.Rotate(LeftArm, 45f, 0f, 12f);
        pose.Rotate(LeftForearm, 115f);
        pose.Rotate(LeftLeg, 14f);
        pose.Rotate(RightLeg, -10f);
        pose.Rotate(LeftShin, -8f);
    });

    /// <summary>Holding a gun out in front with both hands, swaying very slightly.</summary>
    public static readonly PoseClip Aim = new("Aim", 2f, loop: true, (pose, t) => Aiming(pose, 0.6f * MathF.Sin(Tau * t)));

    /// <summary>A shot from the aim: the arms kick up and settle back.</summary>
    public static readonly PoseClip Shoot = new("Shoot", 0.35f, loop: false, (pose, t) => Aiming(pose, 16f * (1f - t) * (1f - t) * MathF.Min(1f, t * 12f)));

    /// <summary>Struck in the chest: the torso and head snap back and the arms fly out, then recover.</summary>
    public static readonly PoseClip Hit = new("Hit", 0.45f, loop: false, (pose, t) =>
    {
        float k = Keys(t, (0f, 0f), (0.18f, 1f), (1f, 0f));
        pose.Move(Body, new Vector3(0f, 0f, 0.06f * k));
        pose.Rotate(Torso, 16f * k);
        pose.Rotate(Head, 22f * k);
        pose.Rotate(LeftArm, 10f * k, 0f, -28f * k);
        pose.Rotate(RightArm, 10f * k, 0f, 28f * k);
        pose.Rotate(LeftForearm, 10f + 20f * k);
        pose.Rotate(RightForearm, 10f + 20f * k);
    });

    /// <summary>Falling dead: the knees give, the body falls back and lies on the ground, arms flung out.</summary>
    public static readonly PoseClip Die = new("Die", 1.3f, loop: false, (pose, t) =>
    {
        float buckle = Keys(t, (0f, 0f), (0.2f, 1f), (0.55f, 0.6f), (1f, 0f));
        float fall = Keys(t, (0f, 0f), (0.15f, 0f), (0.85f, 1f), (1f, 1f));
        pose.Move(Body, new Vector3(0f, -0.14f * buckle - 0.8f * fall, 0.3f * fall));
        pose.Rotate(Body, 86f * fall);
        pose.Rotate(Torso, -10f * buckle + 4f * fall);
        pose.Rotate(Head, -15f * buckle + 12f * fall, 0f, 10f * fall);
        pose.Rotate(LeftLeg, 30f * buckle + 6f * fall, 0f, -6f * fall);
        pose.Rotate(RightLeg, 22f * buckle + 2f * fall, 0f, 8f * fall);
        pose.Rotate(LeftShin, -45f * buckle);
        pose.Rotate(RightShin, -35f * buckle);
        pose.Rotate(LeftArm, 20f * buckle + 125f * fall, 0f, -35f * fall);
        pose.Rotate(RightArm, 15f * buckle + 140f * fall, 0f, 25f * fall);
        pose.Rotate(LeftForearm, 20f * buckle + 15f * fall);
        pose.Rotate(RightForearm, 25f * buckle + 10f * fall);
    });

    /// <summary>Climbing out of the ground: arms first, reaching up, then the chest, a knee, and standing with the arms out.</summary>
    public static readonly PoseClip Rise = new("Rise", 2.2f, loop: false, (pose, t) =>
    {
        float depth = Keys(t, (0f, -1.95f), (0.3f, -1.25f), (0.55f, -0.7f), (0.78f, -0.22f), (1f, 0f));
        float arms = Keys(t, (0f, 172f), (0.3f, 160f), (0.55f, 105f), (0.78f, 70f), (1f, 80f));
        float lean = Keys(t, (0f, -4f), (0.3f, -18f), (0.55f, -38f), (0.78f, -26f), (1f, -12f));
        float knee = Keys(t, (0f, 0f), (0.5f, 0f), (0.7f, 1f), (0.9f, 0.3f), (1f, 0f));
        pose.Move(Body, new Vector3(0f, depth, 0f));
        pose.Rotate(Torso, lean);
        pose.Rotate(Head, 18f * (1f - t) - 10f, 0f, 10f * t);
        pose.Rotate(LeftArm, arms + 6f * MathF.Sin(Tau * 2f * t), 0f, 10f);
        pose.Rotate(RightArm, arms - 6f * MathF.Sin(Tau * 2f * t), 0f, -10f);
        pose.Rotate(LeftForearm, 15f + 20f * knee);
        pose.Rotate(RightForearm, 18f);
        pose.Rotate(LeftLeg, 62f * knee);
        pose.Rotate(LeftShin, -78f * knee);
        pose.Rotate(RightLeg, -10f * knee);
    });

    /// <summary>Going down on both knees, slumped (beaten): the pose holds at the end.</summary>
    public static readonly PoseClip Kneel = new("Kneel", 1f, loop: false, (pose, t) => Kneeling(pose, Smooth(t)));

    /// <summary>Getting up from the knees to standing (revived).</summary>
    public static readonly PoseClip Revive = new("Revive", 1.2f, loop: false, (pose, t) => Kneeling(pose, 1f - Smooth(t)));

    /// <summary>Every clip of the library, by name.</summary>
    public static readonly IReadOnlyDictionary<string, PoseClip> All = new[]
    {
        Idle, Walk, Run, Shamble, Attack, Punch, Aim, Shoot, Hit, Die, Rise, Kneel, Revive,
    }.ToDictionary(c => c.name);

    static void Stride(Pose pose, float t, float legs, float knees, float arms, float elbows, float lean, float bob)
    {
        float p = Tau * t, s = MathF.Sin(p), c = MathF.Cos(p);
        pose.Move(Body, new Vector3(0f, -bob * MathF.Abs(s), 0f));
        pose.Rotate(Body, 0f, -4f * s);
        pose.Rotate(Torso, lean, 7f * s);
        pose.Rotate(Head, -0.5f * lean, -3f * s);
        pose.Rotate(LeftLeg, legs * s);
        pose.Rotate(RightLeg, -legs * s);
        // The knee bends most while its leg swings through under the body.
        pose.Rotate(LeftShin, -(4f + knees * MathF.Max(0f, c)));
        pose.Rotate(RightShin, -(4f + knees * MathF.Max(0f, -c)));
        pose.Rotate(LeftArm, -arms * s, 0f, -5f);
        pose.Rotate(RightArm, arms * s, 0f, 5f);
        pose.Rotate(LeftForearm, elbows + 10f * MathF.Max(0f, -s));
        pose.Rotate(RightForearm, elbows + 10f * MathF.Max(0f, s));
    }

    static void Aiming(Pose pose, float kick)
    {
        pose.Rotate(Torso, 2f + 0.2f * kick, 8f);
        pose.Rotate(Head, -4f, -6f);
        pose.Rotate(RightArm, 88f + kick, 0f, -6f);
        pose.Rotate(RightForearm, 4f);
        pose.Rotate(LeftArm, 80f + kick, 0f, 28f);
        pose.Rotate(LeftForearm, 28f);
        pose.Rotate(LeftLeg, 8f);
        pose.Rotate(RightLeg, -6f);
    }

    static void Kneeling(Pose pose, float k)
    {
        pose.Move(Body, new Vector3(0f, -0.43f * k, 0.05f * k));
        pose.Rotate(Torso, -28f * k);
        pose.Rotate(Head, -30f * k);
        pose.Rotate(LeftLeg, 4f * k);
        pose.Rotate(RightLeg, 4f * k);
        pose.Rotate(LeftShin, -92f * k);
        pose.Rotate(RightShin, -92f * k);
        pose.Rotate(LeftArm, 22f * k, 0f, -4f * k);
        pose.Rotate(RightArm, 22f * k, 0f, 4f * k);
        pose.Rotate(LeftForearm, 10f + 25f * k);
        pose.Rotate(RightForearm, 10f + 25f * k);
    }

    /// <summary>Eases between key values: at each key time the value, smoothly in between.</summary>
    static float Keys(float t, params ReadOnlySpan<(float time, float value)> keys)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            return v0 + (v1 - v0) * Smooth(u);
        }
        return keys[^1].value;
    }

    static float Smooth(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }
}
