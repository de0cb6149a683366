/*
 * Checks the shell's text layer from the packaged tables up to the label widget on screen. The
 * first tests read the zh-cn and zh-tw tables directly through TextTableReader and compare them
 * with the key list and the game's name elsewhere. The later ones mostly go through the static
 * Localization class, where Initialize has to run before a lookup can give a text. The loaded
 * table, the stored settings and the device language are process-wide, so a test sets what it
 * depends on before it initializes.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using Shell.Foundation.Settings;
using Shell.Foundation.Texts;
using Shell.Startup;
using Shell.Startup.CommandLine;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class LocalizationTests : StartupTestBase
{
    /// <summary>
    /// The exact key set of both packaged tables. A key added to or removed from a table must
    /// change here too, and a key listed twice would break the count comparison.
    /// </summary>
    private static readonly string[] ShellKeys =
    [
        "IDS_COMMON_CANCEL", "IDS_COMMON_CONFIRM", "IDS_COMMON_REPAIR", "IDS_COMMON_RETRY", "IDS_SHELL_CHECK_CLIENT_FAILED",
        "IDS_SHELL_CHECK_GAME_VERSION", "IDS_SHELL_CHECK_VERSION", "IDS_SHELL_CLEAN_RESOURCES", "IDS_SHELL_CLICK_CANCEL_AND_EXIT_GAME",
        "IDS_SHELL_CONFIRM_REPAIR", "IDS_SHELL_DEFAULT_SUGGEST", "IDS_SHELL_DOWNLOAD_PATCH_PROGRESS", "IDS_SHELL_DOWNLOAD_RESOURCES_FAILURE",
        "IDS_SHELL_ENTER_GAME", "IDS_SHELL_INITIALIZE_ENV", "IDS_SHELL_INIT_FAILURE", "IDS_SHELL_INIT_SDK", "IDS_SHELL_LOAD_DLL",
        "IDS_SHELL_NO_CONNECTION", "IDS_SHELL_PREPARE_RESOURCES_FILE", "IDS_SHELL_READ_GAME_VERSION", "IDS_SHELL_RESOURCES_FAILURE",
        "IDS_SHELL_PKG_CLEAR",
        // The shell's own dialog after start-up: the quit question and the development alert.
        "IDS_SHELL_CONFIRM_QUIT", "IDS_SHELL_UNKNOWN_TEXT_KEY",
        // A release that cannot be trusted, and going on with the installed one.
        "IDS_SHELL_RELEASE_OLDER", "IDS_SHELL_RELEASE_EXPIRED", "IDS_SHELL_RELEASE_MIXED", "IDS_SHELL_RELEASE_INVALID", "IDS_SHELL_PLAY_INSTALLED",
        "IDS_SHELL_HINT_PLAY_INSTALLED",
        // The hint line of a package step that failed for a reason a person can mend.
        "IDS_SHELL_HINT_NO_MANIFEST_KEY", "IDS_SHELL_HINT_NO_SERVER", "IDS_SHELL_HINT_NO_PLATFORM_FILES", "IDS_SHELL_HINT_NOT_SHIPPED",
        // A download or a write the disk has no room for, and a downloaded update that did not hold.
        "IDS_SHELL_DISK_FULL", "IDS_SHELL_RESOURCES_REFUSED", "IDS_SHELL_HINT_REFUSED",
        // The start-up fault banner: what stopped start-up, and its quit answer.
        "IDS_SHELL_FAULT_STORAGE", "IDS_SHELL_FAULT_SETTINGS", "IDS_SHELL_FAULT_GAME_DATA", "IDS_SHELL_FAULT_GAME", "IDS_COMMON_QUIT",
        // The game's name, the start page's title.
        "IDS_GAME_TITLE",
    ];

    [Theory]
    [InlineData("zh-cn")]
    [InlineData("zh-tw")]
    public void Each_packaged_table_has_a_chinese_text_for_every_shell_key(string code)
    {
        var table = TextTableReader.ReadDictionary(PackagedText.Load("Localization/" + code)!);
        foreach (var key in ShellKeys)
        {
            Assert.True(table.TryGetValue(key, out var text), $"{code} lacks {key}");
            // One character in U+4E00 to U+9FFF is enough, so texts may mix in digits, Latin
            // letters or placeholders, but an untranslated one fails.
            Assert.Contains(text, c => c >= '\u4e00' && c <= '\u9fff');
        }
        // With every listed key already found, equal counts mean the table holds no key that the
        // list lacks.
        Assert.Equal(ShellKeys.Length, table.Count);
    }

    [Fact]
    public void The_two_tables_are_in_their_own_script()
    {
        var simplified = TextTableReader.ReadDictionary(PackagedText.Load("Localization/zh-cn")!);
        var traditional = TextTableReader.ReadDictionary(PackagedText.Load("Localization/zh-tw")!);
        Assert.Contains("网络", simplified["IDS_SHELL_NO_CONNECTION"]);
        Assert.Contains("網路", traditional["IDS_SHELL_NO_CONNECTION"]);
        // The reader works line by line, so a line break inside a value can only come from a
        // written \n escape that it turned into a real one.
        Assert.Contains('\n', simplified["IDS_SHELL_CONFIRM_REPAIR"]);
    }

    [Fact]
    public void The_game_has_one_name_the_window_the_start_page_and_the_language_package_share()
    {
        var simplified = TextTableReader.ReadDictionary(PackagedText.Load("Localization/zh-cn")!);
        var traditional = TextTableReader.ReadDictionary(PackagedText.Load("Localization/zh-tw")!);
        var shipped = File.ReadAllText(Path.Combine(Shell.Tests.MiniGame.Content.MiniGameContent.RepositoryRoot, "src", "Shell", "Resources", "language_data.lua"));
        // The Lua file is searched as plain text, so the spacing around the equals sign and the
        // double quotes must match exactly.
        Assert.Contains($"IDS_GAME_TITLE = \"{simplified["IDS_GAME_TITLE"]}\"", shipped);
        Assert.Equal("合成小鎮", traditional["IDS_GAME_TITLE"]);
        Assert.Equal(simplified["IDS_GAME_TITLE"], CSVersion.GameNameTxt);
        Assert.Equal(CSVersion.GameNameTxt, new ShellOptions().ToHostOptions().Title);
    }

    [Fact]
    public void A_language_switch_while_the_game_runs_turns_the_shells_own_texts_at_once()
    {
        Localization.Initialize("zh-cn", null);
        Assert.Equal("确定要退出游戏吗？", T.TI18N("IDS_SHELL_CONFIRM_QUIT"));
        // No second Initialize follows the switch: the next lookup must already answer from the
        // other table.
        LanguageChoice.SwitchTo(LanguageChoice.Traditional);
        Assert.Equal("確定要退出遊戲嗎？", T.TI18N("IDS_SHELL_CONFIRM_QUIT"));
        Assert.Equal("確定", T.TI18N("IDS_COMMON_CONFIRM"));
        LanguageChoice.SwitchTo(LanguageChoice.Simplified);
        Assert.Equal("确定要退出游戏吗？", T.TI18N("IDS_SHELL_CONFIRM_QUIT"));
    }

    [Fact]
    public void Reading_a_table_follows_the_line_rules()
    {
        // The byte order mark, the comment and the blank line are passed over, and spaces and the
        // carriage return are trimmed. "b=two=2" splits at its first equals sign only. The lines
        // with no separator, no key or no value give no entry, and the later "a = 3" replaces "a =
        // 1".
        var table = TextTableReader.ReadDictionary("\uFEFF// comment\n\n a = 1 \r\nb=two=2\nc = x\\ny\nno separator\n=empty\nd=\na = 3\n");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "3", ["b"] = "two=2", ["c"] = "x\ny" }, table);
    }

    /// <summary>
    /// Once a table is loaded, text that is no key comes back unchanged and a key the table lacks
    /// comes back as itself, which makes the gap visible on screen.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("plain text", "plain text")]
    [InlineData("IDS_NOT_THERE", "IDS_NOT_THERE")]
    [InlineData("IDS_COMMON_RETRY", "重试")]
    public void Lookups_pass_non_keys_through_and_show_missing_keys(string key, string expected)
    {
        Localization.Initialize("zh-cn", null);
        Assert.Equal(expected, T.TI18N(key));
    }

    /// <summary>
    /// Needs a process in which no table has been loaded yet. A key then gives an empty string,
    /// unlike a key missing from a loaded table, which shows itself.
    /// </summary>
    [Fact]
    public void Before_any_table_a_key_shows_empty_and_selection_fails()
    {
        Assert.Equal("", Localization.Get("IDS_COMMON_RETRY"));
        Assert.False(Localization.SelectLanguage("zh-cn"));
    }

    /// <summary>
    /// The device language counts only when nothing is stored. A stored value that is not exactly
    /// one language name falls back to simplified, even on a traditional device, as the last four
    /// rows show. The comma row matters because .NET enum parsing accepts such lists.
    /// </summary>
    [Theory]
    [InlineData("", SystemLanguage.ChineseTraditional, "重試")]          // device language
    [InlineData("", SystemLanguage.English, "重试")]
    [InlineData("ChineseTraditional", SystemLanguage.English, "重試")]   // the stored choice wins
    [InlineData("chinesetraditional", SystemLanguage.ChineseTraditional, "重试")] // letter case matters
    [InlineData("41", SystemLanguage.ChineseTraditional, "重试")]        // names only, never numbers
    [InlineData("Klingon", SystemLanguage.ChineseTraditional, "重试")]
    [InlineData("ChineseSimplified, ChineseTraditional", SystemLanguage.ChineseTraditional, "重试")]
    public void The_loaded_table_follows_the_stored_choice_or_the_device(string stored, SystemLanguage device, string retry)
    {
        // An empty case leaves the setting unwritten, so it tests an absent choice and not a
        // stored empty string.
        if (stored.Length > 0) StoredSettings.SetString("UserLanguage", stored);
        DeviceInfo.Language = device;
        bool completed = false;
        Localization.Initialize("zh-cn", () => completed = true);
        // Nothing is awaited or stepped in between, so the callback must have run before
        // Initialize returned.
        Assert.True(completed);
        Assert.Equal(retry, Localization.Get("IDS_COMMON_RETRY"));
        // The selection and the context follow the code given, whatever table was loaded.
        Assert.Equal("zh-cn", Localization.Language);
        Assert.True(Localization.IsChineseSimple());
        Assert.Equal("ChineseSimplified", GameContext.GetInstance().CurLanguage);
    }

    [Fact]
    public void Selecting_switches_between_loaded_tables_only()
    {
        Localization.Initialize("zh-tw", null);
        Assert.Equal("ChineseTraditional", GameContext.GetInstance().CurLanguage);
        Assert.True(Localization.SelectLanguage("zh-tw"));
        Assert.False(Localization.SelectLanguage("zh-cn"));
        // The refused selection still has an effect: lookups now give an empty string instead of
        // staying on the zh-tw texts.
        Assert.Equal("", Localization.Get("IDS_COMMON_RETRY"));
        Assert.Equal("zh-cn", Localization.GetDefaultlanguage());
    }

    /// <summary>
    /// An unknown code such as "en" maps to simplified Chinese, so mapping a code to a language and
    /// back need not return the same code.
    /// </summary>
    [Theory]
    [InlineData("zh-tw", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-cn", SystemLanguage.ChineseSimplified)]
    [InlineData("en", SystemLanguage.ChineseSimplified)]
    public void Codes_map_to_languages(string code, SystemLanguage expected) =>
        Assert.Equal(expected, Localization.GetLangageType(code));

    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "zh-tw")]
    [InlineData(SystemLanguage.Unknown, "zh-cn")]
    [InlineData(SystemLanguage.Japanese, "zh-cn")]
    public void Languages_map_to_codes(SystemLanguage language, string expected) =>
        Assert.Equal(expected, Localization.GetLangageString(language));

    [Fact]
    public void Format_fills_the_numbered_placeholders()
    {
        Localization.Initialize("zh-cn", null);
        Assert.Equal("正在下载更新资源 3/10", Localization.Format("IDS_SHELL_DOWNLOAD_PATCH_PROGRESS", 3, 10));
    }

    [Fact]
    public void A_localised_label_shows_its_key_and_refreshes_while_enabled()
    {
        Localization.Initialize("zh-cn", null);
        var font = new Engine.Assets.FontAsset("custom", new byte[64]);
        var obj = new SceneObject("Label");
        var label = obj.AddComponent<TextLabel>();
        var fontHolder = obj.AddComponent<UIFont>();
        fontHolder.UseFont = font;
        // The object is inactive while the widget is added, so its key and font holder are in
        // place before activation first uses them.
        obj.SetActive(false);
        var widget = obj.AddComponent<LocalizationText>();
        widget.KeyString = "IDS_COMMON_RETRY";
        widget.CustomFont = fontHolder;
        obj.SetActive(true);

        Assert.Same(font, label.Font);
        widget.text = "written";
        // The key wins over written text: "written" is dropped, and both the widget and its label
        // give the key's text.
        Assert.Equal("重试", widget.text);
        Assert.Equal("重试", label.Text);

        widget.KeyString = "IDS_COMMON_CANCEL";
        // The new key is asserted only after this broadcast, which makes subscribed widgets look
        // their text up again.
        LocalizationManager.Localize();
        Assert.Equal("取消", label.Text);

        widget.Enabled = false;
        widget.KeyString = "IDS_COMMON_CONFIRM";
        LocalizationManager.Localize();
        // A disabled widget has left the subscriber list, so the broadcast passes it by and the
        // label keeps the text of the earlier key.
        Assert.Equal("取消", label.Text);
        Assert.False(LocalizationManager.HasSubscribers);
    }

    [Fact]
    public void With_localisation_off_the_label_keeps_what_was_written()
    {
        Localization.Initialize("zh-cn", null);
        var obj = new SceneObject("Label");
        var label = obj.AddComponent<TextLabel>();
        obj.SetActive(false);
        var widget = obj.AddComponent<LocalizationText>();
        // Set before activation, because enabling is when the widget would otherwise subscribe and
        // replace the label's text.
        widget.IsOpenLocalize = false;
        widget.KeyString = "IDS_COMMON_RETRY";
        obj.SetActive(true);
        widget.text = "free text";
        LocalizationManager.Localize();
        Assert.Equal("free text", widget.text);
        Assert.Equal("free text", label.Text);
        // The widget is still enabled here, so it is the switched-off localisation that kept it
        // from subscribing.
        Assert.False(LocalizationManager.HasSubscribers);
    }
}
