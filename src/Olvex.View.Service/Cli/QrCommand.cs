/*
 * Walks through the stored QR codes and prints one tab-separated line for each, with its link,
 * access level, resource and organisation. Given a folder, it also writes the link as an image
 * named after the slug.
 */
using Olvex.View.Service.Data;
using Olvex.View.Service.Endpoints;

namespace Olvex.View.Service.Cli;

/// <summary>Prints every QR code's deep link and, with an output folder, writes it as a PNG.</summary>
internal static class QrCommand
{
    public static int Run(ReferenceServiceOptions options, string? outputDirectory)
    {
        using var database = AdminDatabase.Open(options);
        var links = new QrCodeLinks(options);
        if (outputDirectory is not null)
        {
            Directory.CreateDirectory(outputDirectory);
        }
        foreach (var code in new QrCodeStore(database).All())
        {
            var link = links.DeepLink(code.Slug);
            Console.WriteLine($"{link}\t{code.AccessLevel}\t{code.ResourceType} {code.ResourceId}\torganisation {code.OrganisationId}");
            if (outputDirectory is not null)
            {
                // The image holds the same link as the printed line, through an owner-only writer.
                OwnerOnlyWriter.WriteAllBytes(Path.Combine(outputDirectory, code.Slug + ".png"), QrPng.Encode(link));
            }
        }
        return 0;
    }
}
