// The context's settings operations: the packaged settings (applied once at start), the remote
// settings dictionary of the version check (applied over them), and text lookups in the language table.
using System.Globalization;
using System.Text.Json;
using Engine.Platform;
using Formats.VersionReply;
using Game.Logic;
using Shell.Foundation.Settings;

namespace Shell.Startup;

public sealed partial class GameContext
{
    /// <summary>Reads the packaged settings with their overrides and applies them; a missing file changes nothing.</summary>
    /// <exception cref="BaseSettingException">A required key is missing or the text is not a JSON object; start-up cannot go on.</exception>
    public void ReadBaseSetting()
    {
        // The settings layers are composed: the run's tunables come from them. A malformed body limit,
        // play mode, download setting or limit of the Lua state stops start-up here, with the message naming its key.
        var text = ShellSettings.Current.BaseSettingText;
        Tunables = ShellTunables.From(text);
        if (text == null)
        {
            EngineLog.Error("启动游戏找不到base_setting.json文件");
            return;
        }
        ConvertLocalBaseSetting(new BaseSetting(text));
    }

    /// <summary>Applies a parsed packaged settings record.</summary>
    public void ConvertLocalBaseSetting(BaseSetting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        isDebug = setting.IsDebug;
        EngineLog.Info($"ConvertLocalBaseSetting,isDebug[{isDebug}]");
        apkVersion = setting.ApkVersion;
        resVersion = setting.ResVersion;
        checkApk = setting.CheckApk;
        checkApkPath = setting.CheckApkPath;
        urlOfLanguage = setting.UrlOfLanguage;
        Session.Switches.NoCheckHttpTime = setting.NoCheckHttpTime;
        MobileVerify.BuildLocal();
        Session.Servers.DownloadApkPath = setting.DownloadApkPath;
        Session.Servers.CdnPathPkg1 = setting.CdnPathPkg1;
        Session.Servers.CdnPathPkg2 = setting.CdnPathPkg2;
        Session.Servers.VexlinCdnPathPkg1 = setting.VexlinCdnPathPkg1;
        Session.Servers.VexlinCdnPathPkg2 = setting.VexlinCdnPathPkg2;
        if (isDebug) EngineLog.Info("Local check_apk_path:" + checkApkPath + "\n" + "cdn_path:" + Session.Servers.CdnPathPkg1);
        ServerContext.SetMixPaths();
    }

    /// <summary>
    /// Applies the remote settings over the local ones. The first fault (a missing required key, a bad
    /// number or flag) is logged and ends the conversion; what was applied before it stays.
    /// </summary>
    public void ConvertPhpBaseSettingDict(IReadOnlyDictionary<string, string> dict)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(dict);
            Session.Servers.DownloadApkPath = ReplyAddress.Required(dict, "apkUrl");
            Session.Servers.CdnPathPkg1 = ReplyAddress.Required(dict, "pkgCdn1");
            Session.Servers.CdnPathPkg2 = ReplyAddress.Required(dict, "pkgCdn2");
            Session.Servers.VexlinCdnPathPkg1 = ReplyAddress.Required(dict, "pkgExpCdn1");
            Session.Servers.VexlinCdnPathPkg2 = ReplyAddress.Required(dict, "pkgExpCdn2");
            if (dict.TryGetValue("resVer", out var resVer))
            {
                remoteResVersion = SettingText.ParseInt64("resVer", resVer);
                remoteDataVersion = SettingText.ParseInt64("dataVer", SettingText.Required(dict, "dataVer"));
                remoteRawVersion = SettingText.ParseInt64("rawVer", SettingText.Required(dict, "rawVer"));
                EngineLog.Info($"php设置版本号: {remoteResVersion} {remoteDataVersion} {remoteRawVersion}");
            }
            MobileVerify.Build(dict);
            ServerContext.SetMixPaths();
            ServerContext.Parse(dict);
            if (dict.TryGetValue("debug", out var debug)) isDebug = SettingText.ParseFlag("debug", debug);
            // The current language was chosen at start; only the default changes.
            if (dict.TryGetValue("langDefault", out var langDefault)) defaultLanguage = langDefault;
            if (dict.TryGetValue("langUrl", out var langUrl)) urlOfLanguage = ReplyAddress.Web("langUrl", langUrl);
            if (dict.TryGetValue("langVer", out var langVer))
            {
                using var document = JsonDocument.Parse(langVer);
                versionsLanguageDic = document.RootElement.Clone();
            }
        }
        catch (Exception e)
        {
            Log.Error("ConvertPhpBaseSetting出错了:" + e.Message);
        }
    }

    /// <summary>Most characters that the spacing tags may add to one text; a tag that would go beyond stays as it is.</summary>
    public const int MaxSpacingExpansion = 4096;

    /// <summary>The text of <paramref name="txtId"/> in the language table with spacing tags and "\n" expanded; the id itself when absent.</summary>
    public string GetTargetTxtOfLanguage(string txtId)
    {
        if (languageLuaTableData == null) return txtId;
        var text = languageLuaTableData.GetString(txtId);
        if (text == null) return txtId;
        if (spaceReg.IsMatch(text)) text = ExpandSpacingTags(text);
        if (text.Contains("\\n", StringComparison.Ordinal)) text = text.Replace("\\n", "\n", StringComparison.Ordinal);
        return text;
    }

    // Every identical tag is expanded together, in the order the tags first appear, while the added
    // characters stay within the limit. The package comes from a server: a count such as 2000000000
    // must not become two billion spaces, and a text of a million tags must not be rescanned per tag,
    // so the tags are counted in one pass and replaced in a second.
    private string ExpandSpacingTags(string text)
    {
        var matches = spaceReg.Matches(text);
        var occurrences = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (System.Text.RegularExpressions.Match match in matches)
        {
            if (occurrences.TryGetValue(match.Value, out int n)) occurrences[match.Value] = n + 1;
            else { occurrences[match.Value] = 1; order.Add(match.Value); }
        }
        var expansions = new Dictionary<string, string>(StringComparer.Ordinal);
        long added = 0;
        foreach (var tag in order)
        {
            if (tag.Length < 8) continue;
            var parts = tag[1..^1].Split('&');
            if (parts.Length != 2) continue;
            // A tag without a usable count ("<space&>") is left as it is.
            if (!int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var count)) continue;
            long growth = (long)occurrences[tag] * (count - tag.Length);
            if (added + growth > MaxSpacingExpansion) continue;
            added += Math.Max(0, growth);
            expansions[tag] = new string(' ', count);
        }
        if (expansions.Count == 0) return text;
        return spaceReg.Replace(text, m => expansions.TryGetValue(m.Value, out var spaces) ? spaces : m.Value);
    }
}
