// A steady frame of the full board allocates nothing: every cell filled, the pointer resting over the
// board, over a cell's widget-free picture and over the interface (the top panel), with the frame
// loop, the board's behaviours, the event system and the draw list all running. A frame that
// allocates makes the collector run during play, which a player sees as a stutter.
using System.Numerics;
using MergeTwo;

namespace Shell.Tests.MiniGame.Board;

public sealed class SteadyFrameTests : MiniGameSession
{
    [Fact]
    public void A_steady_frame_of_a_full_board_allocates_nothing_wherever_the_pointer_rests()
    {
        StartFrom(Fresh());
        Open();
        var kinds = Config.IconTypeConfigs.Where(c => !Logic.IsSpawner(c.IconType)).ToList();
        var spawners = Config.IconTypeConfigs.Where(c => Logic.IsSpawner(c.IconType)).ToList();
        int i = 0;
        foreach (var cell in State.Cells())
        {
            var kind = cell.Pos.x == 8 ? spawners[cell.Pos.y % spawners.Count] : kinds[i++ % kinds.Count];
            cell.IconType = kind.IconType;
            cell.Value = i % kind.Sprites.Count;
            cell.Capacity = 5;
        }
        Bus.Emmit<IEventFieldUpdate>(s => s.UpdateView());

        foreach (var rest in new[] { ScreenOf(4, 3), ScreenOf(8, 0), new Vector2(150, 50), new Vector2(1270, 710) })
        {
            Pointer.MoveTo(rest);
            // A few frames for the hover to settle and the lists of the frame to reach their size.
            Host.StepFrames(10);
            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.StepFrames(20);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"20 frames with the pointer at {rest} allocated {allocated} bytes");
        }
    }
}
