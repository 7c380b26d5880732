using System.Buffers;
using System.Globalization;
using System.Text;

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

    /// <summary>A room name: a name (<see cref="IsValidName"/>) of up to 64 bytes.</summary>
    public static bool IsValidRoomName(string name) => IsValidName(name, MaxRoomNameBytes);

    public static bool IsValidPropertyKey(string key) => IsPlainText(key, MaxPropertyKeyBytes);

    /// <summary>A property's value (the player's name above all): a name, or empty, which removes the property.</summary>
    public static bool IsValidPropertyValue(string value) => value.Length == 0 || IsValidName(value, MaxPropertyValueBytes);

    /// <summary>A game version: a name of up to 32 bytes, so two versions that look the same are the same.</summary>
    public static bool IsValidGameVersion(string version) => IsValidName(version, MaxGameVersionBytes);

    /// <summary>
    /// What people read as a name: plain text (<see cref="IsPlainText"/>) that neither starts nor ends with a
    /// blank, so two names that look the same are the same.
    /// </summary>
    public static bool IsValidName(string text, int maxBytes)
        => IsPlainText(text, maxBytes) && !char.IsWhiteSpace(text[0]) && !char.IsWhiteSpace(text[^1]);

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

    /// <summary>
    /// 1 to <paramref name="maxBytes"/> UTF-8 bytes of whole characters, none of them hidden
    /// (<see cref="IsHidden"/>): what every device shows the same way and the log shows as it is.
    /// </summary>
    public static bool IsPlainText(string text, int maxBytes)
    {
        if (text.Length == 0) return false;
        int bytes = 0;
        for (var rest = text.AsSpan(); !rest.IsEmpty;)
        {
            if (Rune.DecodeFromUtf16(rest, out var rune, out int used) != OperationStatus.Done || IsHidden(rune)) return false;
            bytes += rune.Utf8SequenceLength;
            rest = rest[used..];
        }
        return bytes <= maxBytes;
    }

    /// <summary>
    /// A character that is not seen, or that changes how the text around it is shown: control characters,
    /// format characters (bidirectional marks and overrides, zero-width spaces and joiners, the byte-order mark,
    /// the soft hyphen), line and paragraph separators, variation selectors and the other characters that are
    /// drawn as nothing.
    /// </summary>
    public static bool IsHidden(Rune rune)
    {
        if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return true;
        return rune.Value is 0x034F or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or (>= 0x180B and <= 0x180F) or 0x3164
            or (>= 0xFE00 and <= 0xFE0F) or 0xFFA0 or (>= 0xFFF0 and <= 0xFFF8) or (>= 0x1BCA0 and <= 0x1BCA3)
            or (>= 0x1D173 and <= 0x1D17A) or (>= 0xE0000 and <= 0xE0FFF);
    }
}
