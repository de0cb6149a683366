// The mini-game's behaviours that its scene and template documents may name, on the documents'
// allow-list. Registering twice is harmless.
using Engine.Assets.Documents;

namespace MergeTwo;

/// <summary>Puts the mini-game's behaviours on the document allow-list.</summary>
public static class MiniGameComponents
{
    /// <summary>Registers every mini-game behaviour under its class name.</summary>
    public static void Register()
    {
        // The key is the bare class name, here "Installer", taken by nameof at compile time.
        // Renaming a class therefore changes its key, and documents that use the old name must
        // change with it.
        ComponentRegistry.Register<Installer>(nameof(Installer));
        ComponentRegistry.Register<SaveStateComponent>(nameof(SaveStateComponent));
        ComponentRegistry.Register<MiniGameAudio>(nameof(MiniGameAudio));
        ComponentRegistry.Register<MiniGameText>(nameof(MiniGameText));
        ComponentRegistry.Register<EnergyRescue>(nameof(EnergyRescue));
        // Only the behaviour gets an entry; LifecycleEvents, which holds its callback lists, is a
        // plain class and not a Behaviour.
        ComponentRegistry.Register<LifecycleEventsComponent>(nameof(LifecycleEventsComponent));
        ComponentRegistry.Register<InputController>(nameof(InputController));
        ComponentRegistry.Register<TapController>(nameof(TapController));
        // GameSceneViewController looks for an IconView at the root of the cell template and stops
        // the board layout when there is none, so the template depends on this entry.
        ComponentRegistry.Register<IconView>(nameof(IconView));
        ComponentRegistry.Register<GrabberIconView>(nameof(GrabberIconView));
        ComponentRegistry.Register<Grabber>(nameof(Grabber));
        ComponentRegistry.Register<FieldView>(nameof(FieldView));
        ComponentRegistry.Register<FlyIconAnimator>(nameof(FlyIconAnimator));
        ComponentRegistry.Register<RechargeController>(nameof(RechargeController));
        ComponentRegistry.Register<RechargeView>(nameof(RechargeView));
        ComponentRegistry.Register<RemoveIconController>(nameof(RemoveIconController));
        ComponentRegistry.Register<RewardController>(nameof(RewardController));
        ComponentRegistry.Register<LobbyController>(nameof(LobbyController));
        ComponentRegistry.Register<GameSceneViewController>(nameof(GameSceneViewController));
        ComponentRegistry.Register<BackButton>(nameof(BackButton));
        ComponentRegistry.Register<EmissiveSprite>(nameof(EmissiveSprite));
        ComponentRegistry.Register<PopupBlurCamera>(nameof(PopupBlurCamera));
        ComponentRegistry.Register<BoardHoverOutline>(nameof(BoardHoverOutline));
        // nameof keeps only the last part of a qualified name, so the key is "PointerOutline"
        // without its namespace. A class of the same name from another namespace would produce the
        // same key.
        ComponentRegistry.Register<Shell.Rendering.PointerOutline>(nameof(Shell.Rendering.PointerOutline));
    }
}
