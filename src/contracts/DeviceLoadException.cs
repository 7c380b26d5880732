namespace Game.Contracts;

/// <summary>The game folder given to <see cref="Devices.Create(string, DeviceOptions)"/> cannot make a device.</summary>
public sealed class DeviceLoadException : Exception
{
    public DeviceLoadException(string message) : base(message) { }

    public DeviceLoadException(string message, Exception inner) : base(message, inner) { }
}
