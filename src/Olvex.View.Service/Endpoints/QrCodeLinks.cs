using System.Globalization;
using Olvex.View.Service.Data;

namespace Olvex.View.Service.Endpoints;

/// <summary>Builds the deep links a QR code encodes and the contents its lookup answers.</summary>
internal sealed class QrCodeLinks(ReferenceServiceOptions options)
{
    public string DeepLink(string slug) => $"https://{options.LinkHost}/q/{slug}";

    /// <summary>Contents end in the item's decimal id.</summary>
    public string ContentsOf(StoredQrCode code) =>
        string.Create(CultureInfo.InvariantCulture, $"https://{options.LinkHost}/{code.ResourceType}s/{code.ResourceId}");
}
