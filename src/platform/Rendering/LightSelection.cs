using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The point lights a camera draws with, chosen again every frame, and the few of them each drawn thing
/// is lit by.
/// <para>
/// For the view: of the enabled point lights whose sphere of reach touches the camera's view volume,
/// the <see cref="MaxLights"/> that weigh most, a light weighing its <see cref="Light.strength"/> times
/// min(1, (range / distance to the camera)²); a light already chosen counts a quarter more, so two lights
/// of nearly equal weight do not take turns. A light that joins fades in, and one that is dropped fades
/// out, over <see cref="fadeSeconds"/> of unscaled time (when the table is full, a light that joins waits
/// for the one it beat to fade out first); the first frame a camera draws starts with its lights at full.
/// A light that is switched off or destroyed goes at once.
/// </para>
/// <para>
/// For a drawn thing: of the chosen lights (less those already baked into its lightmap), the
/// <see cref="LightSet.Capacity"/> that light its box most, a light scoring its strength times its fade
/// times the shader's falloff (1 − d / range)² at the point of the box nearest to it. When more lights
/// reach the box than it takes, each taken light is weighed by how far it leads the best one left out
/// (weight 1 at twice its score, 0 when level), so the set changes without a jump.
/// </para>
/// </summary>
public sealed class LightSelection
{
    /// <summary>Lights a camera draws with at once (the size of the shader's light table).</summary>
    public const int MaxLights = 16;

    /// <summary>How much more a light already chosen weighs when the view's lights are chosen again.</summary>
    public const float Hold = 1.25f;

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Camera, LightSelection> perCamera = new();

    readonly Light?[] slots = new Light?[MaxLights];
    readonly float[] fades = new float[MaxLights];
    readonly bool[] wanted = new bool[MaxLights];
    readonly List<(Light light, float weight)> candidates = new();
    bool started;
    int lastFrame = -1;

    static readonly Comparison<(Light light, float weight)> byWeight = (a, b) =>
    {
        int c = b.weight.CompareTo(a.weight);
        return c != 0 ? c : a.light.InstanceId.CompareTo(b.light.InstanceId);
    };

    internal static LightSelection For(Camera camera) => perCamera.GetValue(camera, _ => new LightSelection());

    /// <summary>Seconds a light takes to fade in or out of the view's set.</summary>
    public float fadeSeconds { get; set; } = 0.3f;

    /// <summary>The light in a slot, or null for an empty slot.</summary>
    public Light? Light(int slot) => slots[slot];

    /// <summary>How far the slot's light has faded in, 0 to 1.</summary>
    public float Fade(int slot) => slots[slot] is null ? 0f : fades[slot];

    /// <summary>Slot of a chosen light, or -1.</summary>
    public int SlotOf(Light light)
    {
        for (int i = 0; i < MaxLights; i++)
            if (ReferenceEquals(slots[i], light)) return i;
        return -1;
    }

    /// <summary>The lights in the set now (fading ones included).</summary>
    public IEnumerable<Light> Lights => slots.OfType<Light>();

    /// <summary>Forgets the set, so the next frame starts again with its lights at full.</summary>
    public void Reset()
    {
        Array.Clear(slots);
        Array.Clear(fades);
        started = false;
        lastFrame = -1;
    }

    internal static bool IsUsable(Light light)
        => light && light.isActiveAndEnabled && light.type == LightType.Point && light.intensity > 0f && light.range > 0f;

    /// <summary>How much a light weighs for a view from <paramref name="eye"/>.</summary>
    public static float ViewWeight(Light light, Vector3 eye)
    {
        float distance = Vector3.Distance(light.transform.position, eye);
        float reach = light.range / MathF.Max(distance, 1e-3f);
        return light.strength * MathF.Min(1f, reach * reach);
    }

    /// <summary>Chooses the view's lights for this frame and moves their fades on.</summary>
    internal void Update(Vector3 eye, in Frustum frustum, IReadOnlyList<Light> lights, int frame, float deltaTime)
    {
        float step = !started ? float.PositiveInfinity
            : frame == lastFrame ? 0f
            : fadeSeconds <= 0f ? float.PositiveInfinity
            : deltaTime / fadeSeconds;
        lastFrame = frame;

        for (int i = 0; i < MaxLights; i++)
        {
            wanted[i] = false;
            if (slots[i] is { } held && !IsUsable(held)) slots[i] = null;
        }

        candidates.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (!IsUsable(light)) continue;
            var sphere = new Bounds(light.transform.position, new Vector3(light.range * 2f));
            if (!frustum.Intersects(sphere)) continue;
            float weight = ViewWeight(light, eye);
            if (SlotOf(light) >= 0) weight *= Hold;
            candidates.Add((light, weight));
        }
        candidates.Sort(byWeight);

        int keep = Math.Min(MaxLights, candidates.Count);
        for (int c = 0; c < keep; c++)
        {
            var light = candidates[c].light;
            int slot = SlotOf(light);
            if (slot < 0)
            {
                slot = Array.IndexOf(slots, null);
                // Every slot holds a light still fading out: this one waits for a free slot.
                if (slot < 0) continue;
                slots[slot] = light;
                fades[slot] = 0f;
            }
            wanted[slot] = true;
        }

        for (int i = 0; i < MaxLights; i++)
        {
            if (slots[i] is null) continue;
            fades[i] = wanted[i] ? MathF.Min(1f, fades[i] + step) : MathF.Max(0f, fades[i] - step);
            if (!wanted[i] && fades[i] <= 0f) slots[i] = null;
        }
        started = true;
    }

    /// <summary>The lights for a thing drawn within <paramref name="box"/>; those in <paramref name="baked"/> are left out.</summary>
    public LightSet Pick(Bounds box, Lightmap? baked = null)
    {
        // The best Capacity + 1 scores, kept sorted; the extra one is the best light left out.
        Span<float> scores = stackalloc float[LightSet.Capacity + 1];
        Span<int> chosen = stackalloc int[LightSet.Capacity + 1];
        int count = 0;
        var lo = box.min;
        var hi = box.max;
        for (int i = 0; i < MaxLights; i++)
        {
            var light = slots[i];
            if (light is null || fades[i] <= 0f) continue;
            if (baked is not null && baked.Holds(light)) continue;
            var p = light.transform.position;
            float d = Vector3.Distance(p, Vector3.Clamp(p, lo, hi));
            float fall = 1f - d / light.range;
            if (fall <= 0f) continue;
            float score = light.strength * fades[i] * fall * fall;
            int at = count < scores.Length ? count++ : scores.Length;
            if (at == scores.Length)
            {
                if (score <= scores[^1]) continue;
                at = scores.Length - 1;
            }
            while (at > 0 && scores[at - 1] < score)
            {
                scores[at] = scores[at - 1];
                chosen[at] = chosen[at - 1];
                at--;
            }
            scores[at] = score;
            chosen[at] = i;
        }

        var set = new LightSet();
        float leftOut = count > LightSet.Capacity ? scores[LightSet.Capacity] : 0f;
        for (int k = 0; k < Math.Min(count, LightSet.Capacity); k++)
        {
            float weight = leftOut <= 0f ? 1f : Math.Clamp((scores[k] - leftOut) / (0.5f * scores[k]), 0f, 1f);
            set.Add(chosen[k], weight);
        }
        return set;
    }
}
