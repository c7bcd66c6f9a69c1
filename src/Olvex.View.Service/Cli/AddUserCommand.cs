/*
 * Checks the arguments, takes a password from a pipe or the keyboard, and stores the new account
 * with the password hashed. The database is opened only once the input has passed, so a mistyped
 * command does not touch or seed it. The exit code is 2 for unusable input, 1 when the store
 * refuses the account and 0 on success.
 */
using System.Text;
using Olvex.View.Service.Data;
using Olvex.View.Service.Security;

namespace Olvex.View.Service.Cli;

/// <summary>Adds an account; the password is read from standard input, never from the command line.</summary>
internal static class AddUserCommand
{
    private const int MinimumPasswordLength = 8;

    public static int Run(ReferenceServiceOptions options, string email, string displayName, long organisationId)
    {
        if (string.IsNullOrWhiteSpace(email) || !email.Contains('@', StringComparison.Ordinal) || string.IsNullOrWhiteSpace(displayName))
        {
            Console.Error.WriteLine("An e-mail address and a display name are needed.");
            return 2;
        }
        var password = ReadPassword();
        // Null means that redirected input ended before any line.
        if (password is null || password.Length < MinimumPasswordLength)
        {
            Console.Error.WriteLine($"The password must have at least {MinimumPasswordLength} characters.");
            return 2;
        }
        using var database = AdminDatabase.Open(options);
        if (!new UserStore(database).Add(organisationId, email, displayName.Trim(), PasswordHasher.Hash(password)))
        {
            Console.Error.WriteLine("The e-mail address is already taken or the organisation does not exist.");
            return 1;
        }
        Console.WriteLine($"Added {UserStore.Normalise(email)} to organisation {organisationId}.");
        return 0;
    }

    private static string? ReadPassword()
    {
        // Console.ReadKey throws when input is redirected, so a pipe is read as one line.
        if (Console.IsInputRedirected)
        {
            return Console.In.ReadLine();
        }
        Console.Write("Password: ");
        var password = new StringBuilder();
        while (true)
        {
            // Intercepting the key keeps the password off the screen.
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                Console.WriteLine();
                return password.ToString();
            }
            if (key.Key == ConsoleKey.Backspace)
            {
                // Backspace on an empty password is ignored, as a negative length would throw.
                if (password.Length > 0)
                {
                    password.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                // Arrow and function keys carry the character '\0', a control character, and so
                // add nothing.
                password.Append(key.KeyChar);
            }
        }
    }
}
