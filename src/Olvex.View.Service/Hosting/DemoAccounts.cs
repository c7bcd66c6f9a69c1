using System.Security.Cryptography;
using Olvex.View.Service.Data;
using Olvex.View.Service.Security;

namespace Olvex.View.Service.Hosting;

/// <summary>Seeds the demo content on first run and settles the demo password.</summary>
internal sealed class DemoAccounts(Database database, ReferenceServiceOptions options, string dataDirectory)
{
    public const string PasswordFileName = "demo-password.txt";
    private const string PasswordAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    public string PasswordFile => Path.Combine(dataDirectory, PasswordFileName);

    /// <summary>
    /// Returns the demo password and whether it was generated just now. The password is empty when
    /// another instance seeded a shared database and this one has neither the setting nor the file.
    /// </summary>
    public (string Password, bool Generated) Ensure()
    {
        var seeder = new DemoSeeder(database, new SlugGenerator());
        var known = KnownPassword();
        if (known is not null)
        {
            if (!seeder.SeedIfEmpty(known) && !string.IsNullOrEmpty(options.DemoPassword) && !Matches(known))
            {
                seeder.SetSeededPassword(known);
            }
            return (known, false);
        }
        var password = new string(RandomNumberGenerator.GetItems<char>(PasswordAlphabet, 16));
        if (!seeder.SeedIfEmpty(password))
        {
            if (database.Dialect.IsPostgres)
            {
                // A shared database keeps the password of the instance that seeded it.
                return ("", false);
            }
            // The folder's own database lost its password file: give the accounts a new one.
            seeder.SetSeededPassword(password);
        }
        OwnerOnlyWriter.WriteAllText(PasswordFile, password + "\n");
        return (password, true);
    }

    /// <summary>Removes the demo content, its sessions and its generated password.</summary>
    public void Reset()
    {
        new DemoSeeder(database, new SlugGenerator()).Clear();
        if (File.Exists(PasswordFile))
        {
            File.Delete(PasswordFile);
        }
    }

    private string? KnownPassword()
    {
        if (!string.IsNullOrEmpty(options.DemoPassword))
        {
            return options.DemoPassword;
        }
        if (File.Exists(PasswordFile))
        {
            var stored = File.ReadAllText(PasswordFile).Trim();
            if (stored.Length > 0)
            {
                OwnerOnlyWriter.Restrict(PasswordFile);
                return stored;
            }
        }
        return null;
    }

    private bool Matches(string password) =>
        new UserStore(database).FindByEmail(DemoContent.DemoEmail) is { } demo && PasswordHasher.Verify(password, demo.PasswordHash);
}
