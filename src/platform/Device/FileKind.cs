namespace Platform.Device;

/// <summary>What stands at a path (a symbolic link counts as what it leads to).</summary>
public enum FileKind
{
    /// <summary>Nothing.</summary>
    Missing,
    /// <summary>An ordinary file: the only kind that is opened.</summary>
    Regular,
    Directory,
    /// <summary>A named pipe (FIFO): opening it waits for a writer, reading it may never end.</summary>
    Pipe,
    Socket,
    CharacterDevice,
    BlockDevice,
    /// <summary>A symbolic link whose target does not exist.</summary>
    DanglingLink,
    /// <summary>Something that could not be looked at (a folder on the way that may not be entered, a loop of links ...).</summary>
    Unknown,
}
