// Web requests inside the running engine: with no queue given they complete through the runtime's
// frame loop, in its main-thread phase, on the thread that runs the frames.
using Engine.Core;
using Engine.Hosting;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class WebRequestFrameLoopTests(TestServer server) : IClassFixture<TestServer>
{
    private sealed class PhaseProbe : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void Update() => Events.Add("update " + Runtime.Current!.Time.FrameCount);
    }

    [Fact]
    public void Completion_arrives_in_the_main_thread_phase_of_a_frame()
    {
        using var host = new GameHost();
        var probe = new SceneObject("probe").AddComponent<PhaseProbe>();
        var frameThread = Environment.CurrentManagedThreadId;
        using var request = WebRequest.Get(server.Url("/text"));
        request.OnComplete(r => probe.Events.Add(
            $"done {host.Runtime.Time.FrameCount} {host.Runtime.CurrentPhase} {Environment.CurrentManagedThreadId == frameThread} {r.Text}"));
        request.Send();

        Assert.True(host.RunUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)));

        var done = Assert.Single(probe.Events, e => e.StartsWith("done"));
        var frame = int.Parse(done.Split(' ')[1]);
        Assert.Equal($"done {frame} MainThreadQueue True héllo wörld", done);
        // Within its frame the completion comes before the behaviours' updates.
        Assert.Equal(probe.Events.IndexOf(done) + 1, probe.Events.IndexOf($"update {frame}"));
    }

    [Fact]
    public void Observable_get_completes_through_the_frame_loop()
    {
        using var host = new GameHost();
        string? text = null;
        var completed = false;
        using var subscription = ObservableWebRequest.GetText(server.Url("/bom")).Subscribe(t => text = t, () => completed = true);

        Assert.True(host.RunUntilReal(() => completed, TimeSpan.FromSeconds(10)));
        Assert.Equal("abc", text);
    }
}
