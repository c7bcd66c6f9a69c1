namespace Olvex.View.Desktop.Platform.Credentials;

/// <summary>The system credential store could not do what was asked.</summary>
public sealed class CredentialStoreException : Exception
{
    public CredentialStoreException(string message, Exception? inner = null) : base(message, inner) { }
}
