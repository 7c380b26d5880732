using NetProto;
using Platform.Core;

namespace Platform.Networking;

/// <summary>
/// Carries chosen parameters of an animation state machine (<see cref="IAnimationParameters"/> on the object
/// or below it) from the owner to the other devices. Numbers glide to each new value over the time until
/// the next update; flags and whole numbers are set at once. Every device must declare the same parameters
/// in the same order (the object template does). Triggers are events, not state: send them as remote calls.
/// </summary>
public sealed class NetworkAnimationSync : Behaviour, INetworkSynced
{
    readonly List<SyncedParameter> parameters = new();
    float[] targets = [];
    float[] speeds = [];
    NetworkView? view;
    bool searched;

    public IReadOnlyList<SyncedParameter> Parameters => parameters;

    /// <summary>The state machine; when not set, the first one found on the object or below it.</summary>
    public IAnimationParameters? Animator { get; set; }

    public NetworkAnimationSync Add(string name, AnimationParameterKind kind)
    {
        parameters.Add(new SyncedParameter(name, kind));
        Array.Resize(ref targets, parameters.Count);
        Array.Resize(ref speeds, parameters.Count);
        return this;
    }

    public void WriteState(PacketWriter writer)
    {
        var animator = Find();
        writer.WriteByte((byte)parameters.Count);
        foreach (var (name, kind) in parameters)
        {
            switch (kind)
            {
                case AnimationParameterKind.Float: writer.WriteFloat(animator?.GetFloat(name) ?? 0f); break;
                case AnimationParameterKind.Bool: writer.WriteBool(animator?.GetBool(name) ?? false); break;
                default: writer.WriteInt32(animator?.GetInteger(name) ?? 0); break;
            }
        }
    }

    public void ReadState(PacketReader reader, float interval)
    {
        int count = reader.ReadByte();
        if (count != parameters.Count) throw new MalformedMessageException($"{count} animation parameters where {parameters.Count} are declared");
        var animator = Find();
        float time = Math.Max(interval, 1e-3f);
        for (int i = 0; i < count; i++)
        {
            var (name, kind) = parameters[i];
            switch (kind)
            {
                case AnimationParameterKind.Float:
                    targets[i] = reader.ReadFiniteFloat();
                    speeds[i] = animator is null ? 0 : Math.Abs(targets[i] - animator.GetFloat(name)) / time;
                    break;
                case AnimationParameterKind.Bool:
                    bool flag = reader.ReadBool();
                    animator?.SetBool(name, flag);
                    break;
                default:
                    int number = reader.ReadInt32();
                    animator?.SetInteger(name, number);
                    break;
            }
        }
    }

    protected internal override void Update()
    {
        if ((view ??= GetComponent<NetworkView>()) is not { IsMine: false } || Find() is not { } animator) return;
        float step = Timing.Time.unscaledDeltaTime;
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i].Kind != AnimationParameterKind.Float) continue;
            float current = animator.GetFloat(parameters[i].Name);
            float delta = targets[i] - current;
            float move = speeds[i] * step;
            animator.SetFloat(parameters[i].Name, Math.Abs(delta) <= move ? targets[i] : current + Math.Sign(delta) * move);
        }
    }

    IAnimationParameters? Find()
    {
        if (Animator is null && !searched)
        {
            searched = true;
            Animator = GetComponentInChildren<IAnimationParameters>(includeInactive: true);
        }
        return Animator;
    }
}
