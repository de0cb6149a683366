// Key-value text reading, concatenation through the per-thread builder cache, JSON to script tables
// and method calls by name.
using System.Globalization;
using System.Text;
using Engine.Platform;
using Game.Logic;
using Shell.Platform;

namespace Shell.Tests.Platform;

/// <summary>
/// Covers the small text utilities: ByteReader on key-value data and single lines,
/// StringHelper.Merge, StringBuilderCache, NormalJson and ReflectionUtility. Most tests feed a
/// literal and compare the result. Where failures are reported through the log, a LogCapture is
/// opened first and its entries are checked, including that nothing was logged when silence is
/// expected. The reflection tests call the private nested Target class by its name, and the cache
/// tests clear the thread's cached builder before they begin.
/// </summary>
public sealed class TextHelperTests
{
    [Fact]
    public void Key_value_asset_with_comments_blank_lines_equals_in_values_and_line_feeds()
    {
        // One line for each rule: the comment is dropped although it holds "=", "b=two=2" splits
        // at the first "=" only, and the two characters \n in a value become a line feed. Lines
        // with no key, no value or no "=" leave no entry, and spaces around keys and values are
        // trimmed.
        var text = "// comment = ignored\r\n\r\na = 1\nb=two=2\r\nc = x\\ny\n=novalue\nnokey=\nplain line\na2 =  \u6587\u5B57 \n";
        var map = new ByteReader(Encoding.UTF8.GetBytes(text)).ReadDictionary();
        Assert.Equal(
            new Dictionary<string, string> { ["a"] = "1", ["b"] = "two=2", ["c"] = "x\ny", ["a2"] = "文字" },
            map);
    }

    [Fact]
    public void Leading_byte_order_mark_is_not_part_of_the_first_key()
    {
        var map = new ByteReader(new Engine.Assets.TextAsset("texts", [0xEF, 0xBB, 0xBF, .. "IDS_OK = 确定\nb = 2"u8])).ReadDictionary();
        Assert.Equal("确定", map["IDS_OK"]);
        Assert.Equal(2, map.Count);
    }

    [Fact]
    public void Later_keys_win_and_a_missing_final_line_break_is_fine()
    {
        // The second "k" overwrites the first rather than throwing, and the text ends without a
        // line break to show that the last line is still read.
        var map = new ByteReader("k = 1\nk = 2"u8.ToArray()).ReadDictionary();
        Assert.Equal("2", Assert.Single(map).Value);
    }

    [Fact]
    public void Read_line_keeps_or_skips_blank_lines_as_asked()
    {
        var keep = new ByteReader("a\r\n\nb"u8.ToArray());
        // CR and LF each end a line here: "a\r\n\nb" gives "a", an empty line between CR and LF,
        // another between the two LFs, then "b".
        Assert.Equal(["a", "", "", "b"], [keep.ReadLine(false)!, keep.ReadLine(false)!, keep.ReadLine(false)!, keep.ReadLine(false)!]);
        Assert.Null(keep.ReadLine(false));
        Assert.False(keep.canRead);

        // Called without an argument, ReadLine skips blanks. The line holding only a tab counts as
        // blank, and the trailing line feeds give null, not an empty string.
        var skip = new ByteReader("\r\n\t\na\r\n\nb\n\n"u8.ToArray());
        Assert.Equal(["a", "b"], [skip.ReadLine()!, skip.ReadLine()!]);
        Assert.Null(skip.ReadLine());
    }

    [Fact]
    public void Merge_joins_in_order_with_plain_decimal_numbers_whatever_the_culture()
    {
        // The culture is put back in the finally block, because the thread goes on to run other
        // tests.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // A culture whose minus sign is not "-".
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            Assert.Equal("ab", StringHelper.Merge("a", "b"));
            Assert.Equal("abc", StringHelper.Merge("a", "b", "c"));
            Assert.Equal("ab-12", StringHelper.Merge("a", "b", -12));
            Assert.Equal("abcd", StringHelper.Merge("a", "b", "c", "d"));
            // The magnitude of long.MinValue does not fit in a long, so number formatting that
            // merely negates the value would go wrong here.
            Assert.Equal("ab-9223372036854775808d", StringHelper.Merge("a", "b", long.MinValue, "d"));
            Assert.Equal("abcd42", StringHelper.Merge("a", "b", "c", "d", 42L));
            Assert.Equal("ab7de", StringHelper.Merge("a", "b", 7L, "d", "e"));
            Assert.Equal("abcde", StringHelper.Merge("a", "b", "c", "d", "e"));
            // A null part adds nothing and does not throw.
            Assert.Equal("b", StringHelper.Merge(null, "b"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Builder_cache_reuses_small_builders_and_drops_large_ones()
    {
        // Another test on this thread may have left a builder behind, so the cache starts empty.
        StringBuilderCache.CachedInstance = null;
        var small = StringBuilderCache.Acquire(100);
        small.Append("left over");
        StringBuilderCache.Release(small);
        // 50 fits in the builder made for 100, so the same one comes back, emptied of "left over".
        var again = StringBuilderCache.Acquire(50);
        Assert.Same(small, again);
        Assert.Equal(0, again.Length);
        Assert.Null(StringBuilderCache.CachedInstance);   // taken out while in use

        StringBuilderCache.Release(again);
        // The cached builder is too small for 400, so a new one is made and the cached one stays
        // where it is. Releasing the large one must not displace it, which the Same check below
        // confirms.
        var large = StringBuilderCache.Acquire(400);
        Assert.NotSame(again, large);
        StringBuilderCache.Release(large);
        Assert.Same(again, StringBuilderCache.CachedInstance);

        // A cached builder smaller than asked for is not handed out.
        Assert.NotSame(again, StringBuilderCache.Acquire(again.Capacity + 1));

        // Each thread has its own.
        StringBuilder? seenThere = new();
        // The variable starts out non-null, so a null afterwards proves that the thread ran and
        // found its own cache empty.
        var thread = new Thread(() => seenThere = StringBuilderCache.CachedInstance);
        thread.Start();
        thread.Join();
        Assert.Null(seenThere);
    }

    [Fact]
    public void Builder_grown_past_the_limit_is_not_cached()
    {
        StringBuilderCache.CachedInstance = null;
        // Asked for with 16 and then grown to at least 1000: what counts at release is the size
        // the builder has reached, not the size requested.
        var builder = StringBuilderCache.Acquire(16).Append('x', 1000);
        Assert.Equal(1000, StringBuilderCache.GetStringAndRelease(builder).Length);
        Assert.Null(StringBuilderCache.CachedInstance);
    }

    [Fact]
    public void Json_array_converts_strings_integers_and_booleans_and_logs_the_rest()
    {
        using var log = new LogCapture();
        // Indexes start at 1, and scalars are stored as strings, with booleans in .NET spelling
        // ("True"). The fraction, the null and 5000000000, which exceeds the int maximum of
        // 2147483647, are left out.
        var json = new NormalJson("[1, \"a\", true, 2.5, null, 5000000000, [false], {\"k\": -3}]");
        var table = Assert.IsType<MemoryLuaTable>(json.table);
        Assert.Equal("1", table.Get(1));
        Assert.Equal("a", table.Get(2));
        Assert.Equal("True", table.Get(3));
        Assert.Null(table.Get(4));
        Assert.Null(table.Get(5));
        Assert.Null(table.Get(6));
        Assert.Equal("False", ((ILuaTable)table.Get(7)!).Get(1));
        Assert.Equal("-3", ((ILuaTable)table.Get(8)!).Get("k"));
        // Dropped elements leave gaps and later ones keep their place, so the nested array is
        // still at 7 and the object at 8.
        Assert.Equal([1, 2, 3, 7, 8], table.Keys.Cast<int>().Order());
        // One error for each of the three dropped elements, each quoting the whole source text.
        Assert.Equal(3, log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "出错了：" + json.srcString));
    }

    [Fact]
    public void Json_object_skips_other_members_silently()
    {
        using var log = new LogCapture();
        // Unlike in arrays, unsupported members of an object are dropped without a log entry. 1.0
        // is dropped as well: being written as a fraction decides, not having a whole value.
        var table = new NormalJson("{\"s\":\"x\",\"n\":7,\"f\":1.0,\"z\":null,\"b\":false,\"o\":{\"a\":[1]}}").table!;
        Assert.Equal("x", table.Get("s"));
        Assert.Equal("7", table.Get("n"));
        Assert.Null(table.Get("f"));
        Assert.Null(table.Get("z"));
        Assert.Equal("False", table.Get("b"));
        Assert.Equal("1", ((ILuaTable)((ILuaTable)table.Get("o")!).Get("a")!).Get(1));
        Assert.Empty(log.Entries);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("42")]
    [InlineData("\"text\"")]
    [InlineData("{broken")]
    public void No_table_for_empty_scalar_or_broken_text(string text)
    {
        using var log = new LogCapture();
        Assert.Null(new NormalJson(text).table);
        // Empty text and lone scalars give no table in silence; only the malformed text logs an
        // error.
        Assert.Equal(text == "{broken", log.Entries.Any(e => e.Level == LogLevel.Error));
    }

    /// <summary>
    /// Its members are reached by name through reflection; private ones are included to show that
    /// visibility does not stop a call.
    /// </summary>
    private sealed class Target
    {
        public int calls;
        private static string Hidden() => "hidden";
        /// <summary>
        /// Returns 1 on a fresh instance and 2 if called again, which lets the caller notice a
        /// method run once too often.
        /// </summary>
        private int Count() => ++calls;
        public static string WithArgument(int x) => x.ToString(CultureInfo.InvariantCulture);
        public static T Generic<T>() => default!;
        public static void Fails() => throw new InvalidOperationException("from the method");
    }

    /// <summary>
    /// A nested type's full name joins the two with a plus sign:
    /// "Shell.Tests.Platform.TextHelperTests+Target".
    /// </summary>
    private static readonly string TargetName = typeof(Target).FullName!;

    // Type, method, instance given, and the result of the call, or the reason it cannot be made.
    public static TheoryData<string, string, object?, object?, string?> Calls => new()
    {
        { TargetName, "Count", new Target(), 1, null },
        { TargetName, "Hidden", null, "hidden", null },
        { TargetName, "Hidden", new Target(), "hidden", null },   // static: the instance is not needed
        { TargetName, "Count", null, null, "it is an instance method and no instance was given" },
        { TargetName, "Count", "not a target", null, "the instance is a System.String, not a" },
        { TargetName, "WithArgument", null, null, "the method takes parameters" },
        { "System.String", "IsNullOrEmpty", null, null, "the method takes parameters" },
        { TargetName, "Generic", null, null, "type arguments" },
        { TargetName, "Nothing", new Target(), null, "the type has no method of that name" },
        { "No.Such.Type", "Count", null, null, "no loaded assembly defines the type" },
        { "", "Count", null, null, "a type and a method name are needed" },
    };

    [Theory, MemberData(nameof(Calls))]
    public void HasMethod_says_whether_InvokeMethod_can_make_the_call_and_a_call_that_cannot_is_logged(
        string type, string method, object? instance, object? result, string? reason)
    {
        using var log = new LogCapture();
        // Asking must not run the method: had HasMethod called Count, the InvokeMethod below would
        // return 2 where the row expects 1.
        Assert.Equal(reason == null, ReflectionUtility.HasMethod(type, method, instance));
        Assert.Empty(log.Entries); // asking logs nothing
        Assert.Equal(result, ReflectionUtility.InvokeMethod(type, method, instance));
        // A refused call returns null and logs an error that names the call; the row's reason need
        // only be part of the message.
        if (reason == null) Assert.Empty(log.Entries);
        else Assert.Contains(log.Entries, e => e.Level == LogLevel.Error
            && e.Message.StartsWith($"cannot call {type}.{method}: ", StringComparison.Ordinal) && e.Message.Contains(reason));
    }

    [Fact]
    public void Static_calls_reach_only_static_methods_and_the_methods_own_exception_comes_through()
    {
        using var log = new LogCapture();
        Assert.Equal("hidden", ReflectionUtility.InvokeStaticMethod(TargetName, "Hidden"));
        // Count exists, but as an instance method, so the static lookup reports it as not found.
        Assert.Null(ReflectionUtility.InvokeStaticMethod(TargetName, "Count"));
        Assert.Null(ReflectionUtility.InvokeStaticMethod(TargetName, "WithArgument"));
        // The comparison covers the whole log, so it also shows that the successful call to Hidden
        // logged nothing.
        Assert.Equal(
            [$"cannot call {TargetName}.Count: the type has no static method of that name",
             $"cannot call {TargetName}.WithArgument: the method takes parameters or type arguments, and calls by name pass none"],
            log.Entries.Select(e => e.Message));
        // Reflection normally wraps such an error in TargetInvocationException. Assert.Throws
        // accepts only the exact type, so the method's own exception must arrive unwrapped.
        var error = Assert.Throws<InvalidOperationException>(() => ReflectionUtility.InvokeStaticMethod(TargetName, "Fails"));
        Assert.Equal("from the method", error.Message);
    }
}
