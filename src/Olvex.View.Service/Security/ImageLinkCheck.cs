/*
 * Separates a badly signed image link from a genuine but outdated one.
 */
namespace Olvex.View.Service.Security;

internal enum ImageLinkCheck
{
    Valid,
    BadSignature,
    Expired,
}
