// The string pools: in-place rewrites for same-length texts, free queues per length with their cap,
// the UTF-8 walk, the hash, and that nothing but the pool's own strings is ever changed.
using System.Text;
using Engine.Core;
using Engine.UI;
using Shell.Scripting.Binding;

namespace Shell.Tests.Scripting;

/// <summary>
/// The pools are static and the tests compare their counts with exact numbers, so the counts hold
/// only when a test begins with both pools empty.
/// </summary>
public sealed class StringPoolTests : ScriptTestBase
{
    /// <summary>
    /// Gives the bytes without a terminator. The pools count UTF-16 units and not bytes: "大厅" is
    /// six bytes here but goes to the queue of length 2.
    /// </summary>
    private static byte[] U(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_same_length_text_is_rewritten_in_place_and_another_length_recycles()
    {
        var abc = TextStringPool.AllocateString(1, null, U("abc"));
        // The second argument is the label's current string. It is the pool's own and has the new
        // length, so its characters are overwritten and the variable abc now reads "xyz" as well.
        var xyz = TextStringPool.AllocateString(1, abc, U("xyz"));
        Assert.Same(abc, xyz);
        Assert.Equal("xyz", xyz);
        var abcd = TextStringPool.AllocateString(1, xyz, U("abcd"));
        Assert.Equal("abcd", abcd);
        // Id 1 moved on to four characters, so its old three-character string waits in the queue
        // for length 3.
        Assert.Equal(1, TextStringPool.FreeCount(3));
        var reused = TextStringPool.AllocateString(2, null, U("pqr"));
        Assert.Same(abc, reused); // taken from the free queue of length 3
        Assert.Equal(0, TextStringPool.FreeCount(3));
    }

    [Fact]
    public void Strings_the_pool_does_not_own_are_never_changed()
    {
        string literal = "abc";
        // The literal has the right length but did not come from the pool. C# interns literals, so
        // writing into it would change "abc" wherever the process uses it.
        var fresh = TextStringPool.AllocateString(1, literal, U("xyz"));
        Assert.NotSame(literal, fresh);
        Assert.Equal("abc", literal);
        // A label whose text was set past the pool: the pooled string is let go of, not reused.
        var pooled = TextStringPool.AllocateString(2, null, U("one"));
        // Id 2 still has "one" on record, but the text passed in is another object. The pool
        // therefore allocates anew and forgets "one" instead of queueing it.
        var other = TextStringPool.AllocateString(2, "set elsewhere", U("two"));
        Assert.Equal("one", pooled);
        Assert.Equal("two", other);
        // Ownership goes by reference, not by equal characters. The zero below also shows that
        // "one" was not queued when it was let go.
        TextStringPool.OnTextGC(2, "two"); // an equal text that is not the label's string frees nothing
        Assert.Equal(0, TextStringPool.FreeCount(3));
        var ten = TextStringPool.AllocateString(4, null, U("ten"));
        TextStringPool.OnTextGC(4, ten);
        Assert.Equal(1, TextStringPool.FreeCount(3));
        // Once freed with its own reference, the string goes to id 3, and the variable ten now
        // reads "six".
        Assert.Same(ten, TextStringPool.AllocateString(3, null, U("six")));
        // Still intact after another length 3 allocation, because a string that was let go is not
        // handed out again.
        Assert.Equal("one", pooled);
    }

    [Fact]
    public void The_free_queue_of_a_length_keeps_at_most_pool_delta_strings()
    {
        Assert.Equal(30, TextStringPool.PoolDelta);
        // One id more than the cap of 30, so the limit would show if these strings were queued.
        for (int id = 1; id <= 31; id++) TextStringPool.AllocateString(id, null, U("ab"));
        for (int id = 1; id <= 31; id++) TextStringPool.OnTextGC(id, "");
        Assert.Equal(0, TextStringPool.FreeCount(2)); // "" is not recycled
        // ToList makes the 31 allocations now, under ids 100 to 130, so that all are in use before
        // the first is given back.
        var strings = Enumerable.Range(100, 31).Select(id => TextStringPool.AllocateString(id, null, U("cd"))).ToList();
        for (int i = 0; i < 31; i++) TextStringPool.OnTextGC(100 + i, strings[i]);
        // All 31 strings were returned with their own references; 30 are kept and one is left to
        // the garbage collector.
        Assert.Equal(30, TextStringPool.FreeCount(2));
    }

    [Fact]
    public void The_walk_drops_four_byte_characters_and_the_hash_is_31h_plus_c()
    {
        var text = "a😀é中";
        // The UTF-8 sizes are 1 + 4 + 2 + 3 bytes. The walk counts the three characters other than
        // the emoji, while the C# string has five units because the emoji takes two.
        Assert.Equal(3, StringPoolUtils.CalcUnicodeLength(U(text)));
        Assert.Equal("aé中", TextStringPool.AllocateString(1, null, U(text)));
        // 31 × 97 + 98 = 3105.
        Assert.Equal(3105, StringPoolUtils.GetHashCode("ab"));
        // Odd lengths (the hash takes two units a step) and wrapping 32-bit arithmetic.
        var longer = "abcdefghijklmnopqrstuvwxyz中文";
        int expected = 0;
        // A plain loop of one unit a step serves as the reference; unchecked lets it wrap as the
        // pool's hash must.
        foreach (var c in longer) expected = unchecked(31 * expected + c);
        Assert.Equal(expected, StringPoolUtils.GetHashCode(longer));
        // Three units is an odd count: 31 × 3105 + 99 = 96354.
        Assert.Equal(96354, StringPoolUtils.GetHashCode("abc"));
    }

    [Fact]
    public void Shared_strings_compare_the_text_behind_a_hash()
    {
        var first = SingletonStringPool.AllocatePoolString(U("Aa"), false);
        Assert.Same(first, SingletonStringPool.AllocatePoolString(U("Aa"), false));
        // "BB" has the same hash as "Aa" (31 × 65 + 97 = 31 × 66 + 66).
        Assert.Equal(StringPoolUtils.GetHashCode("Aa"), StringPoolUtils.GetHashCode("BB"));
        // A lookup by hash alone would return "Aa" here. The size of 1 below shows that the
        // colliding text is returned without being added.
        Assert.Equal("BB", SingletonStringPool.AllocatePoolString(U("BB"), false));
        Assert.Equal(1, SingletonStringPool.Size());
        var longText = new string('x', SingletonStringPool.BUFF_SIZE + 10);
        // A text longer than the buffer must arrive uncut, and the dump below still reports one
        // string in use.
        Assert.Equal(longText, SingletonStringPool.AllocatePoolString(U(longText), false));
        SingletonStringPool.Dump();
        Assert.True(Logs.Contains("In Use Size[1]"));
    }

    [Fact]
    public void Labels_set_through_the_pool_lay_out_again_and_are_freed_with_their_object()
    {
        // Despite its name, true turns the pools on and false turns them off.
        StringPoolUtils.SetMute(true);
        var root = new SceneObject("page");
        var label = new SceneObject("title").AddComponent<TextLabel>();
        // GCRoot is later given only the root, so the label must sit below it to be found.
        label.SceneObject.SetParent(root);
        LuaText.SetText(label, U("大厅"));
        var first = label.Text;
        LuaText.SetText(label, U("房间"));
        Assert.Same(first, label.Text);
        Assert.Equal("房间", label.Text);
        TextStringPool.Dump();
        Assert.True(Logs.Contains($"name=title.{label.TextId},text=房间"));
        // Frees the strings of the labels under the root without destroying them; the label is
        // used again below.
        TextStringPool.GCRoot(root);
        Assert.Equal(1, TextStringPool.FreeCount(2));
        StringPoolUtils.SetMute(false);
        LuaText.SetText(label, U("off"));
        Assert.Equal("off", label.Text);
    }

    [Fact]
    public void With_the_pools_on_Lua_strings_and_label_texts_set_from_Lua_go_through_the_pools()
    {
        var lua = StartLua().LuaState;
        var label = new SceneObject("score").AddComponent<TextLabel>();
        lua.Publish("label", label);

        // Off: nothing reaches the pools.
        lua.DoString("label.Text = 'abc'");
        Assert.Equal((0, 0), (SingletonStringPool.Size(), TextStringPool.InUseCount));

        lua.DoString("StringPoolUtils.SetMute(true)");
        // Taken after the switch, so that strings pooled by the switching itself do not disturb
        // the count.
        int pooled = SingletonStringPool.Size();
        var first = lua.DoString("return 'shared text'")[0];
        Assert.Equal(pooled + 1, SingletonStringPool.Size());
        Assert.Same(first, lua.DoString("return 'shared text'")[0]);

        lua.DoString("label.Text = 'xyz'");
        var assigned = label.Text;
        // One label is in use and one string is held for it.
        Assert.Equal((1, 1), (TextStringPool.InUseCount, TextStringPool.HeldCount));
        lua.DoString("label.Text = 'pqr'");
        Assert.Same(assigned, label.Text); // rewritten in place
        Assert.Equal("pqr", label.Text);
        lua.DoString("label.Text = 42");
        Assert.Equal("42", label.Text);
        lua.DoString("LuaText.SetText(label, 1.5) ");
        Assert.Equal("1.5", label.Text);
        // Leaves the label with a one-character string, which the reuse check at the end depends
        // on.
        lua.DoString("LuaText.SetText(label, 7)");
        Assert.Equal("7", label.Text);

        // The label goes: its string is free for the next label of that length.
        var held = label.Text;
        SceneObject.DestroyImmediate(label.SceneObject);
        Assert.Equal((0, 1), (TextStringPool.InUseCount, TextStringPool.FreeCount(1)));
        var next = new SceneObject("next").AddComponent<TextLabel>();
        LuaText.SetText(next, U("9"));
        // The string that read "7" is the same object and now reads "9".
        Assert.Same(held, next.Text);
    }

    [Fact]
    public void With_the_pools_on_texts_the_walk_cannot_read_exactly_still_arrive_whole()
    {
        var lua = StartLua().LuaState;
        var label = new SceneObject("name").AddComponent<TextLabel>();
        lua.Publish("label", label);
        // The emoji takes four bytes, which the walk would drop, and \255 is a byte that valid
        // UTF-8 never contains. The C# literal is raw, so Lua itself reads the escapes.
        const string Source = """return "x\u{1F600}y", "bad\255byte" """;
        // The result with the pools off is the reference for how the invalid byte is converted.
        var off = lua.DoString(Source);
        lua.DoString("StringPoolUtils.SetMute(true)");
        int pooled = SingletonStringPool.Size();
        Assert.Equal(new object?[] { "x😀y", off[1] }, lua.DoString(Source));
        // Neither text was pooled; both took the ordinary conversion.
        Assert.Equal(pooled, SingletonStringPool.Size());

        lua.DoString("label.Text = 'abc'");
        var assigned = label.Text;
        lua.DoString("""label.Text = "a\u{1F600}" """);
        Assert.Equal("a😀", label.Text);
        // The label's pooled string is let go of, never rewritten while someone may still hold it.
        Assert.Equal("abc", assigned);
        SceneObject.DestroyImmediate(label.SceneObject);
        // The zero for length 3 shows that "abc" was dropped, not queued for another label.
        Assert.Equal((0, 0, 0), (TextStringPool.InUseCount, TextStringPool.HeldCount, TextStringPool.FreeCount(3)));
    }

    [Fact]
    public void A_label_collected_with_a_text_that_is_not_its_pooled_string_lets_go_of_that_string()
    {
        StringPoolUtils.SetMute(true);
        var label = new SceneObject("title").AddComponent<TextLabel>();
        LuaText.SetText(label, U("pooled"));
        Assert.Equal(1, TextStringPool.HeldCount);
        // Set directly from C#, this leaves the pool's record pointing at "pooled" while the label
        // shows another string.
        label.Text = "set past the pool";
        TextStringPool.OnTextGC(label.TextId, label.Text);
        // The record for the id is removed, but "pooled" is not queued, since the text handed in
        // was not that string.
        Assert.Equal((0, 0, 0), (TextStringPool.InUseCount, TextStringPool.HeldCount, TextStringPool.FreeCount(6)));
    }
}
