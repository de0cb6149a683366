// Start-up, top to bottom. The program builds the first scene, whose entry behaviour applies the
// engine settings (step 1), and then starts this chain on the context: each step below runs when the
// one above it is done, and nothing here blocks a frame. A step says it is done, or that it failed,
// through its StepRun and only there: done writes the step's timing line ("~~N.… 耗时", when the step
// has one) and starts the next step; a failure either stops start-up on the banner or raises the
// dialog whose retry runs the same step again. Steps 1 to 9 run synchronously, inside the start;
// the first waits are the SDK's answer and the language file started beside it.
// The bodies of the steps are the context's operations of the same names (GameContext.*.cs); calling
// one of those operations runs the chain from that step on. A run can end the chain early after a
// given step (EndAfter), so that tests and benchmarks of the first steps need no CDN.
using Engine.Core;
using Engine.Platform;

namespace Shell.Startup;

/// <summary>The ordered start-up steps of one context, and where a run of them stands.</summary>
public sealed class StartupChain
{
    private readonly StartupStep[] steps;

    internal StartupChain(GameContext ctx)
    {
        Context = ctx;
        steps =
        [
            // 2. Folders, server paths, the loaders' behaviour; the first timing call only records the start.
            new(StartupStepId.Activate, null, ctx.ActivateStep),
            // 3 to 5. User-interface roots, the loader, the script key, camera and screen, the packaged settings, the page.
            new(StartupStepId.InitContext, null, ctx.InitContextStep),
            // 6. The shell's text table for the build locale; done when it is loaded (at once: it ships with the shell).
            new(StartupStepId.InitLocalization, null, ctx.InitLocalizationStep),
            // 7. The alert window bound, the page started; done from the page's end event, inside its start.
            new(StartupStepId.InitLoadingPage, null, ctx.InitLoadingPageStep),
            // 8.
            new(StartupStepId.LoadSetting, null, run => run.Done()),
            // 9. The SDK initialises (done when it answered); the language package loads beside it until step 14.
            new(StartupStepId.InitSdk, "初始化SDK", ctx.InitSdkStep),
            // 9. The version check against the studio's server applies the remote settings; done from its end event.
            new(StartupStepId.CheckRemoteApk, "加载php配置", ctx.CheckRemoteApkStep),
            // 10. On iOS without a network, the no-connection dialog asks again every 50 ms until there is one.
            new(StartupStepId.OnCompleted, null, ctx.OnCompletedStep),
            // 11. The art, data and raw packages against the CDN roots; a failure can only end the application.
            new(StartupStepId.InitResourcePackages, "初始化资源包", ctx.InitResourcePackagesStep),
            // 12. The target versions, checked against the signed release record.
            new(StartupStepId.UpdateResourceVersion, "获取资源版本", ctx.UpdateResourceVersionStep),
            // 13. The manifests switched to the target versions; the cache is cleaned behind the steps after it.
            new(StartupStepId.UpdateResourcePackages, "更新资源清单", ctx.UpdateResourcePackagesStep),
            // 13 to 14. What the game's code and first screens need and the cache lacks, on the page's bar.
            new(StartupStepId.DownloadStartResources, null, ctx.DownloadStartResourcesStep),
            // 14. Hot-update assemblies, script blobs and protobuf schemas, joined with the language package of step 9.
            new(StartupStepId.LoadDll, "加载Data", ctx.LoadDllStep),
            // 15. The Lua state, with "ctx" in it.
            new(StartupStepId.InitLuaState, "解析Data", run => { ctx.InitLuaState(); run.Done(); }),
            // 15. The protobuf schemas, the sub-module scripts, the language package's version check.
            new(StartupStepId.LoadSubModule, "加载lua文件", ctx.LoadSubModuleStep),
            // 16. The start-up scripts, once per process.
            new(StartupStepId.DealSetupLuaFiles, "lua setup", ctx.DealSetupLuaFilesStep),
            // 16. The listed modules preload; one that does not load stops start-up.
            new(StartupStepId.PreloadLua, "lua预加载模块", ctx.PreloadLuaStep),
            // 17. The last text on the page and the game's asset manager.
            new(StartupStepId.InitSomething, null, ctx.InitSomethingStep),
            // 18 to 20. GameStart on the main camera's object; done once, before its first frame, it has called "Start"
            // of the Lua table "GameLuaStart" and added the per-frame Lua driver. From here on the Lua game runs.
            new(StartupStepId.GotoGame, null, ctx.GotoGameStep),
        ];
    }

    /// <summary>The context whose start-up this is.</summary>
    public GameContext Context { get; }

    /// <summary>The last step this run goes to; the whole chain when null.</summary>
    public StartupStepId? EndAfter { get; set; }

    /// <summary>
    /// Starts start-up once a scene with the entry behaviour is built: the entry behaviour that has not started yet
    /// hands itself to the context (step 1 on). Returns it, or null when there is none (a scene that runs on its own).
    /// </summary>
    public static GameEnter? Start(Runtime runtime, StartupStepId? endAfter = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Its object has already moved to the objects that survive scene loads, so the behaviours are searched, not the scene.
        var enter = runtime.Behaviours.OfType<GameEnter>().FirstOrDefault(e => e.context == null && !e.IsDestroyed);
        if (enter == null) return null;
        var ctx = ShellServices.Context;
        ctx.Startup.EndAfter = endAfter;
        enter.InitGameContext(ctx);
        return enter;
    }

    /// <summary>Runs the step and, as each is done, the ones after it.</summary>
    internal void RunFrom(StartupStepId id) => Run(Array.FindIndex(steps, s => s.Id == id));

    private void Run(int index)
    {
        var run = new StepRun(this, index);
        try { steps[index].Body(run); }
        catch (Exception e)
        {
            // A step that throws is a failure like any other: the banner says so instead of a page that stops moving.
            EngineLog.Exception(e);
            run.Fail("An error occurred: " + e.Message);
        }
    }

    internal void Done(int index)
    {
        var step = steps[index];
        if (step.Timing != null) Context.LogExcuTime(step.Timing);
        if (index + 1 == steps.Length)
        {
            EngineLog.Info("start-up done: the Lua game runs");
            return;
        }
        if (step.Id == EndAfter)
        {
            EngineLog.Info($"start-up ends after {step.Id} (a shorter chain for this run)");
            return;
        }
        Run(index + 1);
    }

    internal void Again(int index) => Run(index);

    private sealed record StartupStep(StartupStepId Id, string? Timing, Action<StepRun> Body);
}
