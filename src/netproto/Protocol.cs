namespace NetProto;

/// <summary>
/// The room protocol's constants and the rules for names, shared by the server and the client so both
/// refuse the same things. View ids: 1 to <see cref="ViewIdsPerPlayer"/> − 1 belong to the scene (the same
/// objects on every device, owned by the master); player n spawns ids from n × <see cref="ViewIdsPerPlayer"/> + 1.
/// </summary>
public static class Protocol
{
    /// <summary>"ZCRS": opens every connection request.</summary>
    public const uint Magic = 0x5352435A;

    /// <summary>Raised whenever the packets change in a way older peers cannot read.</summary>
    public const ushort Version = 1;

    public const int ViewIdsPerPlayer = 100_000;

    /// <summary>Player numbers stay below this, so every view id fits a 32-bit integer.</summary>
    public const int MaxPlayerNumber = int.MaxValue / ViewIdsPerPlayer - 1;

    public const int MaxGameVersionBytes = 32;
    public const int MaxRoomNameBytes = 64;
    public const int MaxPropertyKeyBytes = 32;
    public const int MaxPropertyValueBytes = 256;
    public const int MaxProperties = 16;
    public const int MaxMethodNameBytes = 64;
    public const int MaxTemplateBytes = 128;
    public const int MaxSceneNameBytes = 128;
    public const int MaxReasonBytes = 256;
    public const int MaxArguments = 16;
    public const int MaxTextArgumentBytes = 8192;
    public const int MaxArrayLength = 4096;
    public const int MaxStateEntries = 64;
    public const int MaxStateBytesPerView = 1024;
    public const int MaxListedRooms = 500;

    /// <summary>The largest packet either side ever accepts, whatever a server's own, smaller limit.</summary>
    public const int MaxPacketBytes = 64 * 1024;

    public static bool IsSceneViewId(int viewId) => viewId is > 0 and < ViewIdsPerPlayer;

    /// <summary>The player a spawned view id belongs to; 0 for a scene view, -1 for an id no one may use.</summary>
    public static int OwnerOfViewId(int viewId)
    {
        if (viewId <= 0) return -1;
        if (viewId % ViewIdsPerPlayer == 0) return -1;
        return viewId / ViewIdsPerPlayer;
    }

    /// <summary>A room name: 1 to 64 bytes, no control characters, no blanks at either end.</summary>
    public static bool IsValidRoomName(string name) => IsPlainText(name, MaxRoomNameBytes) && name.Trim().Length == name.Length;

    public static bool IsValidPropertyKey(string key) => IsPlainText(key, MaxPropertyKeyBytes);

    /// <summary>A remote call's name: letters, digits and underscores, not starting with a digit.</summary>
    public static bool IsValidMethodName(string name)
    {
        if (name.Length is 0 or > MaxMethodNameBytes || char.IsAsciiDigit(name[0])) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        return true;
    }

    /// <summary>An object template or scene name: plain text with no "..", no leading '/' and no backslash.</summary>
    public static bool IsValidAssetName(string name, int maxBytes)
        => IsPlainText(name, maxBytes) && !name.Contains("..", StringComparison.Ordinal) && !name.StartsWith('/') && !name.Contains('\\');

    /// <summary>1 to <paramref name="maxBytes"/> UTF-8 bytes with no control characters.</summary>
    public static bool IsPlainText(string text, int maxBytes)
    {
        if (text.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(text) > maxBytes) return false;
        foreach (char c in text)
            if (char.IsControl(c)) return false;
        return true;
    }
}
