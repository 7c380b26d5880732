namespace Platform.Rendering;

/// <summary>
/// Built-in shapes, at their standard sizes: cube 1 unit; sphere 1 across; cylinder and capsule 1 across
/// and 2 high; plane 10 by 10 facing up; quad 1 by 1 facing +Z (away from its forward); cone 1 across
/// and 1 high, tip up. All are centred on the origin.
/// </summary>
public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Cone }
