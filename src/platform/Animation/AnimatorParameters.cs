/*
 * Keeps every kind of parameter as a float in one array that runs parallel to the definitions
 * copied from the controller, with a dictionary from name to slot. Get and Set go through Find,
 * which checks the type and logs a mismatch, while Has, TryGet and Consume look names up silently.
 */
using Platform.Diagnostics;

namespace Platform.Animation;

/// <summary>One animator's parameter values, by name; unknown names are reported once each and ignored.</summary>
internal sealed class AnimatorParameters
{
    readonly AnimatorControllerParameter[] definitions;
    readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    /// <summary>
    /// Ints share this float storage, so they are exact only up to 16,777,216 in magnitude.
    /// </summary>
    readonly float[] values;
    /// <summary>
    /// Shared by both warnings in Find: a name logged once, as missing or mistyped, stays quiet
    /// afterwards.
    /// </summary>
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly string owner;

    public AnimatorParameters(AnimatorController controller, string owner)
    {
        definitions = controller.parameters.ToArray();
        values = new float[definitions.Length];
        this.owner = owner;
        // With duplicate names the last definition wins; an earlier one keeps a slot that no name
        // reaches.
        for (int i = 0; i < definitions.Length; i++) index[definitions[i].name] = i;
        Reset();
    }

    public IReadOnlyList<AnimatorControllerParameter> Definitions => definitions;

    public void Reset()
    {
        for (int i = 0; i < definitions.Length; i++)
        {
            var p = definitions[i];
            // Triggers fall to the last arm and start unset.
            values[i] = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
    }

    public bool Has(string name) => index.ContainsKey(name);

    public bool TryGet(string name, out AnimatorControllerParameterType type, out float value)
    {
        if (index.TryGetValue(name, out int i))
        {
            type = definitions[i].type;
            value = values[i];
            return true;
        }
        type = default;
        value = 0f;
        return false;
    }

    public float Get(string name, AnimatorControllerParameterType expected)
    {
        int i = Find(name, expected);
        return i < 0 ? 0f : values[i];
    }

    public void Set(string name, AnimatorControllerParameterType expected, float value)
    {
        int i = Find(name, expected);
        if (i >= 0) values[i] = value;
    }

    /// <summary>Sets a trigger back to false (it has been used by a transition).</summary>
    public void Consume(string name)
    {
        if (index.TryGetValue(name, out int i) && definitions[i].type == AnimatorControllerParameterType.Trigger) values[i] = 0f;
    }

    /// <summary>
    /// Returns the slot, or -1 when the name is unknown or the type does not fit; Get then yields 0
    /// and Set does nothing.
    /// </summary>
    int Find(string name, AnimatorControllerParameterType expected)
    {
        if (index.TryGetValue(name, out int i))
        {
            var actual = definitions[i].type;
            // Bool and Trigger stand in for each other, but Int and Float do not: asking for an
            // Int parameter as Float gives -1.
            bool boolish = actual is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger
                        && expected is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger;
            if (actual == expected || boolish) return i;
            if (reported.Add(name)) Log.Warning($"animator on '{owner}': parameter '{name}' is a {actual}, not a {expected}");
            return -1;
        }
        if (reported.Add(name)) Log.Warning($"animator on '{owner}': no parameter named '{name}'");
        return -1;
    }
}
