namespace Platform.Animation;

/// <summary>
/// The definition of an animation state machine, built in code and shared by every <see cref="Animator"/>
/// that uses it: parameters, and layers of states and transitions. It starts with one layer, "Base Layer".
/// Each animator keeps its own parameter values, current states and behaviour copies.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorControllerLayer> layerList = new();
    readonly List<AnimatorControllerParameter> parameterList = new();

    public AnimatorController(string name = "Controller")
    {
        this.name = name;
        layerList.Add(new AnimatorControllerLayer("Base Layer"));
    }

    public string name { get; }
    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;
    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;

    /// <summary>The first layer's state machine.</summary>
    public AnimatorStateMachine baseStateMachine => layerList[0].stateMachine;

    public AnimatorControllerLayer AddLayer(string name)
    {
        if (layerList.Any(l => l.name == name)) throw new ArgumentException($"a layer named '{name}' exists already", nameof(name));
        var layer = new AnimatorControllerLayer(name);
        layerList.Add(layer);
        return layer;
    }

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (parameterList.Any(p => p.name == name)) throw new ArgumentException($"a parameter named '{name}' exists already", nameof(name));
        var p = new AnimatorControllerParameter(name, type);
        parameterList.Add(p);
        return p;
    }

    public AnimatorControllerParameter AddParameter(string name, float defaultValue)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Float);
        p.defaultFloat = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddParameter(string name, int defaultValue)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Int);
        p.defaultInt = defaultValue;
        return p;
    }

    public AnimatorControllerParameter AddParameter(string name, bool defaultValue)
    {
        var p = AddParameter(name, AnimatorControllerParameterType.Bool);
        p.defaultBool = defaultValue;
        return p;
    }

    public override string ToString() => name;
}
