namespace Olvex.View.Service.Data;

/// <summary>The QR-code lookup's answer.</summary>
internal sealed record QrCodeRecord(string Contents, string AccessLevel, string ResourceType);
