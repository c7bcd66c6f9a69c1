using Olvex.Runtime.Http;

namespace Olvex.View.Models;

/// <summary>
/// Where the open view's panorama is: on its way (with the bytes received so far), shown, or
/// failed with the words the viewer shows.
/// </summary>
public sealed class PanoramaStatus
{
    public const string CouldNotBeRead = "This panorama could not be read. Please try again later";

    private HttpTransferProgress? transfer;

    /// <summary>True from the opening of a view until its panorama is on the sphere or has failed.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>True once the panorama itself (not a placeholder) is on the sphere.</summary>
    public bool IsShown { get; private set; }

    /// <summary>What the viewer tells the user when the panorama could not come; null otherwise.</summary>
    public string? FailureMessage { get; private set; }

    /// <summary>The share of the picture received, 0 to 1; null while no length is known.</summary>
    public float? Fraction => IsLoading ? transfer?.Fraction ?? 0 : null;

    /// <summary>True when the picture's length is known, so <see cref="Fraction"/> means something.</summary>
    public bool HasLength => transfer?.Length is > 0;

    /// <summary>Raised when the panorama starts coming, is shown, fails or is closed (not on each received block).</summary>
    public event Action? Changed;

    internal void Begin()
    {
        IsLoading = true;
        IsShown = false;
        FailureMessage = null;
        transfer = null;
        Changed?.Invoke();
    }

    internal void Receiving(HttpTransferProgress progress) => transfer = progress;

    internal void Shown()
    {
        IsLoading = false;
        IsShown = true;
        transfer = null;
        Changed?.Invoke();
    }

    internal void Failed(string message)
    {
        IsLoading = false;
        IsShown = false;
        FailureMessage = message;
        transfer = null;
        Changed?.Invoke();
    }

    internal void Closed()
    {
        IsLoading = false;
        IsShown = false;
        FailureMessage = null;
        transfer = null;
        Changed?.Invoke();
    }
}
