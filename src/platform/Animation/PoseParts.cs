namespace Platform.Animation;

/// <summary>
/// The names of the parts of a figure that the pose clips move. Each part is a pivot: arms turn at the
/// shoulder, forearms at the elbow, legs at the hip, shins at the knee, the head at the neck; the torso
/// turns at the hips, and the body (the hips, carrying torso and legs) moves the whole figure. Angles are
/// Euler degrees on the part's own axes: a positive pitch swings a hanging limb forwards and tips an
/// upright part (torso, head, body) backwards; a positive roll swings a hanging limb towards +x.
/// </summary>
public static class PoseParts
{
    public const string Body = "Body";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string LeftArm = "LeftArm";
    public const string LeftForearm = "LeftForearm";
    public const string RightArm = "RightArm";
    public const string RightForearm = "RightForearm";
    public const string LeftLeg = "LeftLeg";
    public const string LeftShin = "LeftShin";
    public const string RightLeg = "RightLeg";
    public const string RightShin = "RightShin";

    public static readonly IReadOnlyList<string> All =
        [Body, Torso, Head, LeftArm, LeftForearm, RightArm, RightForearm, LeftLeg, LeftShin, RightLeg, RightShin];

    /// <summary>The parts above the hips, as a layer mask for arms and head over the legs' layer.</summary>
    public static readonly IReadOnlyList<string> UpperBody = [Torso, Head, LeftArm, LeftForearm, RightArm, RightForearm];
}
