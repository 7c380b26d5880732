namespace Platform.Networking;

/// <summary>
/// Marks a method of a component that other devices may call by name through the object's
/// <see cref="NetworkView"/>. Only marked methods can be called; the parameters are the call's arguments
/// in order, optionally followed by a <see cref="RemoteCallInfo"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute
{
}
