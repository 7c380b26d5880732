using System.Numerics;
using Platform.Core;

namespace Platform.Tweening;

/// <summary>
/// The arithmetic a tween needs for one value type. Interpolation is exact at its ends:
/// eased progress 0 gives the start and 1 the end, bit for bit.
/// </summary>
internal abstract class ValueMath<T>
{
    internal static readonly ValueMath<T> instance = Create();

    /// <summary>The value at eased progress e of one run from a to b.</summary>
    public abstract T Lerp(T a, T b, float e);

    /// <summary>The value during incremental loop k: a + (b - a) × (k + e).</summary>
    public abstract T Incremental(T a, T b, int k, float e);

    /// <summary>a moved by the relative amount d.</summary>
    public abstract T Add(T a, T d);

    /// <summary>How far apart a and b are, for speed-based tweens.</summary>
    public abstract float Distance(T a, T b);

    static ValueMath<T> Create()
    {
        object math = typeof(T) switch
        {
            var t when t == typeof(float) => new FloatMath(),
            var t when t == typeof(int) => new IntMath(),
            var t when t == typeof(Vector2) => new Vector2Math(),
            var t when t == typeof(Vector3) => new Vector3Math(),
            var t when t == typeof(Vector4) => new Vector4Math(),
            var t when t == typeof(Quaternion) => new QuaternionMath(),
            var t when t == typeof(Color) => new ColorMath(),
            _ => throw new NotSupportedException($"tweens of {typeof(T).Name} are not supported"),
        };
        return (ValueMath<T>)math;
    }
}

internal sealed class FloatMath : ValueMath<float>
{
    public override float Lerp(float a, float b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;
    public override float Incremental(float a, float b, int k, float e) => a + (b - a) * (k + e);
    public override float Add(float a, float d) => a + d;
    public override float Distance(float a, float b) => MathF.Abs(b - a);
}

internal sealed class IntMath : ValueMath<int>
{
    public override int Lerp(int a, int b, float e) => e == 0f ? a : e == 1f ? b : a + Round((b - a) * (double)e);
    public override int Incremental(int a, int b, int k, float e) => a + (b - a) * k + Round((b - a) * (double)e);
    public override int Add(int a, int d) => a + d;
    public override float Distance(int a, int b) => MathF.Abs(b - a);
    static int Round(double x) => (int)Math.Round(x, MidpointRounding.AwayFromZero);
}

internal sealed class Vector2Math : ValueMath<Vector2>
{
    public override Vector2 Lerp(Vector2 a, Vector2 b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;
    public override Vector2 Incremental(Vector2 a, Vector2 b, int k, float e) => a + (b - a) * (k + e);
    public override Vector2 Add(Vector2 a, Vector2 d) => a + d;
    public override float Distance(Vector2 a, Vector2 b) => Vector2.Distance(a, b);
}

internal sealed class Vector3Math : ValueMath<Vector3>
{
    public override Vector3 Lerp(Vector3 a, Vector3 b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;
    public override Vector3 Incremental(Vector3 a, Vector3 b, int k, float e) => a + (b - a) * (k + e);
    public override Vector3 Add(Vector3 a, Vector3 d) => a + d;
    public override float Distance(Vector3 a, Vector3 b) => Vector3.Distance(a, b);
}

internal sealed class Vector4Math : ValueMath<Vector4>
{
    public override Vector4 Lerp(Vector4 a, Vector4 b, float e) => e == 0f ? a : e == 1f ? b : a + (b - a) * e;
    public override Vector4 Incremental(Vector4 a, Vector4 b, int k, float e) => a + (b - a) * (k + e);
    public override Vector4 Add(Vector4 a, Vector4 d) => a + d;
    public override float Distance(Vector4 a, Vector4 b) => Vector4.Distance(a, b);
}

internal sealed class ColorMath : ValueMath<Color>
{
    public override Color Lerp(Color a, Color b, float e) => e == 0f ? a : e == 1f ? b : At(a, b, e);
    public override Color Incremental(Color a, Color b, int k, float e) => At(a, b, k + e);
    public override Color Add(Color a, Color d) => a + d;
    public override float Distance(Color a, Color b) => Vector4.Distance(a.ToVector4(), b.ToVector4());

    static Color At(Color a, Color b, float s)
        => new(a.r + (b.r - a.r) * s, a.g + (b.g - a.g) * s, a.b + (b.b - a.b) * s, a.a + (b.a - a.a) * s);
}

/// <summary>Rotations interpolate along the shortest arc (spherical); a relative amount is applied after the start.</summary>
internal sealed class QuaternionMath : ValueMath<Quaternion>
{
    public override Quaternion Lerp(Quaternion a, Quaternion b, float e)
        => e == 0f ? a : e == 1f ? b : Quaternion.Normalize(Quaternion.Slerp(a, b, e));

    public override Quaternion Incremental(Quaternion a, Quaternion b, int k, float e)
    {
        // Each loop turns once more by the same rotation from a to b, about the same axis.
        var delta = Quaternion.Normalize(Quaternion.Inverse(a) * b);
        if (delta.W < 0f) delta = -delta;
        float half = MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        float sin = MathF.Sin(half);
        if (sin < 1e-6f) return a;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sin;
        return Quaternion.Normalize(a * Quaternion.CreateFromAxisAngle(axis, 2f * half * (k + e)));
    }

    public override Quaternion Add(Quaternion a, Quaternion d) => Quaternion.Normalize(a * d);
    public override float Distance(Quaternion a, Quaternion b) => Rotations.Angle(a, b);
}
