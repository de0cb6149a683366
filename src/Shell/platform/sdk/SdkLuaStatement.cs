// The text form of a call on "SdkManager.Instance", for log lines: each argument as a single-quoted
// Lua string literal with backslashes, quotes and line breaks escaped. Only the log reads it; the call
// itself goes through ISdkLuaRelay with the arguments kept apart.
using System.Text;

namespace Shell.Platform.Sdk;

/// <summary>Builds the logged form of an SDK manager call.</summary>
public static class SdkLuaStatement
{
    /// <summary>The Lua object the handlers belong to.</summary>
    public const string Target = "SdkManager.Instance";

    /// <summary>"SdkManager.Instance:handler('a','b')" with every argument as a Lua literal.</summary>
    public static string Format(string handler, IReadOnlyList<string> args)
    {
        var sb = new StringBuilder(Target).Append(':').Append(handler).Append('(');
        for (int i = 0; i < args.Count; i++)
        {
            if (i > 0) sb.Append(',');
            AppendLiteral(sb, args[i]);
        }
        return sb.Append(')').ToString();
    }

    /// <summary>Appends <paramref name="text"/> as a single-quoted Lua string literal.</summary>
    public static void AppendLiteral(StringBuilder sb, string? text)
    {
        sb.Append('\'');
        foreach (var c in text ?? "")
        {
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '\'': sb.Append(@"\'"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\0': sb.Append(@"\0"); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('\'');
    }
}
