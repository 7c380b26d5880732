using Game.Ui.Synth;
using Platform.Audio;

namespace Game.Ui;

/// <summary>
/// Every sound of the game, made in code (see <c>Game.Ui.Synth</c>). Each clip is created once per run on
/// first use and its samples are only made when something plays it through a sound device or reads
/// them, so asking for a clip costs nothing. Music and the musical stings are kept in the audio cache
/// of the user's data folder after the first time.
/// <para>The parts of the game take the clips they play from here: the gun's shot, empty click and
/// reload; the zombie's growls, attack roars, death and hit; the bite of the player's display; doors,
/// the exit, the pickups, the wave alarm; the typing, scanning, coin and counting sounds.</para>
/// </summary>
public static class SoundBank
{
    static readonly Lazy<AudioClip[]> musicLayers = new(() => MainTheme.Layers.Select(mix => MusicRenderer.Clip(MainTheme.Score, mix)).ToArray());
    static readonly Lazy<AudioClip> bonusTrack = new(() => MusicRenderer.Clip(BonusTheme.Score, BonusTheme.Mix));
    static readonly Lazy<AudioClip> finalTrack = new(() => MusicRenderer.Clip(FinalTheme.Score, FinalTheme.Mix));
    static readonly Lazy<AudioClip> gameOver = new(() => MusicRenderer.Clip(Stings.GameOver, Stings.GameOverMix));
    static readonly Lazy<AudioClip> antidote = new(() => MusicRenderer.Clip(Stings.Antidote, Stings.AntidoteMix));

    static readonly Lazy<AudioClip> button = new(InterfaceSounds.Button);
    static readonly Lazy<AudioClip> button2 = new(InterfaceSounds.Button2);
    static readonly Lazy<AudioClip> button3 = new(InterfaceSounds.Button3);
    static readonly Lazy<AudioClip> pop = new(InterfaceSounds.Pop);
    static readonly Lazy<AudioClip> cancel = new(InterfaceSounds.Cancel);

    static readonly Lazy<AudioClip> laserShot = new(CombatSounds.LaserShot);
    static readonly Lazy<AudioClip> emptyClick = new(CombatSounds.EmptyClick);
    static readonly Lazy<AudioClip> reload = new(CombatSounds.Reload);
    static readonly Lazy<AudioClip[]> growls = new(CombatSounds.Growls);
    static readonly Lazy<AudioClip[]> attackRoars = new(CombatSounds.AttackRoars);
    static readonly Lazy<AudioClip> zombieDeath = new(CombatSounds.ZombieDeath);
    static readonly Lazy<AudioClip> damageSplat = new(CombatSounds.DamageSplat);
    static readonly Lazy<AudioClip> bite = new(CombatSounds.Bite);
    static readonly Lazy<AudioClip> hologramDeath = new(CombatSounds.HologramDeath);

    static readonly Lazy<AudioClip> doorOpen = new(LevelSounds.DoorOpen);
    static readonly Lazy<AudioClip> doorClose = new(LevelSounds.DoorClose);
    static readonly Lazy<AudioClip> finalDoorOpen = new(LevelSounds.FinalDoorOpen);
    static readonly Lazy<AudioClip> finalDoorFail = new(LevelSounds.FinalDoorFail);
    static readonly Lazy<AudioClip> alarm = new(LevelSounds.Alarm);
    static readonly Lazy<AudioClip> typing = new(LevelSounds.Typing);
    static readonly Lazy<AudioClip> scan = new(LevelSounds.Scan);
    static readonly Lazy<AudioClip> pickKey = new(LevelSounds.PickKey);
    static readonly Lazy<AudioClip> pickMedkit = new(LevelSounds.PickMedkit);
    static readonly Lazy<AudioClip> coins = new(LevelSounds.Coins);
    static readonly Lazy<AudioClip> recount = new(LevelSounds.Recount);

    /// <summary>
    /// The music: versions of one looping piece of equal length that share a timeline, by layer number:
    /// 0 menu, 1 mode and player choice, 2 lobby and scanning, 3 still, 4 ready and game start, 5 full
    /// intensity, 6 exploring the level, 7 beaten down.
    /// </summary>
    public static IReadOnlyList<AudioClip> MusicLayers => musicLayers.Value;

    /// <summary>The bonus run's track (loops).</summary>
    public static AudioClip BonusTrack => bonusTrack.Value;

    /// <summary>The closing animation's track (about 19 s, rising to a fanfare at 6.4 s).</summary>
    public static AudioClip FinalTrack => finalTrack.Value;

    /// <summary>The exterior introduction's music: the still version of the piece.</summary>
    public static AudioClip ExteriorMusic => MusicLayers[3];

    public static AudioClip GameOver => gameOver.Value;
    public static AudioClip AntidoteFanfare => antidote.Value;

    /// <summary>The interface sounds, in the order of <see cref="SoundClip"/>.</summary>
    public static AudioClip Button => button.Value;
    public static AudioClip Button2 => button2.Value;
    public static AudioClip Button3 => button3.Value;
    public static AudioClip Pop => pop.Value;
    public static AudioClip Cancel => cancel.Value;

    public static AudioClip LaserShot => laserShot.Value;
    public static AudioClip EmptyClick => emptyClick.Value;
    /// <summary>The gun's reload, also played when a player gets ready in the lobby.</summary>
    public static AudioClip Reload => reload.Value;
    public static IReadOnlyList<AudioClip> ZombieGrowls => growls.Value;
    public static IReadOnlyList<AudioClip> ZombieAttackRoars => attackRoars.Value;
    public static AudioClip ZombieDeath => zombieDeath.Value;
    public static AudioClip DamageSplat => damageSplat.Value;
    /// <summary>A zombie's bite on the local player.</summary>
    public static AudioClip Bite => bite.Value;
    /// <summary>A training hologram shot in the AR anteroom.</summary>
    public static AudioClip HologramDeath => hologramDeath.Value;

    public static AudioClip DoorOpen => doorOpen.Value;
    public static AudioClip DoorClose => doorClose.Value;
    public static AudioClip FinalDoorOpen => finalDoorOpen.Value;
    public static AudioClip FinalDoorFail => finalDoorFail.Value;
    /// <summary>The alarm of a zombie wave starting in the player's room.</summary>
    public static AudioClip Alarm => alarm.Value;
    /// <summary>Text typing itself in (about 0.8 s).</summary>
    public static AudioClip Typing => typing.Value;
    public static AudioClip Scan => scan.Value;
    public static AudioClip PickKey => pickKey.Value;
    public static AudioClip PickMedkit => pickMedkit.Value;
    public static AudioClip PickAmmo => Reload;
    public static AudioClip Coins => coins.Value;
    /// <summary>The score panel counting up (about 1.5 s).</summary>
    public static AudioClip Recount => recount.Value;

    /// <summary>Every clip above, each once: for tools, tests and warming up.</summary>
    public static IEnumerable<AudioClip> All()
    {
        foreach (var c in MusicLayers) yield return c;
        yield return BonusTrack;
        yield return FinalTrack;
        yield return GameOver;
        yield return AntidoteFanfare;
        foreach (var c in Effects()) yield return c;
    }

    /// <summary>The short sounds (everything but the music and the stings).</summary>
    public static IEnumerable<AudioClip> Effects()
    {
        AudioClip[] single =
        [
            Button, Button2, Button3, Pop, Cancel, LaserShot, EmptyClick, Reload, ZombieDeath, DamageSplat, Bite, HologramDeath,
            DoorOpen, DoorClose, FinalDoorOpen, FinalDoorFail, Alarm, Typing, Scan, PickKey, PickMedkit, Coins, Recount,
        ];
        return single.Concat(ZombieGrowls).Concat(ZombieAttackRoars);
    }
}
