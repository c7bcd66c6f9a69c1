/*
 * Prepares the data folder, opens the database and makes sure the demo accounts exist, in that
 * order, because the folder may hold the database file. A generated password is printed on the run
 * that creates it. The caller disposes the returned database.
 */
using Olvex.View.Service.Data;
using Olvex.View.Service.Hosting;

namespace Olvex.View.Service.Cli;

/// <summary>Opens the database for an admin command, seeding it first when it is new.</summary>
internal static class AdminDatabase
{
    public static Database Open(ReferenceServiceOptions options)
    {
        var dataDirectory = Path.GetFullPath(options.DataDirectory);
        DataFolder.Secure(dataDirectory);
        var database = ReferenceService.OpenDatabase(options);
        var accounts = new DemoAccounts(database, options, dataDirectory);
        var (password, generated) = accounts.Ensure();
        if (generated)
        {
            Console.WriteLine($"Seeded the demo organisation. Generated demo password: {password}");
            Console.WriteLine($"(kept owner-only in {accounts.PasswordFile})");
        }
        return database;
    }
}
