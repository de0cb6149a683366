/*
 * Checks how shell settings are layered from the packaged file, the override file, environment
 * variables and command-line flags, each later one winning over those before it. Some tests write
 * real files and go through GameContext.ReadBaseSetting or ShellSettings.Current; others pass the
 * texts straight to ShellSettings.Compose and look at the result or the exception. They also pin
 * the form rules for secrets, the warnings for unknown keys and the refusal of repeated keys.
 * Overrides added with AddOverride have to be in place before the settings are read.
 */
using Formats.Settings;
using Shell.Foundation.Http;
using Shell.Foundation.Settings;
using Shell.Startup;
using Shell.Startup.CommandLine;
using Shell.Tests.Startup;

namespace Shell.Tests.Foundation;

public class SettingsOverrideTests : StartupTestBase
{
    /// <summary>
    /// Both writers target PackagedText.Root, so a test calls UseResourceFolder before it uses
    /// them.
    /// </summary>
    private void WritePackaged(string text) => File.WriteAllText(Path.Combine(PackagedText.Root, "base_setting.json"), text);
    private void WriteOverride(string text) => File.WriteAllText(Path.Combine(PackagedText.Root, ShellSettings.OverrideFileName), text);

    // Reads the flags as the shell's entry does and adds their overrides.
    private static void ApplyFlags(params string[] args)
    {
        // Options is nullable. A refused command line would fail in the loop below, so pass only
        // well-formed flags here; the refusals have their own test.
        var options = ShellCommandLine.Parse(args, TextWriter.Null, TextWriter.Null).Options!;
        foreach (var (key, value) in options.Settings) ShellSettings.AddOverride(key, value);
    }

    [Fact]
    public void The_override_file_replaces_endpoints_and_flags_win_over_it()
    {
        UseResourceFolder();
        WritePackaged(BaseSettingTests.Complete().ToJsonString());
        WriteOverride("""{ "check_apk_path": "http://127.0.0.1:5000", "cdn_path_pkg1": "http://127.0.0.1:5000/cdn" }""");
        // Both spellings are covered: the pair as a separate argument, and the pair joined to the
        // switch by an equals sign. In --setting=debug=true the first equals sign ends the switch
        // and the second splits key from value.
        ApplyFlags("--headless", "--setting", "cdn_path_pkg1=http://127.0.0.1:6000/cdn", "--setting=debug=true");

        var ctx = GameContext.GetInstance();
        ctx.ReadBaseSetting();

        Assert.Equal("http://127.0.0.1:5000", ctx.checkApkPath);
        Assert.Equal("http://127.0.0.1:6000/cdn", ServerContext.CdnPathPkg1);
        // Neither the override file nor a flag names this key, so the packaged value must come
        // through unchanged.
        Assert.Equal("http://127.0.0.1:9/cdn2", ServerContext.CdnPathPkg2);
        // A flag value is a JSON string, so "true" switches the flag on.
        Assert.True(ctx.isDebug);
    }

    [Fact]
    public void The_settings_step_builds_the_runs_tunables_from_every_layer_and_keeps_the_built_in_ones()
    {
        UseResourceFolder();
        WritePackaged(BaseSettingTests.Complete().ToJsonString());
        WriteOverride("""{ "download_max_per_host": 4 }""");
        ApplyFlags("--headless", "--setting", "lua_heap_limit_mb=64", "--setting", "play_mode=offline");
        var ctx = GameContext.GetInstance();
        // Adding overrides alone does not touch the context: it still holds the shared Defaults
        // instance until ReadBaseSetting builds new tunables.
        Assert.Same(ShellTunables.Defaults, ctx.Tunables);

        ctx.ReadBaseSetting();

        var tunables = ctx.Tunables;
        // One value per layer and type: the file gives the JSON number 4, the flag text 64 is
        // megabytes and becomes 64 * 1,048,576 = 67,108,864 bytes, and the text offline becomes an
        // enum member.
        Assert.Equal((4, 64L << 20, PackagePlayMode.Offline), (tunables.Downloads.MaxPerHost, tunables.Scripts.HeapLimitBytes, tunables.PlayMode));
        Assert.Equal(RequestLimits.Defaults, tunables.Requests);
        // No override names any of these five, so changing some tunables must not disturb the
        // rest.
        Assert.Equal((512, 10, 3, 8, "D:/kmtz/data/lua"), (tunables.MaxConnectionsPerServer, tunables.DownloadLanes, tunables.DownloadRetries, tunables.WorkerJobLimit, tunables.LuaLocalOverrideFolder));
        // The one table of keys is what unknown keys are checked against.
        Assert.Equal(ShellTunables.Keys.Order(StringComparer.Ordinal), SettingKeys.Known.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_README_names_every_settings_key_the_shell_reads()
    {
        // A studio learns its settings from the README: a key read here but not written there is a setting nobody finds.
        var readme = File.ReadAllText(Path.Combine(Shell.Tests.MiniGame.Content.MiniGameContent.RepositoryRoot, "README.md"));
        // The match is exact in case and includes the backticks, so a key mentioned only in plain
        // prose, or as part of a longer key, still counts as missing.
        var missing = ShellTunables.Keys.Where(key => !readme.Contains("`" + key + "`", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, "settings keys the README does not name: " + string.Join(", ", missing));
    }

    [Fact]
    public void An_override_file_boolean_follows_the_same_text_rule_as_the_packaged_file()
    {
        UseResourceFolder();
        WritePackaged(BaseSettingTests.Complete().ToJsonString());
        // This is a bare JSON true, not the string "true". Only the string form switches a flag
        // on, so checkApk stays false although the file seems to enable it.
        WriteOverride("""{ "check_apk": true }""");
        var ctx = GameContext.GetInstance();
        ctx.ReadBaseSetting();
        Assert.False(ctx.checkApk);
    }

    [Fact]
    public void Secrets_default_to_the_built_in_values_and_never_show_in_text()
    {
        UseResourceFolder();
        // Neither a packaged file nor an override is written in this test, so what comes back are
        // the built-in values.
        var secrets = ShellSettings.Secrets;
        Assert.Equal("brakentulo417395", secrets.ScriptKey);
        Assert.Equal("7e4cee5d075c28f0c454409c3fc73308", secrets.SigningSecret);
        Assert.Equal(32UL, secrets.BundleFillerLength);
        Assert.Equal((byte)0xA5, secrets.BundleByteMask);
        Assert.Equal("", secrets.ManifestPublicKey);
        Assert.DoesNotContain("brakentulo417395", secrets.ToString());
        // Only the first eight characters are searched for, so a shortened print of the secret
        // would fail as well as a full one.
        Assert.DoesNotContain("7e2a91fd", secrets.ToString());
    }

    [Fact]
    public void Secrets_come_from_the_file_and_flags_even_without_a_packaged_file()
    {
        UseResourceFolder();
        WriteOverride("""{ "signing_secret": "0123456789abcdef0123456789abcdef", "bundle_filler_length": 16 }""");
        // Flag values arrive as text, so the mask "7" has to be parsed into a byte, while the
        // filler length in the file is a JSON number. Both forms must work.
        ApplyFlags("--setting", "script_key=abcdefgh12345678", "--setting", "bundle_byte_mask=7");
        var secrets = ShellSettings.Secrets;
        // Without a packaged file there is no base text at all, and the secrets still have to be
        // composed from the other layers.
        Assert.Null(ShellSettings.Current.BaseSettingText);
        Assert.Equal("abcdefgh12345678", secrets.ScriptKey);
        Assert.Equal("0123456789abcdef0123456789abcdef", secrets.SigningSecret);
        Assert.Equal(16UL, secrets.BundleFillerLength);
        Assert.Equal((byte)7, secrets.BundleByteMask);
    }

    /// <summary>
    /// The rows break one rule each: a script key that is too short, one in capitals, a signing
    /// secret ending in a letter that is not hexadecimal, 256 as one more than a byte holds, a
    /// negative length, text that is not base-64, base-64 that is no key, and a key of another
    /// algorithm.
    /// </summary>
    [Theory]
    [InlineData("script_key", "\"TooShort\"")]
    [InlineData("script_key", "\"ABCDEFGH12345678\"")]
    [InlineData("signing_secret", "\"7e2a91fd0c3b58e6a4d2f71b09c8e53g\"")]
    [InlineData("bundle_byte_mask", "256")]
    [InlineData("bundle_filler_length", "-1")]
    [InlineData("manifest_public_key", "\"not base64!\"")]
    [InlineData("manifest_public_key", "\"AAAA\"")]
    [InlineData("manifest_public_key", "\"MCowBQYDK2VwAyEAGb9ECWmEzf6FQbrBZ9w7lshQhqowtrbLDFw4rXAxZuE=\"")] // an Ed25519 key
    public void A_secret_of_the_wrong_form_fails_naming_the_key_and_the_file_but_not_the_value(string key, string json)
    {
        // The value is inserted as raw JSON, so numbers stay numbers and the quoted rows stay
        // strings. The rest of the packaged text is complete, which leaves the secret as the only
        // cause of failure.
        var e = Assert.Throws<BaseSettingException>(() =>
            ShellSettings.Compose(BaseSettingTests.Complete().ToJsonString(), $"{{ \"{key}\": {json} }}", []));
        Assert.Equal(key, e.Key);
        Assert.StartsWith(ShellSettings.OverrideFileName + ": setting \"" + key + "\" must be ", e.Message);
        // The quotes are trimmed so that the bare value is searched for. This binds the numeric
        // rows too: an error text for the byte mask that mentions 256 as its bound would fail
        // here.
        Assert.DoesNotContain(json.Trim('"'), e.Message);
    }

    [Fact]
    public void A_manifest_key_on_another_curve_is_refused_and_a_p256_key_is_taken()
    {
        // Both keys are generated on each run and exported in the same format, so the curve is the
        // only difference between the refused key and the accepted one.
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        using var p256 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        string Key(System.Security.Cryptography.ECDsa k) => Convert.ToBase64String(k.ExportSubjectPublicKeyInfo());

        // Compose accepts null for both texts. The value then comes from a flag, and the message
        // starts with the flag and its key instead of a file name.
        var e = Assert.Throws<BaseSettingException>(() => ShellSettings.Compose(null, null, [new(ShellSecrets.ManifestPublicKeyName, Key(p384))]));
        Assert.Equal("--setting manifest_public_key: setting \"manifest_public_key\" must be an ECDSA P-256 public key in base-64 (SubjectPublicKeyInfo, as the packer writes it to manifest_public_key.txt)", e.Message);
        Assert.Equal(Key(p256), ShellSettings.Compose(null, null, [new(ShellSecrets.ManifestPublicKeyName, Key(p256))]).Secrets.ManifestPublicKey);
    }

    [Fact]
    public void A_key_the_shell_does_not_read_is_warned_about_with_where_it_was_set_and_the_key_it_resembles()
    {
        var packaged = BaseSettingTests.Complete();
        packaged["cdn_path_pkg3"] = "http://127.0.0.1:9/cdn3";
        // With four arguments the third holds environment settings and the fourth holds flags,
        // while the three-argument form used elsewhere takes flags third. The expected prefixes
        // below depend on that. The known keys debug and bundle_byte_mask are mixed in to show
        // that they raise no warning.
        var loaded = ShellSettings.Compose(packaged.ToJsonString(), """{ "cdn_path_pgk1": "http://x/cdn", "debug": "true", "Script_key": "abcdefgh12345678" }""",
            [new("manifest_publickey", "")], [new("signing_secert", "x"), new("frobnicate", "1"), new("bundle_byte_mask", "7")]);
        // The order is part of the check: override file, environment, flags, and the packaged file
        // last. Keys are compared by case, so Script_key is unknown but gets script_key suggested.
        // Nothing resembles frobnicate, so its warning ends without a suggestion.
        Assert.Equal(
        [
            "base_setting.override.json: unknown setting \"cdn_path_pgk1\" is not read by the shell; did you mean \"cdn_path_pkg1\"?",
            "base_setting.override.json: unknown setting \"Script_key\" is not read by the shell; did you mean \"script_key\"?",
            "environment variable SHELL_SETTING_manifest_publickey: unknown setting \"manifest_publickey\" is not read by the shell; did you mean \"manifest_public_key\"?",
            "--setting signing_secert: unknown setting \"signing_secert\" is not read by the shell; did you mean \"signing_secret\"?",
            "--setting frobnicate: unknown setting \"frobnicate\" is not read by the shell",
            "base_setting.json: unknown setting \"cdn_path_pkg3\" is not read by the shell; did you mean \"cdn_path_pkg1\"?",
        ], loaded.Warnings);
        // The unknown keys still travel on; the known ones apply as ever.
        Assert.Contains("cdn_path_pgk1", loaded.BaseSettingText);
        Assert.Equal((byte)7, loaded.Secrets.BundleByteMask);
        // The shipped settings and every key the shell reads raise no warning.
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "base_setting.json"));
        // The last check passes every other known key with an empty text. These four are left out
        // because their values have to meet a form, and a wrong form makes Compose throw instead
        // of warn.
        var secrets = new[] { ShellSecrets.ScriptKeyName, ShellSecrets.SigningSecretName, ShellSecrets.BundleFillerLengthName, ShellSecrets.BundleByteMaskName };
        Assert.Empty(ShellSettings.Compose(shipped, null, SettingKeys.Known.Where(k => !secrets.Contains(k)).Select(k => new KeyValuePair<string, string>(k, ""))).Warnings);
    }

    [Fact]
    public void The_warnings_reach_the_log_when_the_settings_are_read()
    {
        UseResourceFolder();
        WritePackaged(BaseSettingTests.Complete().ToJsonString());
        WriteOverride("""{ "cdn_path_pgk1": "http://127.0.0.1:5000/cdn" }""");
        // Reading Current is what composes the settings and logs the warnings, so the value itself
        // can be discarded.
        _ = ShellSettings.Current;
        Assert.Contains(Logs.Entries, e => e.Level == Engine.Platform.LogLevel.Warning
            && e.Message == "base_setting.override.json: unknown setting \"cdn_path_pgk1\" is not read by the shell; did you mean \"cdn_path_pkg1\"?");
    }

    /// <summary>
    /// The three refusals are a switch without a pair, a pair without an equals sign, and a pair
    /// with an empty key.
    /// </summary>
    [Theory]
    [InlineData("--setting")]
    [InlineData("--setting", "novalue")]
    [InlineData("--setting", "=x")]
    public void A_malformed_flag_is_refused(params string[] args)
    {
        var error = new StringWriter();
        // Parse does not throw on bad input. It returns an exit code and writes the reason to the
        // error writer, which has to name the switch.
        Assert.Equal(Engine.Hosting.ExitCodes.UsageError, ShellCommandLine.Parse(args, TextWriter.Null, error).ExitCode);
        Assert.Contains("--setting", error.ToString());
    }

    [Fact]
    public void The_environment_wins_over_the_override_file_and_flags_win_over_the_environment()
    {
        UseResourceFolder();
        WritePackaged(BaseSettingTests.Complete().ToJsonString());
        WriteOverride("""{ "cdn_path_pkg1": "http://file/1", "cdn_path_pkg2": "http://file/2", "check_apk_path": "http://file/check" }""");
        var variables = new Dictionary<string, string>
        {
            [ShellSettings.EnvironmentPrefix + "cdn_path_pkg1"] = "http://env/1",
            [ShellSettings.EnvironmentPrefix + "cdn_path_pkg2"] = "http://env/2",
            [ShellSettings.EnvironmentPrefix + "script_key"] = "fromtheenvironmt",
            [ShellSettings.EnvironmentPrefix] = "a variable without a key is not a setting",
        };
        try
        {
            // These variables belong to the whole process, so they are set inside the try block,
            // where the finally block is sure to remove them.
            foreach (var (name, value) in variables) Environment.SetEnvironmentVariable(name, value);
            ShellSettings.AddOverride("cdn_path_pkg1", "http://flag/1");

            var ctx = GameContext.GetInstance();
            ctx.ReadBaseSetting();

            // Each key stops at a different layer. The first is set in the file, the environment
            // and a flag, and the flag wins; the second is in the file and the environment, and
            // the environment wins; the third is only overridden in the file.
            Assert.Equal(("http://flag/1", "http://env/2", "http://file/check"), (ServerContext.CdnPathPkg1, ServerContext.CdnPathPkg2, ctx.checkApkPath));
            Assert.Equal("fromtheenvironmt", ShellSettings.Secrets.ScriptKey);
            Assert.DoesNotContain(ShellSettings.Current.BaseSettingText!, "a variable without a key");
        }
        finally
        {
            // Setting a variable to null deletes it. Left behind, it would override the settings
            // of tests that run later in this process, so this runs even when an assertion fails.
            foreach (var name in variables.Keys) Environment.SetEnvironmentVariable(name, null);
        }
    }

    /// <summary>
    /// A repeat inside a nested object is reported with its dotted path, nested.a. The third row
    /// has a valid override beside a faulty packaged file, and the message must still name the
    /// packaged one.
    /// </summary>
    [Theory]
    [InlineData("""{"debug":"true","debug":"false"}""", null, "base_setting.json", "debug")]
    [InlineData(null, """{"debug":"true","debug":"false"}""", "base_setting.override.json", "debug")]
    [InlineData("""{"debug":"true","debug":"false"}""", """{"check_apk":"true"}""", "base_setting.json", "debug")]
    [InlineData(null, """{"nested":{"a":1,"a":2}}""", "base_setting.override.json", "nested.a")]
    public void A_repeated_key_fails_naming_the_file_and_the_key(string? packaged, string? overrideText, string file, string key)
    {
        // A null packaged text is replaced by an empty object, so in those rows the override text
        // is the only possible source of the error.
        var e = Assert.Throws<BaseSettingException>(() => ShellSettings.Compose(packaged ?? "{}", overrideText, []));
        Assert.Contains(file, e.Message);
        Assert.Equal(key, e.Key);
        Assert.Contains($"\"{key}\" more than once", e.Message);
        Assert.DoesNotContain("false", e.Message); // never a value
    }

    [Fact]
    public void An_override_file_that_is_not_an_object_is_reported()
    {
        // The text is valid JSON, but its root is an array, so it holds no keys to merge. Compose
        // must say which file is wrong instead of ignoring it.
        var e = Assert.Throws<BaseSettingException>(() => ShellSettings.Compose("{}", "[1]", []));
        Assert.Contains(ShellSettings.OverrideFileName, e.Message);
    }
}
