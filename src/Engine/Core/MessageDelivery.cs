// Delivery of a text message to a named method of the behaviours on a named scene object.
// Platform code (the device side of an SDK) talks to the game this way; delivery is queued to
// the main thread, so it is safe to call from any thread.
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

public sealed partial class Runtime
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> messageTargets = new();

    /// <summary>Queues <paramref name="text"/> for the method <paramref name="method"/> of every live behaviour on the active object named <paramref name="objectName"/>.</summary>
    public void SendMessage(string objectName, string method, string? text)
    {
        MainThread.Post(() => DeliverMessage(objectName, method, text));
    }

    private void DeliverMessage(string objectName, string method, string? text)
    {
        var target = Scenes.FindActive(objectName);
        if (target == null)
        {
            Platform.EngineLog.Warning($"message '{method}' dropped: no active object named '{objectName}'");
            return;
        }
        bool delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour { IsActiveAndEnabled: true } b) continue;
            var m = messageTargets.GetOrAdd((b.GetType(), method), static key => FindReceiver(key.Item1, key.Item2));
            if (m == null) continue;
            delivered = true;
            try { m.Invoke(b, m.GetParameters().Length == 0 ? null : new object?[] { text }); }
            catch (TargetInvocationException e) { Platform.EngineLog.Exception(e.InnerException ?? e); }
        }
        if (!delivered) Platform.EngineLog.Warning($"message '{method}' dropped: no behaviour on '{objectName}' receives it");
    }

    // Only methods declared by the game's own behaviour types, taking one string or nothing.
    private static MethodInfo? FindReceiver(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && ps[0].ParameterType == typeof(string))) return m;
            }
        }
        return null;
    }
}
