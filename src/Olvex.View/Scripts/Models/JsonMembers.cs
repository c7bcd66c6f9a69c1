using System.Text.Json;

namespace Olvex.View.Models;

/// <summary>
/// The members of one JSON object, found by name without regard to letter case, read with
/// strict types: a member that is there but of the wrong kind fails the whole read.
/// </summary>
internal sealed class JsonMembers
{
    private readonly Dictionary<string, JsonElement> members = new(StringComparer.OrdinalIgnoreCase);

    public JsonMembers(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new JsonException("Expected a JSON object.");
        foreach (var property in element.EnumerateObject()) members[property.Name] = property.Value;
    }

    /// <summary>0 when absent; null or a non-integer fails.</summary>
    public long Int64(string name)
    {
        if (!members.TryGetValue(name, out var value)) return 0;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long number)) return number;
        throw new JsonException($"\"{name}\" is not a 64-bit integer.");
    }

    public int Int32(string name)
    {
        if (!members.TryGetValue(name, out var value)) return 0;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int number)) return number;
        throw new JsonException($"\"{name}\" is not a 32-bit integer.");
    }

    /// <summary>None when absent or null.</summary>
    public long? OptionalInt64(string name)
    {
        if (!members.TryGetValue(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return Int64(name);
    }

    public string? Text(string name)
    {
        if (!members.TryGetValue(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind == JsonValueKind.String) return value.GetString();
        throw new JsonException($"\"{name}\" is not a string.");
    }

    /// <summary>The earliest date-time when absent; null or a non-ISO text fails.</summary>
    public DateTime DateTime(string name)
    {
        if (!members.TryGetValue(name, out var value)) return System.DateTime.MinValue;
        if (value.ValueKind == JsonValueKind.String && value.TryGetDateTime(out var date)) return date;
        throw new JsonException($"\"{name}\" is not an ISO 8601 date and time.");
    }

    /// <summary>The all-zero GUID when absent; null or a non-GUID fails.</summary>
    public Guid Guid(string name)
    {
        if (!members.TryGetValue(name, out var value)) return System.Guid.Empty;
        if (value.ValueKind == JsonValueKind.String && System.Guid.TryParse(value.GetString(), out var guid)) return guid;
        throw new JsonException($"\"{name}\" is not a GUID.");
    }

    public string[]? TextArray(string name)
    {
        if (!members.TryGetValue(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Array) throw new JsonException($"\"{name}\" is not an array.");
        var texts = new List<string>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new JsonException($"\"{name}\" holds a value that is not a string.");
            texts.Add(item.GetString()!);
        }
        return texts.ToArray();
    }

    /// <summary>The member's text for a field that must be there: a missing member or null gives none.</summary>
    public string? RequiredText(string name)
    {
        if (!members.ContainsKey(name)) throw new JsonException($"\"{name}\" is missing.");
        return Text(name);
    }
}
