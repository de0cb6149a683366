// Reads the server's JSON configuration file. Every error names the file and the field, and package
// files are read (relative to the configuration's folder) when the configuration is read, so a
// missing file stops the server at start rather than at the first request.
//
// {
//   "versionCheck": { "reply": "ok" | { "key": "value" or any JSON value, ... } },
//   "language": { "path": "/reg/lang",
//                 "packages": { "<Language>": { "current": "<v>", "versions": { "<v>": "<file>" } } } },
//   "notice": { "path": "/notice", "text": "...", "maxTimeSkewSeconds": 300 },
//   "signingSecret": "<32 hex digits>"          (optional; the client's default when absent)
// }
using System.Text.Json;
using Studio.Signing;
using Studio.VersionCheck;

namespace Studio.Configuration;

/// <summary>Parses the server's configuration file.</summary>
public static class StudioConfigReader
{
    /// <summary>Reads and checks the configuration file at <paramref name="path"/>.</summary>
    public static StudioConfig Load(string path)
    {
        // Made absolute before anything else, so errors show the full location and the folder
        // passed to Parse does not depend on the working directory later: "conf/studio.json"
        // started in /srv gives /srv/conf, and a package file "en.bin" is then read as
        // /srv/conf/en.bin.
        var full = Path.GetFullPath(path);
        string json;
        try { json = File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StudioConfigException($"{full}: cannot read the configuration file: {e.Message}");
        }
        // The directory is null only for a root path, which ReadAllText could not have read, hence
        // the "!".
        return Parse(json, full, Path.GetDirectoryName(full)!);
    }

    /// <summary>Parses configuration text; <paramref name="folder"/> resolves relative package file names.</summary>
    public static StudioConfig Parse(string json, string sourceName, string folder)
    {
        JsonDocument document;
        // Comments and trailing commas are accepted, which strict JSON would reject.
        try { document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new StudioConfigException($"{sourceName}: not valid JSON: {e.Message}"); }

        // Every JsonElement is a view into this document and dies with it, so strings, numbers and
        // byte arrays are copied out before the block ends.
        using (document)
        {
            var context = new Reader(sourceName, folder);
            var root = document.RootElement;
            // TryGetProperty throws InvalidOperationException on anything but an object, so each
            // section is checked with Expect before its fields are looked up.
            context.Expect(root, JsonValueKind.Object, "(root)");

            // Each section is optional. The defaults set here repeat those of StudioConfig,
            // because the initializer at the end assigns every property and so overrides them; a
            // default has to change in both places.
            var reply = VersionReply.Ok;
            if (root.TryGetProperty("versionCheck", out var versionCheck))
            {
                context.Expect(versionCheck, JsonValueKind.Object, "versionCheck");
                if (versionCheck.TryGetProperty("reply", out var replyElement)) reply = context.ReadReply(replyElement);
            }

            var languagePath = "/reg/lang";
            var files = new List<LanguagePackageFile>();
            var current = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("language", out var language))
            {
                context.Expect(language, JsonValueKind.Object, "language");
                if (language.TryGetProperty("path", out var pathElement)) languagePath = context.ReadUrlPath(pathElement, "language.path");
                if (language.TryGetProperty("packages", out var packages)) context.ReadPackages(packages, files, current);
            }

            var noticePath = "/notice";
            var noticeText = "";
            TimeSpan? skew = null;
            if (root.TryGetProperty("notice", out var notice))
            {
                context.Expect(notice, JsonValueKind.Object, "notice");
                if (notice.TryGetProperty("path", out var p)) noticePath = context.ReadUrlPath(p, "notice.path");
                if (notice.TryGetProperty("text", out var t)) noticeText = context.ReadString(t, "notice.text");
                if (notice.TryGetProperty("maxTimeSkewSeconds", out var s))
                {
                    // The kind is tested first because TryGetInt32 throws on a non-number; on a
                    // number such as 1.5, or one beyond the int range, it returns false. 0 is
                    // valid and differs from leaving the field out: it gives a zero tolerance,
                    // while null accepts any time.
                    if (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out var seconds) || seconds < 0)
                        throw context.Error("notice.maxTimeSkewSeconds", "expected a whole number of seconds, 0 or more");
                    skew = TimeSpan.FromSeconds(seconds);
                }
            }

            var secret = RequestSignature.DefaultSecret;
            if (root.TryGetProperty("signingSecret", out var secretElement))
            {
                // Only an absent field falls back to the default secret; a JSON null or a number
                // fails in ReadString, whose message names the kinds and not the value.
                secret = context.ReadString(secretElement, "signingSecret");
                // The value itself is never echoed in the message.
                if (secret.Length == 0) throw context.Error("signingSecret", "must not be empty");
            }

            return new StudioConfig
            {
                VersionReply = reply,
                LanguagePath = languagePath,
                LanguagePackages = files,
                CurrentLanguageVersions = current,
                NoticePath = noticePath,
                NoticeText = noticeText,
                MaxTimeSkew = skew,
                SigningSecret = secret,
            };
        }
    }

    /// <summary>Reads a version-check reply value: a text, or an object of entries.</summary>
    public static VersionReply ParseReply(JsonElement element, string sourceName) => new Reader(sourceName, ".").ReadReply(element);

    /// <summary>
    /// Carries the source name and package folder so that every check can report in the same form.
    /// Only ReadPackages uses the folder, which is why ParseReply can pass ".".
    /// </summary>
    private sealed class Reader(string sourceName, string folder)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Error(...)" and
        /// the compiler knows the path ends there.
        /// </summary>
        public StudioConfigException Error(string field, string message) => new($"{sourceName}: {field}: {message}");

        public void Expect(JsonElement element, JsonValueKind kind, string field)
        {
            // A field present as null is not treated as absent: "notice": null fails with
            // "expected a JSON object, found null".
            if (element.ValueKind != kind) throw Error(field, $"expected a JSON {kind.ToString().ToLowerInvariant()}, found {element.ValueKind.ToString().ToLowerInvariant()}");
        }

        public string ReadString(JsonElement element, string field)
        {
            Expect(element, JsonValueKind.String, field);
            return element.GetString()!;
        }

        public string ReadUrlPath(JsonElement element, string field)
        {
            var path = ReadString(element, field);
            // A lone "/" is refused too, since it also ends with '/'.
            if (!path.StartsWith('/') || path.EndsWith('/') || path.Contains('?') || path.Contains('#'))
                throw Error(field, $"'{path}' must start with '/', not end with '/' and carry no query");
            return path;
        }

        /// <summary>
        /// Shared by the file and the control endpoint, which turns the StudioConfigException into
        /// a 400 reply. The field name in errors is the same for both; the source name tells them
        /// apart.
        /// </summary>
        public VersionReply ReadReply(JsonElement element)
        {
            if (element.ValueKind == JsonValueKind.String) return VersionReply.Text(element.GetString()!);
            if (element.ValueKind != JsonValueKind.Object)
                throw Error("versionCheck.reply", "expected a text or an object of entries");
            // A list of pairs, not a dictionary, keeps the entries in document order and passes
            // repeated names on.
            var entries = new List<KeyValuePair<string, string>>();
            foreach (var entry in element.EnumerateObject())
            {
                // Strings go out as their contents; other values (the language version record) as compact JSON.
                var value = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : JsonSerializer.Serialize(entry.Value);
                // For example {"a": "x", "b": {"c": 1}, "d": 7} yields a = x, b = {"c":1} and d =
                // 7.
                entries.Add(new(entry.Name, value));
            }
            return VersionReply.FromEntries(entries);
        }

        /// <summary>
        /// Appends to the caller's collections as it goes; an error leaves them half filled, which
        /// does no harm because Parse then returns no configuration.
        /// </summary>
        public void ReadPackages(JsonElement packages, List<LanguagePackageFile> files, Dictionary<string, string> current)
        {
            Expect(packages, JsonValueKind.Object, "language.packages");
            foreach (var language in packages.EnumerateObject())
            {
                var field = $"language.packages.{language.Name}";
                CheckSegment(language.Name, field);
                Expect(language.Value, JsonValueKind.Object, field);
                // "versions" must be present but may be empty; the language then adds no files,
                // and any "current" is refused.
                if (!language.Value.TryGetProperty("versions", out var versions)) throw Error(field, "missing 'versions'");
                Expect(versions, JsonValueKind.Object, field + ".versions");
                // Kept per language, so "current" cannot name a version that only another language
                // has. Matching is exact, including case.
                var known = new HashSet<string>(StringComparer.Ordinal);
                foreach (var version in versions.EnumerateObject())
                {
                    var versionField = $"{field}.versions.{version.Name}";
                    CheckSegment(version.Name, versionField);
                    // An absolute file name replaces the folder, and ".." is resolved:
                    // "../packs/en.bin" under /srv/conf becomes /srv/packs/en.bin.
                    var file = Path.GetFullPath(Path.Combine(folder, ReadString(version.Value, versionField)));
                    byte[] content;
                    try { content = File.ReadAllBytes(file); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        throw Error(versionField, $"cannot read '{file}': {e.Message}");
                    }
                    files.Add(new LanguagePackageFile(language.Name, version.Name, content));
                    known.Add(version.Name);
                }
                // Looked up after the loop, when the known versions are complete, so "current" may
                // stand before "versions" in the file. Without it the language gets no entry in
                // the current versions.
                if (language.Value.TryGetProperty("current", out var currentElement))
                {
                    // An unquoted number is taken as it is spelled, not as its value: 1.10 stays
                    // "1.10" and matches the key "1.10", not "1.1".
                    var version = currentElement.ValueKind == JsonValueKind.Number ? currentElement.GetRawText() : ReadString(currentElement, field + ".current");
                    if (!known.Contains(version)) throw Error(field + ".current", $"'{version}' is not one of the listed versions");
                    current[language.Name] = version;
                }
            }
        }

        /// <summary>
        /// Applied to language and version names before any file of theirs is read; dots inside a
        /// name are fine, so "1.0.2" passes while ".." does not.
        /// </summary>
        private void CheckSegment(string name, string field)
        {
            // Names become URL segments: one plain segment each.
            if (name.Length == 0 || name.IndexOfAny(['/', '\\', '?', '#']) >= 0 || name is "." or "..")
                throw Error(field, $"'{name}' is not a plain URL segment");
        }
    }
}

/// <summary>A configuration file that cannot be used; the message names the file and the field.</summary>
public sealed class StudioConfigException(string message) : Exception(message);
