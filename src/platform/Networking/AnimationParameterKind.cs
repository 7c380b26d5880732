/*
 * Distinguishes the three value types that IAnimationParameters reads and writes.
 */
namespace Platform.Networking;

/// <summary>
/// Numbered by position (Float 0, Bool 1, Int 2), so reordering changes values.
/// </summary>
public enum AnimationParameterKind : byte { Float, Bool, Int }
