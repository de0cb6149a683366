// One message from the SDK's device side: a JSON object whose fields are all read as text (numbers
// as their decimal text, booleans as "True"/"False"). Decoding never throws and never repeats the
// message in its error, because a login message carries the player's token.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VR;

/// <summary>A decoded SDK message: its fields as text, a missing field as null.</summary>
public sealed class SdkMessage
{
    private readonly Dictionary<string, string> fields;

    private SdkMessage(int id, Dictionary<string, string> fields)
    {
        Id = id;
        this.fields = fields;
    }

    /// <summary>The message kind ("Id"); 0 when missing.</summary>
    public int Id { get; }

    /// <summary>The text of a field, or null when the message has none.</summary>
    public string? Text(string name) => fields.GetValueOrDefault(name);

    /// <summary>A field converted to an integer; a missing field counts as 0.</summary>
    /// <exception cref="FormatException">The field is not a 32-bit whole number.</exception>
    public int Integer(string name) => ToInteger(Text(name), name);

    /// <summary>Parses <paramref name="param"/>; on failure <paramref name="error"/> says why without quoting it.</summary>
    public static bool TryParse(string? param, out SdkMessage? message, out string error)
    {
        message = null;
        if (string.IsNullOrEmpty(param)) { error = "the message is empty"; return false; }
        JsonDocument document;
        try { document = JsonDocument.Parse(param); }
        catch (JsonException) { error = "the message is not valid JSON"; return false; }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object) { error = "the message is not a JSON object"; return false; }
            var fields = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var text = AsText(property.Value);
                if (text != null) fields[property.Name] = text;
                else fields.Remove(property.Name);
            }
            int id;
            try
            {
                id = ToInteger(fields.GetValueOrDefault("Id"), "Id");
                // The kinds that carry a code are checked here too, so a message is whole before anything logs or runs it.
                if (id is VaroProtoCode.initCode or VaroProtoCode.loginCode or VaroProtoCode.payCode or VaroProtoCode.extendedFunctionInterfaceCode)
                    ToInteger(fields.GetValueOrDefault("Code"), "Code");
            }
            catch (FormatException e) { error = e.Message; return false; }
            message = new SdkMessage(id, fields);
            error = "";
            return true;
        }
    }

    /// <summary>
    /// The message as it may be logged: a login message (1001) loses its "Msg", which holds the token.
    /// Null when the message does not parse, so its text is not logged either.
    /// </summary>
    public static string? ForLog(string param)
    {
        if (!TryParse(param, out var message, out _)) return null;
        if (message!.Id != VaroProtoCode.loginCode) return param;
        // Rebuilt from the fields, so a repeated "Msg" key cannot slip a copy of the token through.
        var shown = new JsonObject();
        foreach (var (name, text) in message.fields)
            if (name != "Msg") shown[name] = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : text;
        return shown.ToJsonString();
    }

    // The JSON reader's text form of a value; JSON null counts as missing.
    private static string? AsText(JsonElement value) => value.ValueKind == JsonValueKind.Null ? null : value.ToString();

    private static int ToInteger(string? text, string name)
    {
        if (text == null) return 0;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return value;
        throw new FormatException($"field \"{name}\" is not a whole number");
    }
}
