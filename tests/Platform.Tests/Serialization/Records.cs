/*
 * Plain field-only records that the JSON tests write and read. Their declaration order and initial
 * values are part of the expected results, so reordering fields or changing a default breaks tests
 * elsewhere.
 */
using System.Numerics;
using Platform.Core;

namespace Platform.Tests.Serialization;

// Small records shaped like the ones the game sends between devices and keeps in its profile.

public enum Situation { GODMODE, INFINITE_AMMO, SCANNER, INJURED, DISARMED, BLIND, NOEFFECT, NONE }

public class Card
{
    /// <summary>
    /// NONE is the last member, 7, so a default kept on a missing field can be told from a zeroed
    /// one, which would be GODMODE.
    /// </summary>
    public Situation situation = Situation.NONE;
    public bool[] handicapAffectedPlayers = new bool[4];
    public int damagePerBullet = 1;
}

public class PlayerData
{
    public string? name;
    public int selectedChar;
    public int selectedColor;
    public bool isMaster;
}

public class FirePlayerData
{
    public string name = "";
    public int wallet;
    public string missionsUnlocked = "";
    public string cardsUnlocked = "";
    public string charactersUnlocked = "";
}

public class Pose
{
    public Vector3 position;
    /// <summary>
    /// Identity has w = 1; a default Quaternion would be all zeros.
    /// </summary>
    public Quaternion rotation = Quaternion.Identity;
}

public class Everything
{
    public byte small;
    public long big;
    public ulong huge;
    public float f;
    public double d;
    public string? text;
    public Situation situation;
    public int? maybe;
    public Vector2 flat;
    public Color tint = Color.white;
    public List<Vector3> path = new();
    public Pose? pose;
    public Pose[] poses = [];
    public int[][] grid = [];
}

/// <summary>
/// Only shown and last qualify for writing. Each member between them has a different reason to be
/// left out.
/// </summary>
public class Described
{
    public int shown = 1;
    public int Property { get; set; } = 2;
    public readonly int fixedValue = 3;
    [NonSerialized] public int notSent = 4;
    public GameObject? sceneReference;
    public Dictionary<string, int> table = new() { ["a"] = 1 };
    public static int shared = 5;
    public DateTime when = DateTime.UnixEpoch;
    int hidden = 6;
    public int last = 7;

    public int Hidden => hidden;
}

public class Living
{
    public int health = 3;
}

public class Shooter : Living
{
    public int ammo = 10;
}

public class Link
{
    public int id;
    /// <summary>
    /// Can point back to its own record, which lets a test build an endless loop.
    /// </summary>
    public Link? next;
}
