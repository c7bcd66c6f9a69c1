/*
 * Starts the service, prints what an operator needs to connect, then waits for cancellation and
 * stops the service. The same token covers the start and the wait.
 */
namespace Olvex.View.Service.Cli;

/// <summary>Runs the service until the process is asked to stop.</summary>
internal static class ServeCommand
{
    public static async Task<int> RunAsync(ReferenceServiceOptions options, bool printQrCodes, CancellationToken cancellation)
    {
        await using var service = await ReferenceService.StartAsync(options, cancellation);
        Console.WriteLine($"Olvex View reference service listening on {service.BaseAddress}");
        Console.WriteLine($"Certificate to trust (PEM): {service.CertificatePemPath}");
        Console.WriteLine($"Demo account: {service.DemoEmail}");
        // A password is printed only when this start generated it. Otherwise the output says where
        // to find it: with another instance if this one does not know it, or in the password file
        // if the settings do not give it. A password from the settings prints nothing.
        if (service.DemoPasswordGenerated)
        {
            Console.WriteLine($"Generated demo password: {service.DemoPassword}");
            Console.WriteLine($"(kept owner-only in {service.DemoPasswordFile})");
        }
        else if (string.IsNullOrEmpty(service.DemoPassword))
        {
            Console.WriteLine("Demo password: the one of the instance that seeded the shared database (or set Service:DemoPassword)");
        }
        else if (string.IsNullOrEmpty(options.DemoPassword))
        {
            Console.WriteLine($"Demo password: see {service.DemoPasswordFile}");
        }
        if (printQrCodes)
        {
            foreach (var code in service.QrCodes)
            {
                Console.WriteLine($"QR {code.AccessLevel} {code.ResourceType} {code.ResourceId}: {code.Link}");
            }
        }
        try
        {
            // The delay has no end of its own, so cancellation is what ends it, by throwing.
            await Task.Delay(Timeout.Infinite, cancellation);
        }
        catch (OperationCanceledException)
        {
            // Ctrl+C or SIGTERM: stop below.
        }
        await service.StopAsync();
        return 0;
    }
}
