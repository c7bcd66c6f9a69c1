namespace Olvex.View.Service;

/// <summary>A QR code held by the service, with the deep link it encodes.</summary>
public sealed record QrCodeInfo(
    string Slug,
    string Link,
    string AccessLevel,
    string ResourceType,
    long ResourceId,
    long OrganisationId);
