/*
 * Turns the decoded sign-in text into a typed request, or null when it cannot be used. Parse looks
 * up each member through Text and Member, which ignore the case of names.
 */
using System.Text.Json;

namespace Olvex.View.Service.Endpoints;

/// <summary>The members of the sign-in JSON.</summary>
internal sealed record SignInRequest(string Email, string Password, bool RememberMe, string DeviceId, string DeviceName)
{
    /// <summary>Reads the JSON text; null when it is not an object with a string Email and Password.</summary>
    public static SignInRequest? Parse(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return null;
            }
            var email = Text(root, "Email");
            var password = Text(root, "Password");
            // Only a missing or non-string value is refused here; an empty string passes and is
            // left to the password check.
            if (email is null || password is null)
            {
                return null;
            }
            // Only the JSON literal true counts; "true" in quotes, 1 or a missing member means
            // false.
            var remember = Member(root, "RememberMe") is { ValueKind: JsonValueKind.True };
            return new SignInRequest(email, password, remember, Text(root, "DeviceId") ?? "", Text(root, "DeviceName") ?? "");
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonElement root, string name) =>
        Member(root, name) is { ValueKind: JsonValueKind.String } value ? value.GetString() : null;

    private static JsonElement? Member(JsonElement root, string name)
    {
        // The first match in document order wins: {"email":"a","Email":"b"} gives "a".
        foreach (var property in root.EnumerateObject())
        {
            if (string.Equals(property.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return property.Value;
            }
        }
        return null;
    }
}
