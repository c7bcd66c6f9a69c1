/*
 * Checks that starting the service on a data folder open to everyone closes it to all but the
 * owner, including files it didn't create, and that an image written later is closed as well. The
 * folder is filled and opened up before InitializeAsync, because the service must find it in that
 * state.
 */
using System.Net;
using System.Text.Json;
using Olvex.View.Service.Tests.Support;

namespace Olvex.View.Service.Tests;

public sealed class DataFolderTests
{
    /// <summary>
    /// Read, write and execute for owner, group and others, which is octal 777.
    /// </summary>
    private const UnixFileMode OpenToAll = (UnixFileMode)0b111_111_111;
    private const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = OwnerFile | UnixFileMode.UserExecute;

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_data_folder_open_to_everyone_is_made_owner_only_with_all_it_holds_and_new_images()
    {
        var fixture = new ServiceFixture();
        var folder = fixture.DataDirectory;
        Directory.CreateDirectory(Path.Combine(folder, "images", "thumbnails"));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "left here");
        File.WriteAllText(Path.Combine(folder, "images", "thumbnails", "old.jpg"), "old");
        // The enumeration lists only what is inside the folder, so the folder itself is appended.
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder))
        {
            File.SetUnixFileMode(entry, OpenToAll);
        }

        await fixture.InitializeAsync();
        try
        {
            var token = await fixture.DemoTokenAsync();
            using var view = await fixture.GetAsync("/v1/view?id=10001", token);
            var root = JsonDocument.Parse(await view.Content.ReadAsStringAsync()).RootElement;
            using var address = await fixture.GetAsync(
                $"/v2/image/{root.GetProperty("workspaceId").GetInt64()}/thumbnails/{root.GetProperty("fileLink").GetString()}", token);
            // Fetching the thumbnail makes the service write a new image file, which the checks
            // below look for.
            using var image = await fixture.GetAsync(await address.Content.ReadAsStringAsync(), null);
            Assert.Equal(HttpStatusCode.OK, image.StatusCode);

            var entries = Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Append(folder).ToList();
            // Masking out the owner's bits leaves whatever others may do: octal 755 would leave
            // 055 and fail.
            Assert.All(entries, entry => Assert.Equal((UnixFileMode)0, File.GetUnixFileMode(entry) & ~OwnerFolder));
            // Exactly one .jpg besides old.jpg may exist, so the mode check below is sure to look
            // at the new file.
            var created = Assert.Single(entries, e => e.EndsWith(".jpg", StringComparison.Ordinal) && !e.EndsWith("old.jpg", StringComparison.Ordinal));
            Assert.Equal(OwnerFile, File.GetUnixFileMode(created));
            Assert.Equal(OwnerFolder, File.GetUnixFileMode(folder));
        }
        finally
        {
            await fixture.DisposeAsync();
        }
    }
}
