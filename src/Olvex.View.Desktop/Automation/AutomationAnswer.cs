/*
 * Builds an answer as one unindented JSON object, such as {"id":7,"ok":true,"frame":42}; the
 * writer escapes newlines inside strings, so it stays on one line.
 */
using System.Text;
using System.Text.Json;

namespace Olvex.View.Desktop.Automation;

/// <summary>One answer line: the request's id echoed, "ok", and the answer's own members.</summary>
public static class AutomationAnswer
{
    public static string Ok(JsonElement? id, Action<Utf8JsonWriter>? members = null) => Write(id, true, null, members);

    public static string Error(JsonElement? id, string error) => Write(id, false, error, null);

    private static string Write(JsonElement? id, bool ok, string? error, Action<Utf8JsonWriter>? members)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so this block must end before ToArray
        // reads the bytes.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("id");
            if (id is { } value) value.WriteTo(writer);
            else writer.WriteNullValue();
            writer.WriteBoolean("ok", ok);
            if (error is not null) writer.WriteString("error", error);
            // Runs inside the open object, so it must write whole name/value pairs; if it throws,
            // nothing has been sent yet.
            members?.Invoke(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
