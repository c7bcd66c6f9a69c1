namespace Olvex.View.Service.Data;

/// <summary>The user behind a valid session token.</summary>
internal sealed record SignedInUser(long UserId, long OrganisationId, string DisplayName);
