/*
 * Turns response bodies into model records in two stages: JsonDocument parses the text, then
 * JsonMembers finds and type-checks the fields that each private reader passes to a constructor.
 * ReadList handles arrays and picks its element reader by type, while the single-record methods go
 * through ReadOne. Fields are read out as plain values before the document is disposed.
 */
using System.Text.Json;

namespace Olvex.View.Models;

/// <summary>
/// Reads the service's content records. A JSON null body reads as null; any body that is not
/// of the record's shape throws (<see cref="JsonException"/> or <see cref="FormatException"/>),
/// so a list is read whole or not at all.
/// </summary>
public static class ContentJson
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>A list of <typeparamref name="T"/>: Client, Project, View or Workspace.</summary>
    public static List<T>? ReadList<T>(string body) where T : class
    {
        // Chosen before parsing, so an unsupported T throws NotSupportedException whatever the
        // body holds.
        var read = ElementReader<T>();
        using var document = JsonDocument.Parse(body, Options);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Array) throw new JsonException("Expected a JSON array.");
        var list = new List<T>(root.GetArrayLength());
        // A null element, as in [null], throws as well, because JsonMembers accepts only objects.
        foreach (var element in root.EnumerateArray()) list.Add(read(new JsonMembers(element)));
        return list;
    }

    /// <summary>
    /// The argument ReadProject is the private overload that takes JsonMembers, so this does not
    /// call itself.
    /// </summary>
    public static Project? ReadProject(string body) => ReadOne(body, ReadProject);

    public static View? ReadView(string body) => ReadOne(body, ReadView);

    public static QrCode? ReadQrCode(string body) => ReadOne(body, ReadQrCode);

    private static T? ReadOne<T>(string body, Func<JsonMembers, T> read) where T : class
    {
        using var document = JsonDocument.Parse(body, Options);
        var root = document.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        return read(new JsonMembers(root));
    }

    private static Func<JsonMembers, T> ElementReader<T>() where T : class
    {
        // Held as object because the compiler cannot convert, say, Func<JsonMembers, Client> to
        // Func<JsonMembers, T>; the cast below succeeds because the matching arm has shown that T
        // is that type.
        object reader = typeof(T) switch
        {
            var t when t == typeof(Client) => (Func<JsonMembers, Client>)ReadClient,
            var t when t == typeof(Project) => (Func<JsonMembers, Project>)ReadProject,
            var t when t == typeof(View) => (Func<JsonMembers, View>)ReadView,
            var t when t == typeof(Workspace) => (Func<JsonMembers, Workspace>)ReadWorkspace,
            _ => throw new NotSupportedException($"No JSON reader for {typeof(T).Name}."),
        };
        return (Func<JsonMembers, T>)reader;
    }

    private static Client ReadClient(JsonMembers m) =>
        new(m.Int64("ClientId"), m.Text("Name"), m.DateTime("LastChanged"), m.Int64("WorkspaceId"));

    /// <summary>
    /// ClientId stays null when absent or null, which keeps it distinct from 0, the id of the
    /// Uncategorised client.
    /// </summary>
    private static Project ReadProject(JsonMembers m) =>
        new(m.Int64("ProjectId"), m.OptionalInt64("ClientId"), m.Text("Name"), m.Int64("WorkspaceId"));

    /// <summary>
    /// FileLink is the one member whose absence throws; a missing StartRotation reads as 0, but
    /// 90.5 fails the read.
    /// </summary>
    private static View ReadView(JsonMembers m) =>
        new(m.Text("Name"), m.Int32("StartRotation"), m.RequiredText("FileLink"), m.DateTime("LastChanged"),
            m.TextArray("Tags"), m.Int64("ViewId"), m.Int64("ProjectId"), m.Int64("WorkspaceId"));

    private static Workspace ReadWorkspace(JsonMembers m) =>
        new(m.Int64("WorkspaceId"), m.Text("Name"), m.Guid("Container"));

    private static QrCode ReadQrCode(JsonMembers m) =>
        new(m.Text("Contents"), m.Text("AccessLevel"), m.Text("ResourceType"));
}
