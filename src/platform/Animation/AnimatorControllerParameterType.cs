namespace Platform.Animation;

/// <summary>The kinds of animation parameters. A trigger is a bool that the transition using it sets back to false.</summary>
public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
