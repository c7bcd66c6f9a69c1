/*
 * Holds the constant rows and word lists from which DemoSeeder builds its content. Clients and
 * projects point to each other and to workspaces by literal id, so changing an id here means
 * changing each row that uses it. Views are not listed: the seeder makes a fixed number per
 * project and picks their names, rotations and tags by cycling through the arrays.
 */
namespace Olvex.View.Service.Data;

/// <summary>The fixed shape of the demo organisation and the second organisation.</summary>
internal static class DemoContent
{
    public const long DemoOrganisationId = 1;
    public const long SecondOrganisationId = 2;
    public const string DemoEmail = "demo@olvex.example";
    public const string DemoDisplayName = "Dana Demo";
    public const string SecondEmail = "other@rival.example";
    public const string SecondDisplayName = "Rory Rival";

    /// <summary>The view whose panorama is generated at the large size.</summary>
    public const long LargePanoramaViewId = 10056;

    /// <summary>
    /// The UTC kind matters: DateText.Write calls ToUniversalTime, which would shift an unspecified
    /// time by the machine's own offset.
    /// </summary>
    public static readonly DateTime BaseDate = new(2025, 3, 3, 9, 0, 0, DateTimeKind.Utc);

    public static readonly (long Id, long Organisation, string Name)[] Workspaces =
    [
        (11, DemoOrganisationId, "Harbour District"),
        (12, DemoOrganisationId, "Northern Campus"),
        (13, DemoOrganisationId, "Riverside Works"),
        (21, SecondOrganisationId, "Rival Headquarters"),
    ];

    /// <summary>
    /// Client 105 has workspace 0, which matches no workspace row; the insert still succeeds
    /// because clients.workspace_id has no foreign key.
    /// </summary>
    public static readonly (long Id, long Organisation, string Name, long Workspace)[] Clients =
    [
        (101, DemoOrganisationId, "Aurora Estates", 11),
        (102, DemoOrganisationId, "Birchwood Council", 12),
        (103, DemoOrganisationId, "Cobalt Logistics", 13),
        (104, DemoOrganisationId, "Delta Hospitality", 11),
        (105, DemoOrganisationId, "Evergreen Trust", 0),
        (201, SecondOrganisationId, "Rival Developments", 21),
    ];

    /// <summary>
    /// Client is null for 1010 and 1011 but 0 for 1012, and the two are stored differently, as NULL
    /// and as 0. Neither needs a clients row, since projects.client_id has no foreign key.
    /// </summary>
    public static readonly (long Id, long Organisation, long? Client, string Name, long Workspace)[] Projects =
    [
        (1001, DemoOrganisationId, 101, "Quayside Apartments", 11),
        (1002, DemoOrganisationId, 101, "Marina Walk", 11),
        (1003, DemoOrganisationId, 102, "Town Hall Refit", 12),
        (1004, DemoOrganisationId, 102, "Library Extension", 12),
        (1005, DemoOrganisationId, 103, "Depot North", 13),
        (1006, DemoOrganisationId, 103, "Cold Store", 13),
        (1007, DemoOrganisationId, 104, "Harbour Hotel", 11),
        (1008, DemoOrganisationId, 104, "Rooftop Bar", 13),
        (1009, DemoOrganisationId, 105, "Woodland Trail", 12),
        (1010, DemoOrganisationId, null, "Site Survey", 11),
        (1011, DemoOrganisationId, null, "Open Day", 12),
        (1012, DemoOrganisationId, 0, "Archive Scans", 13),
        (2001, SecondOrganisationId, 201, "Rival Tower", 21),
    ];

    public static readonly string[] Places =
        ["Entrance", "Lobby", "Courtyard", "Roof Terrace", "Plant Room"];

    public static readonly string[] TagPool =
    [
        "exterior", "interior", "daylight", "night", "survey", "handover", "snagging", "ground floor",
        "upper floor", "approved", "draft", "client review",
    ];

    /// <summary>
    /// Indexed by the running view seed modulo 5. With five views per project this stays in step
    /// with Places, so an Entrance gets 0 and a Plant Room 45.
    /// </summary>
    public static readonly int[] StartRotations = [0, 90, 180, 270, 45];

    /// <summary>
    /// Twelve demo projects with five views each take the ids 10001 to 10060, so 10056 is the first
    /// view of project 1012. Changing this count or the project order moves the large panorama and
    /// the views that the seeded QR codes point to.
    /// </summary>
    public const int ViewsPerProject = 5;
    public const int SecondOrganisationViews = 3;
}
