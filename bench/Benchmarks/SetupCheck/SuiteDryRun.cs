// Runs every suite the way BenchmarkDotNet would, once and in this process: for each combination of
// its parameters, the global set-up, each benchmark once (between its iteration set-up and clean-up)
// and the global clean-up. It measures nothing; it shows that each suite still runs as committed,
// so a set-up broken by a change elsewhere is seen by the tests, not by the next person who measures.
// Attributes it does not know how to honour fail the check rather than being skipped.
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Benchmarks.SetupCheck;

/// <summary>One pass over a benchmark suite without measuring.</summary>
public static class SuiteDryRun
{
    private static readonly Type[] Unsupported =
    [
        typeof(ParamsSourceAttribute), typeof(ParamsAllValuesAttribute), typeof(ArgumentsAttribute), typeof(ArgumentsSourceAttribute),
    ];

    /// <summary>Every class of the benchmark assembly that has a benchmark method.</summary>
    public static IReadOnlyList<Type> Suites() =>
        typeof(SuiteDryRun).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && Benchmarks(t).Any())
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToList();

    /// <summary>Runs the suite once per parameter combination; returns what ran, one line each.</summary>
    /// <exception cref="InvalidOperationException">The suite uses an attribute this check cannot honour.</exception>
    public static IReadOnlyList<string> Run(Type suite)
    {
        var ran = new List<string>();
        foreach (var combination in Combinations(ParameterMembers(suite)))
        {
            var instance = Activator.CreateInstance(suite)!;
            foreach (var (member, value) in combination) Set(instance, member, value);
            var label = suite.Name + (combination.Count == 0 ? "" : "(" + string.Join(", ", combination.Select(c => $"{c.Member.Name}={c.Value}")) + ")");
            Hooks<GlobalSetupAttribute>(suite, null).ForEach(h => Invoke(h, instance));
            try
            {
                foreach (var benchmark in Benchmarks(suite))
                {
                    Hooks<IterationSetupAttribute>(suite, benchmark.Name).ForEach(h => Invoke(h, instance));
                    Invoke(benchmark, instance);
                    Hooks<IterationCleanupAttribute>(suite, benchmark.Name).ForEach(h => Invoke(h, instance));
                    ran.Add(label + "." + benchmark.Name);
                }
            }
            finally
            {
                Hooks<GlobalCleanupAttribute>(suite, null).ForEach(h => Invoke(h, instance));
            }
        }
        return ran;
    }

    private static IEnumerable<MethodInfo> Benchmarks(Type suite) =>
        suite.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null)
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .Select(m => Checked(m));

    private static MethodInfo Checked(MethodInfo m)
    {
        foreach (var kind in Unsupported)
            if (m.GetCustomAttributes(kind, true).Length > 0)
                throw new InvalidOperationException($"{m.DeclaringType!.Name}.{m.Name}: [{kind.Name}] is not run by the set-up check; teach it");
        return m;
    }

    // The hooks of one kind that apply to a benchmark (all of them when the target is null).
    private static List<MethodInfo> Hooks<T>(Type suite, string? target) where T : TargetedAttribute =>
        suite.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.GetCustomAttribute<T>() is { } a && (target == null || a.Targets is not { Length: > 0 } || a.Targets.Contains(target)))
            .ToList();

    private static List<(MemberInfo Member, object?[] Values)> ParameterMembers(Type suite)
    {
        var members = new List<(MemberInfo, object?[])>();
        foreach (var m in suite.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m is not (FieldInfo or PropertyInfo)) continue;
            foreach (var kind in Unsupported)
                if (m.GetCustomAttributes(kind, true).Length > 0)
                    throw new InvalidOperationException($"{suite.Name}.{m.Name}: [{kind.Name}] is not run by the set-up check; teach it");
            if (m.GetCustomAttribute<ParamsAttribute>() is { } p) members.Add((m, p.Values));
        }
        return members;
    }

    private static IEnumerable<List<(MemberInfo Member, object? Value)>> Combinations(List<(MemberInfo Member, object?[] Values)> members)
    {
        IEnumerable<List<(MemberInfo, object?)>> all = [[]];
        foreach (var (member, values) in members)
            all = all.SelectMany(c => values.Select(v => new List<(MemberInfo, object?)>(c) { (member, v) })).ToList();
        return all;
    }

    private static void Set(object instance, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(instance, value);
        else ((PropertyInfo)member).SetValue(instance, value);
    }

    private static void Invoke(MethodInfo method, object instance)
    {
        try
        {
            var result = method.Invoke(instance, null);
            if (result is Task task) task.GetAwaiter().GetResult();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw new InvalidOperationException($"{method.DeclaringType!.Name}.{method.Name} failed: {e.InnerException.Message}", e.InnerException);
        }
    }
}
