namespace Olvex.View.Models;

/// <summary>What a QR-code slug stands for; each field is none when the answer lacks it.</summary>
public sealed class QrCode
{
    public QrCode(string? contents, string? accessLevel, string? resourceType)
    {
        Contents = contents;
        AccessLevel = accessLevel;
        ResourceType = resourceType;
    }

    public string? Contents { get; }
    public string? AccessLevel { get; }
    public string? ResourceType { get; }
}
