// A renderer asset that cannot be read must not leave the window black or fill the log frame after
// frame: the failure is reported once and the frames are drawn plainly.
using Engine.Platform;
using Engine.Rendering;
using Shell.Rendering;

namespace Shell.Tests.Rendering;

public sealed class PipelineExecutorTests
{
    private sealed class CountingExecutor : IDrawListExecutor
    {
        public int Frames;
        public void Execute(DrawList frame) => Frames++;
    }

    [Fact]
    public void A_pipeline_that_cannot_be_built_is_reported_once_and_the_frames_are_drawn_plainly()
    {
        using var logs = new LogCapture();
        int attempts = 0;
        var plain = new CountingExecutor();
        using var executor = new PipelineExecutor(create: () =>
        {
            attempts++;
            throw new InvalidDataException("renderer asset 'ShellRenderer.json': unknown feature type 'Evil.Type, System'");
        }, plainDrawing: plain);

        for (int i = 0; i < 5; i++) executor.Execute(new DrawList());

        Assert.Equal(1, attempts);
        Assert.Equal(5, plain.Frames);
        Assert.Null(executor.Pipeline);
        Assert.Contains("unknown feature type", executor.Failure);
        Assert.Single(logs.Entries, e => e.Message.StartsWith("the render pipeline cannot be built", StringComparison.Ordinal));
    }
}
