/*
 * Starts the command-line program through dotnet as a child process, feeds it optional input and
 * returns its exit code with both output streams. StorageOf builds the arguments that make such a
 * command work on the storage of a running fixture.
 */
using System.Diagnostics;

namespace Olvex.View.Service.Tests.Support;

/// <summary>Runs the service's command-line program (olvex-view-service) in its own process.</summary>
internal static class ServiceCommandLine
{
    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(string? input, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "olvex-view-service.dll"));
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("olvex-view-service did not start");
        // Both streams are read from the start: a child that fills a pipe nobody drains would
        // block, and the wait below would run to its limit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (input is not null)
        {
            await process.StandardInput.WriteAsync(input);
        }
        // Closed even when nothing was written, so that a command reading to the end of its input
        // gets there.
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            // Names only the first argument; the connection string that StorageOf may add never
            // comes first in its list.
            throw new TimeoutException($"olvex-view-service {string.Join(' ', arguments.Take(1))} did not finish in two minutes");
        }
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>The arguments that point a command at a fixture's data folder and database.</summary>
    public static string[] StorageOf(ServiceFixture fixture) =>
        fixture.ConnectionString is { } database
            ? ["--data", fixture.DataDirectory, "--database", database]
            : ["--data", fixture.DataDirectory];
}
