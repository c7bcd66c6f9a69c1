/*
 * Holds one qr_codes row, in the column order QrCodeStore selects.
 */
namespace Olvex.View.Service.Data;

internal sealed record StoredQrCode(string Slug, long OrganisationId, string ResourceType, long ResourceId, string AccessLevel);
