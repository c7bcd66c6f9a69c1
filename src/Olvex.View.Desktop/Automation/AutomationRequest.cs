/*
 * Turns a line of JSON into a request, reads its arguments and sends its answer. Parse returns a
 * request, gives an error for the caller to send, or answers a missing "cmd" itself. The typed
 * readers return null for a wrongly typed member and leave range checks to the caller; an absent
 * member is null too, except in Numbers. Ok and Fail echo the id and only queue the line, so they
 * don't wait for the client.
 */
using System.Text.Json;

namespace Olvex.View.Desktop.Automation;

/// <summary>One parsed request line and the connection it came on.</summary>
public sealed class AutomationRequest
{
    public AutomationRequest(AutomationConnection connection, JsonElement? id, string command, JsonElement body)
    {
        Connection = connection;
        Id = id;
        Command = command;
        Body = body;
    }

    public AutomationConnection Connection { get; }
    public JsonElement? Id { get; }
    public string Command { get; }
    public JsonElement Body { get; }

    public void Answer(string line) => Connection.Send(line);

    public void Ok(Action<Utf8JsonWriter>? members = null) => Answer(AutomationAnswer.Ok(Id, members));

    public void Fail(string error) => Answer(AutomationAnswer.Error(Id, error));

    /// <summary>
    /// Relies on Body being a JSON object, which Parse checks; TryGetProperty throws on other
    /// kinds. The other readers rely on it too.
    /// </summary>
    public string? Text(string name) =>
        Body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    public bool? Bool(string name) =>
        Body.TryGetProperty(name, out var value) && value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean() : null;

    public double? Number(string name) =>
        Body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null;

    /// <summary>An array of numbers such as "over":[33,50]: empty when absent, null when it holds anything else.</summary>
    public IReadOnlyList<double>? Numbers(string name)
    {
        if (!Body.TryGetProperty(name, out var value)) return [];
        // One wrong item rejects the whole list: [33,"50"] gives null, not [33].
        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number)) return null;
        return value.EnumerateArray().Select(v => v.GetDouble()).ToList();
    }

    /// <summary>A two-number array such as "from":[x,y].</summary>
    public System.Numerics.Vector2? Point(string name)
    {
        // The length is checked before indexing, so [10] and [10,20,30] both give null.
        if (!Body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2) return null;
        var x = value[0];
        var y = value[1];
        if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number) return null;
        return new System.Numerics.Vector2((float)x.GetDouble(), (float)y.GetDouble());
    }

    /// <summary>Parses a line; null with a reason when it is not a request object.</summary>
    public static AutomationRequest? Parse(AutomationConnection connection, string line, out string? error)
    {
        error = null;
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(line);
            // The clone outlives the document, which is disposed when this block ends, while Id
            // and Body are read on later frames.
            root = document.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            error = "not JSON: " + ex.Message;
            return null;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "a request is a JSON object";
            return null;
        }
        JsonElement? id = root.TryGetProperty("id", out var idValue) ? idValue : null;
        if (!root.TryGetProperty("cmd", out var cmd) || cmd.ValueKind != JsonValueKind.String)
        {
            // Answered here because the id is known here and the caller would send null for it. A
            // null error beside the null result tells the caller to send nothing more.
            connection.Send(AutomationAnswer.Error(id, "missing \"cmd\""));
            error = null;
            return null;
        }
        return new AutomationRequest(connection, id, cmd.GetString()!, root);
    }
}
