// The packaged settings record, parsed from the JSON text of "base_setting". Values are taken in the
// JSON reader's text form: a string gives its contents and a boolean gives "True" or "False", so the
// two flags are on only when the file stores the string "true".
using System.Text.Json;
using Formats.Settings;

namespace Shell.Foundation.Settings;

/// <summary>The packaged settings: endpoints and switches.</summary>
public sealed class BaseSetting
{
    /// <summary>Name of the packaged resource.</summary>
    public const string ResourceName = "base_setting";

    /// <summary>The packaged file as errors name it.</summary>
    public const string FileName = "base_setting.json";

    private readonly string checkApkPath;
    private readonly bool isDebug;
    private readonly long apkVersion = 0;
    private readonly long resVersion = 0;
    private readonly bool checkApk;
    private readonly string downloadApkPath;
    private readonly string urlOfLanguage = "";
    private readonly string noCheckHttpTime = "";
    private readonly string cdnPathPkg1;
    private readonly string cdnPathPkg2;
    private readonly string vexlinCdnPathPkg1;
    private readonly string vexlinCdnPathPkg2;

    /// <summary>Parses the JSON text; a missing or repeated key, or a text that is not an object, throws naming it.</summary>
    public BaseSetting(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        using (var document = SettingsJson.ParseObject(content, FileName))
        {
            var root = document.RootElement;
            checkApkPath = Required(root, "check_apk_path");
            isDebug = Required(root, "debug") == "true";
            checkApk = Required(root, "check_apk") == "true";
            downloadApkPath = Required(root, "download_apk_path");
            cdnPathPkg1 = Required(root, "cdn_path_pkg1");
            cdnPathPkg2 = Required(root, "cdn_path_pkg2");
            vexlinCdnPathPkg1 = Required(root, "vexlin_cdn_path_pkg1");
            vexlinCdnPathPkg2 = Required(root, "vexlin_cdn_path_pkg2");
            if (root.TryGetProperty("nocheck_time", out var noCheck)) noCheckHttpTime = noCheck.ToString();
            urlOfLanguage = root.TryGetProperty("url_of_language", out var language)
                ? language.ToString()
                : ShellSettings.DefaultLanguageUrl;
        }
    }

    public string CheckApkPath => checkApkPath;
    public bool IsDebug => isDebug;
    public long ApkVersion => apkVersion;
    public long ResVersion => resVersion;
    public bool CheckApk => checkApk;
    public string DownloadApkPath => downloadApkPath;
    public string UrlOfLanguage => urlOfLanguage;
    public string NoCheckHttpTime => noCheckHttpTime;
    public string CdnPathPkg1 => cdnPathPkg1;
    public string CdnPathPkg2 => cdnPathPkg2;
    public string VexlinCdnPathPkg1 => vexlinCdnPathPkg1;
    public string VexlinCdnPathPkg2 => vexlinCdnPathPkg2;

    // JsonElement's text form on purpose: booleans become "True"/"False", strings their contents.
    private static string Required(JsonElement root, string key) =>
        root.TryGetProperty(key, out var value)
            ? value.ToString()
            : throw new BaseSettingException(key, $"{FileName} is missing the required key \"{key}\"");
}
