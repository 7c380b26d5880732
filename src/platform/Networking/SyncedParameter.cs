namespace Platform.Networking;

/// <summary>An animation parameter that <see cref="NetworkAnimationSync"/> carries.</summary>
public readonly record struct SyncedParameter(string Name, AnimationParameterKind Kind);
