// The one place a room is completed: the check, the reward items and the save happen together, so a
// finished room and its rewards reach the save file at once. The installer runs it after loading (a
// purchase of the last piece may have been saved without its completion) and the purchase sequence
// of the lobby runs it after each purchase.
namespace MergeTwo;

/// <summary>Completes the current room when all its pieces are bought, queues its rewards and saves.</summary>
public static class RoomCompletion
{
    /// <summary>Completes the current room if it is done; true when it did. Saves to the save path when saving is on.</summary>
    public static bool TryComplete(State state, Config config) => TryComplete(state, config, Constant.SavePath);

    /// <summary>Completes the current room if it is done, saving to <paramref name="savePath"/>; true when it did.</summary>
    public static bool TryComplete(State state, Config config, string savePath)
    {
        if (!Logic.Room.CompleteRoom(state, config)) return false;
        if (config.IsSaveState) FileManager.SaveState(state, savePath);
        return true;
    }
}
