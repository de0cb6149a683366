// The text setter the game's bindings use for labels, also behind `label.Text = v` from Lua: with the
// pools on, the label's string comes from TextStringPool (rewritten in place when the length is
// unchanged, so the label is told to lay out again) and goes back to the pool when the label is
// destroyed; with them off, or for a text the pool's walk would not read exactly (an emoji), a fresh
// string. Numbers take Lua's own text form ("42", "1.5").
using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.UI;

namespace Shell.Scripting.Binding;

/// <summary>Sets label texts from Lua strings and numbers.</summary>
public static class LuaText
{
    /// <summary>Sets <paramref name="label"/>'s text to UTF-8 bytes (a Lua string, or a number in Lua's text form).</summary>
    public static void SetText(TextLabel label, byte[] utf8)
    {
        ArgumentNullException.ThrowIfNull(label);
        ArgumentNullException.ThrowIfNull(utf8);
        if (!StringPoolUtils.mute || !StringPoolUtils.ReadsExactly(utf8))
        {
            label.Text = Encoding.UTF8.GetString(utf8);
            return;
        }
        var old = label.Text;
        var s = TextStringPool.AllocateString(label.TextId, old, utf8);
        if (ReferenceEquals(s, old)) label.ForceRefresh();
        else label.Text = s;
        if (label.SceneObject.GetComponent<PooledTextRelease>() == null) label.SceneObject.AddComponent<PooledTextRelease>().Label = label;
    }

    /// <summary>Sets <paramref name="label"/>'s text to a Lua string or number.</summary>
    public static void SetText(TextLabel label, object value) => SetText(label, Encoding.UTF8.GetBytes(value switch
    {
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => NumberText(d),
        _ => throw new ArgumentException($"a label's text is a string or a number, not {value?.GetType().Name ?? "nil"}", nameof(value)),
    }));

    /// <summary>The text Lua writes for a float ("%.14g", with ".0" when it looks like an integer).</summary>
    public static string NumberText(double d)
    {
        if (double.IsNaN(d)) return double.IsNegative(d) ? "-nan" : "nan";
        if (double.IsInfinity(d)) return d > 0 ? "inf" : "-inf";
        var text = d.ToString("G14", CultureInfo.InvariantCulture).Replace('E', 'e');
        return text.AsSpan().IndexOfAny('.', 'e') < 0 ? text + ".0" : text;
    }

    /// <summary>Hands a label's pooled string back to the pool when the label goes.</summary>
    private sealed class PooledTextRelease : Behaviour
    {
        public TextLabel? Label;

        protected override void OnDestroy()
        {
            if (Label != null) TextStringPool.OnTextGC(Label.TextId, Label.Text);
        }
    }
}
