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

    /// <summary>Returns the demo password and whether it was generated just now.</summary>
    public (string Password, bool Generated) Ensure()
    {
        var seeder = new DemoSeeder(database, new SlugGenerator());
        var (password, generated) = ResolvePassword();
        if (!seeder.IsSeeded())
        {
            seeder.Seed(password);
        }
        else if ((generated || !string.IsNullOrEmpty(options.DemoPassword)) && !Matches(password))
        {
            seeder.SetSeededPassword(password);
        }
        return (password, generated);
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

    private (string Password, bool Generated) ResolvePassword()
    {
        if (!string.IsNullOrEmpty(options.DemoPassword))
        {
            return (options.DemoPassword, false);
        }
        if (File.Exists(PasswordFile))
        {
            var stored = File.ReadAllText(PasswordFile).Trim();
            if (stored.Length > 0)
            {
                OwnerOnlyFile.Restrict(PasswordFile);
                return (stored, false);
            }
        }
        var password = new string(RandomNumberGenerator.GetItems<char>(PasswordAlphabet, 16));
        OwnerOnlyFile.WriteAllText(PasswordFile, password + "\n");
        return (password, true);
    }

    private bool Matches(string password) =>
        new UserStore(database).FindByEmail(DemoContent.DemoEmail) is { } demo && PasswordHasher.Verify(password, demo.PasswordHash);
}
