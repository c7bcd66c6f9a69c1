/*
 * Holds one users row, password hash included, for UserStore's lookups.
 */
namespace Olvex.View.Service.Data;

internal sealed record UserAccount(long UserId, long OrganisationId, string Email, string DisplayName, string PasswordHash);
