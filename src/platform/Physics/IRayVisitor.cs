namespace Platform.Physics;

/// <summary>What a ray walk through the broad phase does with each collider it reaches.</summary>
internal interface IRayVisitor
{
    /// <summary>Tests the collider; returns how far along the ray the search must still go.</summary>
    float Visit(Collider collider, float limit);
}
