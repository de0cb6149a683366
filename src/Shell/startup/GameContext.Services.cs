// The context's services for the game scripts and the start-up steps: frame-delayed calls through the
// loader, the network type, the version-check time gate, start-up timing lines, screen metrics and
// the calls the game makes to collect garbage or let go of start-up resources.
using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Game.Logic;

namespace Shell.Startup;

public sealed partial class GameContext
{
    /// <summary>The wall clock for timing lines and the time gate; the running engine's unless set.</summary>
    public TimeProvider WallClock
    {
        get => wallClock ?? Runtime.Current?.Clock ?? TimeProvider.System;
        set => wallClock = value;
    }

    private TimeProvider? wallClock;

    /// <summary>Runs <paramref name="action"/> on the next frame through the loader.</summary>
    public void InvokeNextFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (loaderManager == null)
        {
            Log.Error("LoaderManager还没有初始化!");
            return;
        }
        loaderManager.InvokeNextFrame(action);
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="count"/> frames through the loader (at once for 0 or less).</summary>
    public void InvokeNextNFrame(Action action, int count)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (loaderManager == null)
        {
            Log.Error("LoaderManager还没有初始化!");
            return;
        }
        loaderManager.InvokeNextNFrame(action, count);
    }

    /// <summary>"NONE", "4G" or "WIFI" from the engine's reachability.</summary>
    public string GetNetworkType() => Application.InternetReachability switch
    {
        NetworkReachability.ReachableViaCarrierDataNetwork => "4G",
        NetworkReachability.ReachableViaLocalAreaNetwork => "WIFI",
        _ => "NONE",
    };

    /// <summary>Whether the version check may run now: true unless a parsable "nocheck_time" lies in the future.</summary>
    public bool CheckHttpTime()
    {
        var s = Session.Switches.NoCheckHttpTime;
        if (string.IsNullOrEmpty(s)) return true;
        if (!DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var notBefore)) return true;
        return WallClock.LocalNow() >= notBefore;
    }

    /// <summary>Writes a start-up timing line; the first call only records the start.</summary>
    public void LogExcuTime(string msg)
    {
        long now = WallClock.GetUtcNow().ToUnixTimeMilliseconds();
        if (startTime == 0)
        {
            startTime = now;
            firstStartTime = now;
            return;
        }
        startIndex++;
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "~~{0}.{1} 耗时：{2}ms [{3}]ms", startIndex, msg, now - startTime, now - firstStartTime));
        startTime = now;
    }

    /// <summary>Whether the network is IPv6 only; the platform feature of that name.</summary>
    public bool IsIpv6() => Shell.Platform.PlatformFeature.IsIpv6();

    /// <summary>Runs a full managed garbage collection.</summary>
    public void GCCollect() => GC.Collect();

    /// <summary>Waits until the finalisers of collected objects have run.</summary>
    public void GCWaitForPendingFinalizers() => GC.WaitForPendingFinalizers();

    /// <summary>Does nothing: the shell records no bundle use that could be stopped.</summary>
    public void StopRecord() { }

    /// <summary>Does nothing: the init package stays for the life of the process.</summary>
    public void DestroyInitPackage() { }

    /// <summary>Landscape-normalised screen size, camera offsets and scales against 1280 x 720.</summary>
    public void CalcScreen()
    {
        var size = Engine.World.Screen.Size;
        int width = (int)size.X, height = (int)size.Y;
        // A window minimised at start reports no area; the reference size stands in.
        if (width <= 0 || height <= 0) (width, height) = (1280, 720);
        int w = width > height ? width : height;
        int h = width > height ? height : width;
        screenWidth = w;
        screenHeight = h;
        cameraOffsetX = (float)(4.0 / h * (w * 0.5));
        cameraOffsetY = (float)(4.0 / h * (h * 0.5));
        screenScaleX = (float)(1280.0 / w);
        screenScaleY = (float)(720.0 / h);
    }
}
