// Clipboard and package name through the Java side (the desktop stand-in answers as the device does),
// the base feature's fallbacks, and a Java side that fails.
using Engine.Platform;
using Shell.Platform;
using Shell.Platform.Java;

namespace Shell.Tests.Platform;

/// <summary>
/// Tests the clipboard, package name and IPv6 queries at three levels: the static PlatformFeature
/// calls with the default Java side, the base feature used directly, and an Android feature given a
/// Java side that fails. Process-wide state, which the tests change through Application.Identifier
/// and the clipboard, is reset before and after every test. The LogCapture shows which calls report
/// an error.
/// </summary>
public sealed class PlatformFeatureTests : IDisposable
{
    private readonly LogCapture log;

    public PlatformFeatureTests()
    {
        Shell.ProcessState.ResetAll();
        log = new LogCapture();
    }

    public void Dispose()
    {
        log.Dispose();
        Shell.ProcessState.ResetAll();
    }

    [Fact]
    public void Clipboard_round_trips_through_the_java_side()
    {
        // Makes sure the static calls below go through the Java side and not through the base
        // feature.
        Assert.IsType<AndroidPlatformFeature>(PlatformFeature.Instance);
        Assert.Equal("", PlatformFeature.GetClipboardText());
        PlatformFeature.SetClipboardText("邀请码 AB-12");
        Assert.Equal("邀请码 AB-12", PlatformFeature.GetClipboardText());
        // Empty text must replace the earlier content, not be ignored.
        PlatformFeature.SetClipboardText("");
        Assert.Equal("", PlatformFeature.GetClipboardText());
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Package_name_is_the_activitys_which_is_the_application_identifier()
    {
        Application.Identifier = "com.example.merge";
        Assert.Equal("com.example.merge", PlatformFeature.GetPackageName());
        Assert.False(PlatformFeature.IsIpv6());
    }

    [Fact]
    public void Base_feature_logs_the_missing_clipboard()
    {
        Application.Identifier = "com.example.base";
        var feature = new BasePlatformFeature();
        feature.SetClipboardText("x");
        Assert.Equal("", feature.GetClipboardText());
        Assert.Equal("com.example.base", feature.GetPackageName());
        // Comparing the whole list also shows that asking for the package name logs nothing.
        Assert.Equal(
            [new LogEntry(LogLevel.Error, "SetClipboardText not implemented"), new LogEntry(LogLevel.Error, "GetClipboardText not implemented")],
            log.Entries);
    }

    // A Java side whose activity has no clipboard service and no package name method.
    private sealed class BrokenJavaSide : IJavaSide
    {
        /// <summary>
        /// Only the player class is found, so the feature reaches an activity and fails there
        /// rather than at the first lookup.
        /// </summary>
        public JavaClass FindClass(string name) => name == JavaVm.PlayerClass ? new Player() : throw new JavaException("ClassNotFoundException: " + name);

        private sealed class Player : JavaClass
        {
            public override string Name => JavaVm.PlayerClass;
            public override object? CallStatic(string method, params object?[] args) => throw new JavaException("no " + method);
            public override object? GetStatic(string field) => new Activity();
        }

        private sealed class Activity : JavaObject
        {
            public override string ClassName => "android.app.Activity";
            /// <summary>
            /// Gives two kinds of failure: the service lookup answers null, as for an absent
            /// service, while every other method throws.
            /// </summary>
            public override object? Call(string method, params object?[] args) => method == "getSystemService" ? null : throw new JavaException("NoSuchMethodError: " + method);
        }
    }

    [Fact]
    public void Java_side_failures_are_logged_and_answered_with_fallbacks()
    {
        Application.Identifier = "com.example.fallback";
        var feature = new AndroidPlatformFeature(new BrokenJavaSide());
        feature.SetClipboardText("x");
        Assert.Equal("", feature.GetClipboardText());
        Assert.Equal("com.example.fallback", feature.GetPackageName());
        // The count covers all three calls together, so a change in how often a failure is logged
        // shows up here.
        Assert.Equal(2, log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
