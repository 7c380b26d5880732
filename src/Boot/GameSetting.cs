namespace Game.Boot;

/// <summary>How a setting's text is checked and shown.</summary>
internal enum GameSettingKind
{
    /// <summary>Any text, trimmed.</summary>
    Text,
    /// <summary>Any text, kept exactly; never shown in logs or <see cref="object.ToString"/>.</summary>
    Secret,
    /// <summary>Empty or an absolute http/https address.</summary>
    Url,
    /// <summary>A whole number from 1 to 65535.</summary>
    Port,
}

/// <summary>One setting: its key in the settings file, its environment variable, and how to read and set it.</summary>
internal sealed record GameSetting(
    string Key,
    string Variable,
    GameSettingKind Kind,
    Func<GameSettings, object> Get,
    Func<GameSettings, object, GameSettings> With);
