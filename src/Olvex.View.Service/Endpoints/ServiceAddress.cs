namespace Olvex.View.Service.Endpoints;

/// <summary>The address the service is reached at, known once it has bound its port.</summary>
internal sealed class ServiceAddress
{
    private Uri? baseAddress;

    public Uri BaseAddress => baseAddress ?? throw new InvalidOperationException("The service has not started yet.");

    public void Set(Uri address) => baseAddress = address;

    public string Absolute(string pathAndQuery) => new Uri(BaseAddress, pathAndQuery).AbsoluteUri;
}
