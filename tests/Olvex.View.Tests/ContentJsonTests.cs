/*
 * Pins down how ContentJson turns response bodies into clients, projects, views, workspaces and QR
 * codes. A list is read whole or not at all: one bad element makes the read throw. Missing members
 * mostly become null or a default value, but a view must have a valid file link. An explicit null
 * is often treated differently from a missing member, and a body that is just null gives null.
 */
using System.Text.Json;
using Olvex.View.Models;

namespace Olvex.View.Tests;

using View = Olvex.View.Models.View;

public class ContentJsonTests
{
    /// <summary>
    /// The form expected back whatever form came in: lower case, with hyphens and without braces.
    /// </summary>
    private const string Link = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";

    /// <summary>
    /// Covers null for a number or date, a quoted number, a fraction, the wrong kind of element or
    /// outer value, and text that is not JSON. ThrowsAny leaves the exception type open, so callers
    /// should not count on one type.
    /// </summary>
    [Theory]
    [InlineData("[{\"clientId\":null}]")]
    [InlineData("[{\"WorkspaceId\":null}]")]
    [InlineData("[{\"lastChanged\":null}]")]
    [InlineData("[{\"lastChanged\":\"yesterday\"}]")]
    [InlineData("[{\"clientId\":\"7\"}]")]
    [InlineData("[{\"clientId\":1.5}]")]
    [InlineData("[1]")]
    [InlineData("{\"clientId\":1}")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_bad_clients_body_fails_whole(string body) =>
        Assert.ThrowsAny<Exception>(() => ContentJson.ReadList<Client>(body));

    [Fact]
    public void Members_match_without_regard_to_case_and_absent_ones_are_empty()
    {
        // The first element mixes cases and carries an unknown member holding an array, which must
        // be skipped. The second is empty and shows the defaults.
        var clients = ContentJson.ReadList<Client>("[{\"CLIENTID\":7,\"name\":\"Acme\",\"lastchanged\":\"2024-03-01T10:20:30\",\"WorkspaceID\":3,\"extra\":[1,2]},{}]")!;
        Assert.Equal(7, clients[0].ClientId);
        Assert.Equal("Acme", clients[0].Name);
        Assert.Equal(new DateTime(2024, 3, 1, 10, 20, 30), clients[0].LastChanged);
        Assert.Equal(3, clients[0].WorkspaceId);
        Assert.Equal(0, clients[1].ClientId);
        Assert.Null(clients[1].Name);
        Assert.Equal(DateTime.MinValue, clients[1].LastChanged);
    }

    /// <summary>
    /// Null and absent both give null, while 0 stays 0, so a project without a client can be told
    /// from one whose client id is 0.
    /// </summary>
    [Theory]
    [InlineData("{\"projectId\":1,\"clientId\":null}", null)]
    [InlineData("{\"projectId\":1}", null)]
    [InlineData("{\"projectId\":1,\"clientId\":0}", 0L)]
    [InlineData("{\"projectId\":1,\"ClientId\":42}", 42L)]
    public void A_project_client_is_optional(string element, long? expected) =>
        Assert.Equal(expected, ContentJson.ReadList<Project>("[" + element + "]")![0].ClientId);

    /// <summary>
    /// Braces, parentheses, 32 bare digits and the hyphenated form must all give the same text, in
    /// upper or lower case.
    /// </summary>
    [Theory]
    [InlineData("{" + "\"fileLink\":\"{3F2504E0-4F89-11D3-9A0C-0305E82C3301}\"}")]
    [InlineData("{\"fileLink\":\"(3f2504e0-4f89-11d3-9a0c-0305e82c3301)\"}")]
    [InlineData("{\"FILELINK\":\"3F2504E04F8911D39A0C0305E82C3301\"}")]
    [InlineData("{\"fileLink\":\"" + Link + "\"}")]
    public void File_links_read_in_each_usual_form(string element)
    {
        var view = ContentJson.ReadList<View>("[" + element + "]")![0];
        Assert.Equal(Link, view.FileLinkText);
        // Missing tags stay null in Tags, while TagsOrEmpty can be looped over without a null
        // check.
        Assert.Null(view.Tags);
        Assert.Empty(view.TagsOrEmpty);
    }

    /// <summary>
    /// In the fourth case a good view comes before a bad one, and the read must throw instead of
    /// returning the good one. The last two have a valid link, so the failure comes from a tag that
    /// is no text and from a null rotation.
    /// </summary>
    [Theory]
    [InlineData("[{\"name\":\"no link\"}]")]
    [InlineData("[{\"fileLink\":null}]")]
    [InlineData("[{\"fileLink\":\"not-a-guid\"}]")]
    [InlineData("[{\"fileLink\":\"" + Link + "\"},{\"name\":\"second lacks it\"}]")]
    [InlineData("[{\"fileLink\":\"" + Link + "\",\"tags\":[1]}]")]
    [InlineData("[{\"fileLink\":\"" + Link + "\",\"startRotation\":null}]")]
    public void A_bad_views_body_fails_whole(string body) =>
        Assert.ThrowsAny<Exception>(() => ContentJson.ReadList<View>(body));

    [Fact]
    public void A_view_reads_every_field()
    {
        var view = ContentJson.ReadView("{\"Name\":\"Lobby\",\"StartRotation\":90,\"FileLink\":\"" + Link + "\",\"LastChanged\":\"2024-01-02T03:04:05\",\"ViewId\":5,\"ProjectId\":6,\"Tags\":[\"a\",\"b\"],\"WorkspaceId\":12}")!;
        // The ids 5, 6 and 12 all differ, so two swapped fields would show.
        Assert.Equal(("Lobby", 90, 5L, 6L, 12L), (view.Name, view.StartRotation, view.ViewId, view.ProjectId, view.WorkspaceId));
        Assert.Equal(new[] { "a", "b" }, view.Tags);
        Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5), view.LastChanged);
    }

    [Fact]
    public void Workspaces_carry_their_container()
    {
        // The second workspace has no container and gets Guid.Empty; an explicit null, tried
        // below, throws instead.
        var workspace = ContentJson.ReadList<Workspace>("[{\"workspaceId\":2,\"name\":\"North\",\"container\":\"" + Link + "\"},{\"workspaceId\":3}]")!;
        Assert.Equal(Guid.Parse(Link), workspace[0].Container);
        Assert.Equal(Guid.Empty, workspace[1].Container);
        Assert.Throws<JsonException>(() => ContentJson.ReadList<Workspace>("[{\"container\":null}]"));
    }

    /// <summary>
    /// Callers must tell null from empty: a null body, even with spaces around it, gives no list or
    /// record, while an empty array gives a list without elements.
    /// </summary>
    [Fact]
    public void A_null_body_is_no_list_or_record()
    {
        Assert.Null(ContentJson.ReadList<Client>("null"));
        Assert.Null(ContentJson.ReadProject("null"));
        Assert.Null(ContentJson.ReadQrCode(" null "));
        Assert.Empty(ContentJson.ReadList<Client>("[]")!);
    }

    [Fact]
    public void A_qr_code_reads_three_texts()
    {
        var code = ContentJson.ReadQrCode("{\"CONTENTS\":\"https://x/p/12\",\"accessLevel\":\"public\",\"other\":1}")!;
        // The body has no resourceType, so that field is null, and the unknown member is ignored.
        Assert.Equal(("https://x/p/12", "public", (string?)null), (code.Contents, code.AccessLevel, code.ResourceType));
        Assert.ThrowsAny<Exception>(() => ContentJson.ReadQrCode("[]"));
    }

    /// <summary>
    /// A null link and an unreadable one both raise FormatException, so the rule also holds for
    /// views made without JSON.
    /// </summary>
    [Fact]
    public void The_view_constructor_refuses_a_missing_link()
    {
        Assert.Throws<FormatException>(() => new View("n", 0, null, DateTime.MinValue, null, 0, 0, 0));
        Assert.Throws<FormatException>(() => new View("n", 0, "xyz", DateTime.MinValue, null, 0, 0, 0));
    }
}
