// The mini-game's sound: its music while either of its scenes is on screen, and an effect for what
// the player does, heard from the event bus (a merge, a spawn or an energy item used, a spawn
// refused, an order claimed, a piece bought) or played by the screens themselves (a button, a finished room, a tap
// that cannot be done). The clips come from the mini-game's package by name; the game's audio
// player cross-fades from the music before and is silent where there is no device.
using Engine.Core;

namespace MergeTwo;

/// <summary>Plays the mini-game's music and answers its events with effects.</summary>
public sealed class MiniGameAudio : Behaviour, IEventIconMerged, IEventOrderClaimed, IEventPiecePurchased, IEventUpdateTopPanel, IEventSpawnRefused
{
    // The run's mini-game registry, taken once when the engine creates this behaviour.
    private readonly GameContext registry = Shell.ShellServices.MiniGame;

    public const string BoardMusic = "music_board";
    public const string Click = "ui_click";
    public const string Merge = "sfx_merge";
    public const string Spawn = "sfx_spawn";
    public const string OrderDone = "sfx_order";
    public const string Purchase = "sfx_purchase";
    public const string RoomCompleted = "sfx_room";
    public const string Refused = "sfx_refuse";

    /// <summary>The music of the scene this behaviour is in.</summary>
    public string Music = BoardMusic;

    /// <summary>Seconds over which the music before it fades out and this one in.</summary>
    public float FadeSeconds = 1f;

    private EventBus? bus;

    protected override void Start()
    {
        bus = registry.GetInstance<EventBus>();
        bus?.Subscribe<IEventIconMerged>(this, 0);
        bus?.Subscribe<IEventOrderClaimed>(this, 0);
        bus?.Subscribe<IEventPiecePurchased>(this, 0);
        bus?.Subscribe<IEventUpdateTopPanel>(this, 0);
        bus?.Subscribe<IEventSpawnRefused>(this, 0);
        SceneObject.Runtime.Audio.PlayMusic(MiniGameArt.Clip(Music), FadeSeconds);
    }

    protected override void OnDestroy()
    {
        bus?.UnSubscribe<IEventIconMerged>(this);
        bus?.UnSubscribe<IEventOrderClaimed>(this);
        bus?.UnSubscribe<IEventPiecePurchased>(this);
        bus?.UnSubscribe<IEventUpdateTopPanel>(this);
        bus?.UnSubscribe<IEventSpawnRefused>(this);
    }

    /// <summary>Plays the effect of that name from the mini-game's package.</summary>
    public static void Play(string effect) => Engine.Core.Runtime.Current?.Audio.PlayEffect(MiniGameArt.Clip(effect));

    public void IconMerged(Icon icon) => Play(Merge);
    public void OrderClaimed(int id) => Play(OrderDone);
    public void PiecePurchased(int id, Transform star) => Play(Purchase);
    public void UpdateTopPanel() => Play(Spawn);
    public void SpawnRefused(Icon spawner) => Play(Refused);
}
