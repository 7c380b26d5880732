namespace Platform.Physics;

/// <summary>
/// A behaviour that wants to know when a collider starts and stops touching a trigger. It is called
/// when it sits on the trigger's object (with the collider that came in) or on the object of the
/// collider that came in or its body (with the trigger), and only while it is enabled and active.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
