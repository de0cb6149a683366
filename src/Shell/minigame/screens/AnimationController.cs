// The purchase sequence of the lobby. When a piece is bought: a star flies from the counter to the
// card that was paid, the shop's bar runs to the new count, the shop closes and the piece grows into
// the room; when that was the room's last piece, the room is completed (its rewards queued and
// saved), the reward popup waits for the player, and the next room takes the stage. A blocker keeps
// the player from starting anything else meanwhile, except closing the reward popup.
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace MergeTwo;

/// <summary>Plays the purchase sequence and shows the current room.</summary>
public sealed class AnimationController : Behaviour, IEventPiecePurchased
{
    /// <summary>Where the flying star starts (the star counter).</summary>
    public Transform? StartMarker;
    /// <summary>The flying star.</summary>
    public SceneObject? Star;
    /// <summary>Seconds the star flies.</summary>
    public float StarFlightDuration = 0.6f;
    public TopPanel? TopPanel;
    /// <summary>Shields the screen from the pointer while the sequence runs.</summary>
    public SceneObject? Blocker;
    public PurchasePiecesPopup? PurchasePiecesPopup;
    public List<PieceView> PieceViews = new();
    public AreaButton? AreaButton;
    public RewardPopup? RewardPopup;
    /// <summary>One object per room, indexed like the configuration's rooms.</summary>
    public List<SceneObject> Rooms = new();

    private ScreenServices? services;
    private Routine? sequence;

    /// <summary>Whether a purchase sequence is running.</summary>
    public bool IsPlaying => sequence is { IsDone: false };

    protected override void Start()
    {
        services = ScreenServices.Take(this);
        if (services is not { } s) return;
        s.Bus.Subscribe<IEventPiecePurchased>(this, 0);
        Blocker?.SetActive(false);
        Star?.SetActive(false);
        ShowCurrentRoom();
        // A room finished while the lobby was not on screen (its completion found at start-up) still gets its celebration.
        if (s.State.IsRoomCompleted) sequence = StartRoutine(Celebrate());
    }

    protected override void OnDestroy() => services?.Bus.UnSubscribe<IEventPiecePurchased>(this);

    /// <summary>A piece was bought: its sequence plays unless its appearance was played already.</summary>
    public void PiecePurchased(int id, Transform star)
    {
        if (services is not { } s || !Logic.Room.IsShouldShowAnimation(id, s.State)) return;
        sequence = StartRoutine(Sequence(id, star));
    }

    private IEnumerator Sequence(int id, Transform star)
    {
        var s = services!.Value;
        Blocker?.SetActive(true);
        TopPanel?.Display();
        yield return FlyStar(star);
        if (PurchasePiecesPopup != null) yield return PurchasePiecesPopup.ProgressAnimation();
        yield return new WaitSeconds(0.5f);
        PurchasePiecesPopup?.HidePopup();
        AreaButton?.Display();
        var view = PieceViews.Find(v => v.ID == id);
        if (view != null) yield return view.ShowAnimations();
        else Logic.Room.AnimatePiece(id, s.State);
        if (RoomCompletion.TryComplete(s.State, s.Config)) yield return Celebrate();
        ShowCurrentRoom();
        Blocker?.SetActive(false);
    }

    // The reward popup of the room just finished, then the clean-up once the player has closed it.
    private IEnumerator Celebrate()
    {
        var s = services!.Value;
        MiniGameAudio.Play(MiniGameAudio.RoomCompleted);
        RewardPopup?.Show();
        Blocker?.SetActive(false);
        if (RewardPopup != null) yield return new WaitWhile(() => RewardPopup.IsOpen);
        Blocker?.SetActive(true);
        Logic.Room.RoomAnimationPlayed(s.State);
        AreaButton?.Display();
        ShowCurrentRoom();
        Blocker?.SetActive(false);
    }

    private IEnumerator FlyStar(Transform target)
    {
        if (Star is null || Star.GetComponent<RectNode>() is not { } node) yield break;
        Star.SetActive(true);
        float t = 0;
        while (t < StarFlightDuration)
        {
            // Both ends are read every frame: either may move while the star flies.
            var from = StartMarker != null ? ScreenKit.ScreenCentre(StartMarker.SceneObject) : Vector2.Zero;
            var to = ScreenKit.ScreenCentre(target.SceneObject);
            ScreenKit.MoveToScreenPoint(node, from + (to - from) * (t / StarFlightDuration));
            yield return null;
            t += SceneObject.Runtime.Time.DeltaTime;
        }
        Star.SetActive(false);
    }

    /// <summary>Shows the room being decorated (the last one once all are finished) and hides the others.</summary>
    public void ShowCurrentRoom()
    {
        if (services is not { } s) return;
        var current = Math.Min(s.State.CurrentRoom, Rooms.Count - 1);
        for (var i = 0; i < Rooms.Count; i++) Rooms[i].SetActive(i == current);
    }
}
