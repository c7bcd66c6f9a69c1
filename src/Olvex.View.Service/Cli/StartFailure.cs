/*
 * Wraps a command, synchronous or not, and passes its exit code through. A failure of an expected
 * kind becomes one escaped line and exit code 1; other exceptions carry on to the caller.
 */
using System.Data.Common;

namespace Olvex.View.Service.Cli;

/// <summary>Turns the failures an operator can fix (settings, folders, the database) into one line on standard error.</summary>
internal static class StartFailure
{
    public static int Run(Func<int> command)
    {
        try
        {
            return command();
        }
        catch (Exception error) when (IsOperational(error))
        {
            return Report(error);
        }
    }

    public static async Task<int> RunAsync(Func<Task<int>> command)
    {
        try
        {
            // The await must stay inside the try: returning the task itself would let its failure
            // pass the catch.
            return await command();
        }
        catch (Exception error) when (IsOperational(error))
        {
            return Report(error);
        }
    }

    /// <summary>
    /// Derived types count too, so a missing file matches as an IOException.
    /// </summary>
    private static bool IsOperational(Exception error) =>
        error is InvalidOperationException or ArgumentException or DbException or IOException or UnauthorizedAccessException
            or System.Net.Sockets.SocketException or System.Security.Cryptography.CryptographicException;

    private static int Report(Exception error)
    {
        var prefix = error is DbException ? "the database could not be used: " : "";
        Console.Error.WriteLine("olvex-view-service: " + prefix + Hosting.LogText.Escape(error.Message));
        return 1;
    }
}
