namespace Platform.Physics;

/// <summary>The volume of a <see cref="TriggerSensor"/>.</summary>
public enum SensorShape { Sphere, Box }
