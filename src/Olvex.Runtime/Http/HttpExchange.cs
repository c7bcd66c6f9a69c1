using System.Text;
using Olvex.Runtime.Rendering;
using Olvex.Runtime.Services;

namespace Olvex.Runtime.Http;

/// <summary>
/// One HTTP exchange run from a routine: build it, yield <see cref="Send"/>, read the outcome.
/// Disposing it cancels whatever is still in flight and frees the answer, so a routine
/// releases it with <c>using</c> however the routine ends.
/// </summary>
public sealed class HttpExchange : IDisposable
{
    private readonly IHttpTransport transport;
    private readonly IImageDecoder? decoder;
    private readonly CancellationTokenSource cancellation = new();
    private readonly HttpRequestData request;
    private readonly bool decodeTexture;
    private DecodeBound decodeBound;
    private Task? running;
    private volatile bool done;
    private HttpResponseData? response;
    private DecodedImage? image;
    private string? text;
    private volatile bool disposed;

    internal HttpExchange(IHttpTransport transport, IImageDecoder? decoder, string method, string url, bool decodeTexture, long maxBodyBytes)
    {
        this.transport = transport;
        this.decoder = decoder;
        this.decodeTexture = decodeTexture;
        request = new HttpRequestData(method, url) { MaxBodyBytes = maxBodyBytes };
    }

    public string Url => request.Url;
    public string Method => request.Method;
    public bool IsDone => done;
    public HttpOutcome Outcome { get; private set; } = HttpOutcome.InProgress;
    /// <summary>The status code, 0 when there was no answer.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>A short description of what went wrong, for the developer log.</summary>
    public string? Error { get; private set; }

    public HttpExchange SetRequestHeader(string name, string value)
    {
        request.Headers.Add(new(name, value));
        return this;
    }

    /// <summary>The most body bytes this answer may have; a longer one fails as a data-processing error.</summary>
    public HttpExchange SetMaxBodyBytes(long bytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytes);
        request.MaxBodyBytes = bytes;
        return this;
    }

    /// <summary>Texture exchanges: the picture is decoded at most this size (scaled down while decoding).</summary>
    public HttpExchange SetDecodeBound(DecodeBound bound)
    {
        decodeBound = bound;
        return this;
    }

    /// <summary>Sets the body bytes and their content type. An empty body sends nothing.</summary>
    public HttpExchange SetBody(byte[] body, string contentType)
    {
        if (body.Length == 0) return this;
        request.Body = body;
        request.ContentType = contentType;
        return this;
    }

    /// <summary>Starts the exchange; yield the result to wait for it.</summary>
    public IYieldInstruction Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        running ??= Task.Run(RunAsync);
        return new WaitUntil(() => done);
    }

    /// <summary>
    /// The body as text, decoded by the answer's character set (UTF-8 when none or unknown), a
    /// byte-order mark at its start skipped.
    /// </summary>
    public string Text => text ??= DecodeText();

    /// <summary>How much of the body has arrived, and of how much, while the exchange runs.</summary>
    public HttpTransferProgress Progress => request.Progress;

    public byte[] Bytes => response?.Body ?? Array.Empty<byte>();

    /// <summary>
    /// The decoded picture as a new texture (texture exchanges only); null unless the outcome
    /// is success. Each call hands out a new texture the caller owns.
    /// </summary>
    public Texture2D? TakeTexture()
    {
        if (Outcome != HttpOutcome.Success || image is null) return null;
        var taken = Interlocked.Exchange(ref image, null);
        if (taken is null) return null;
        return new Texture2D(taken.Width, taken.Height, taken.Rgba, taken.MipLevels) { Pending = taken.Pending, Abandoned = taken.Abandoned };
    }

    private async Task RunAsync()
    {
        try
        {
            if (decodeTexture && !IsHttps(request.Url))
            {
                // A picture's address comes from the service's answer; it is never fetched in the clear.
                Outcome = HttpOutcome.ProtocolError;
                Error = "The picture's address is not an https address.";
                return;
            }
            var r = await transport.SendAsync(request, cancellation.Token).ConfigureAwait(false);
            response = r;
            if (!r.Answered)
            {
                Outcome = HttpOutcome.ConnectionError;
                Error = r.Error ?? "Cannot connect to destination host";
            }
            else
            {
                ResponseCode = r.StatusCode;
                // Only 2xx is success: a redirect or an informational status is not an answer.
                if (r.StatusCode is < 200 or > 299)
                {
                    Outcome = HttpOutcome.ProtocolError;
                    Error = $"HTTP/1.1 {r.StatusCode}";
                }
                else if (r.Error is not null)
                {
                    Outcome = HttpOutcome.DataProcessingError;
                    Error = r.Error;
                }
                else if (r.Body.Length > request.MaxBodyBytes)
                {
                    response = null;
                    Outcome = HttpOutcome.DataProcessingError;
                    Error = $"The answer is larger than the limit of {request.MaxBodyBytes} bytes.";
                }
                else if (decodeTexture)
                {
                    image = r.Body.Length == 0 ? null
                        : decodeBound.IsValid ? decoder?.Decode(r.Body, decodeBound) : decoder?.DecodeEarly(r.Body);
                    // The encoded bytes are not needed once the picture is decoded (or refused).
                    response = null;
                    // Disposed meanwhile: nobody will take the picture.
                    if (disposed) Interlocked.Exchange(ref image, null)?.Abandon();
                    if (image is null)
                    {
                        Outcome = HttpOutcome.DataProcessingError;
                        Error = "The answer is not a picture that can be decoded.";
                    }
                    else
                    {
                        Outcome = HttpOutcome.Success;
                    }
                }
                else
                {
                    Outcome = HttpOutcome.Success;
                }
            }
        }
        catch (OperationCanceledException)
        {
            Outcome = HttpOutcome.ConnectionError;
            Error = "Request aborted";
        }
        catch (Exception ex)
        {
            Outcome = HttpOutcome.ConnectionError;
            Error = ex.Message;
        }
        finally
        {
            done = true;
        }
    }

    private static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

    private static bool IsHttps(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    private string DecodeText()
    {
        var body = response?.Body;
        if (body is null || body.Length == 0) return "";
        // A UTF-8 byte-order mark is no part of the text, whatever the answer says its character set is.
        var bytes = body.AsSpan();
        if (bytes.StartsWith(Utf8Mark)) bytes = bytes[Utf8Mark.Length..];
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(response!.CharSet))
        {
            try
            {
                encoding = Encoding.GetEncoding(response.CharSet.Trim('"', ' '));
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
            {
                encoding = Encoding.UTF8;
            }
        }
        var decoded = encoding.GetString(bytes);
        return decoded.Length > 0 && decoded[0] == '\uFEFF' ? decoded[1..] : decoded;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!done) cancellation.Cancel();
        cancellation.Dispose();
        response = null;
        Interlocked.Exchange(ref image, null)?.Abandon();
    }
}
