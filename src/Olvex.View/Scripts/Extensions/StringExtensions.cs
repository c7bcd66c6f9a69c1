using System.Net.Mail;

namespace Olvex.View.Extensions;

public static class StringExtensions
{
    /// <summary>True when the mail parser accepts the text and reads back exactly the same address.</summary>
    public static bool IsValidEmail(this string address)
    {
        try
        {
            return new MailAddress(address).Address == address;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            return false;
        }
    }
}
