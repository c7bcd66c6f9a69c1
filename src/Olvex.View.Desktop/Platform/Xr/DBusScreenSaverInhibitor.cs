/*
 * Keeps the session from blanking the screen by taking an inhibition over D-Bus and giving it back
 * later. Inhibit and Release return without waiting for a reply: each starts a task through
 * RunAsync, where a semaphore lets one call at a time touch the connection and the cookie. The
 * connection is opened by the first Inhibit that gets through and then reused. Dispose gives back
 * a held inhibition before it closes the connection.
 */
using Microsoft.Extensions.Logging;
using Tmds.DBus.Protocol;

namespace Olvex.View.Desktop.Platform.Xr;

/// <summary>
/// org.freedesktop.ScreenSaver Inhibit/UnInhibit on the session bus. Calls run in the background;
/// a session without the service is noted once and otherwise ignored.
/// </summary>
public sealed class DBusScreenSaverInhibitor : IScreenSaverInhibitor, IDisposable
{
    private const string Destination = "org.freedesktop.ScreenSaver";
    private const string ObjectPath = "/org/freedesktop/ScreenSaver";
    private const string Interface = "org.freedesktop.ScreenSaver";

    private readonly string address;
    private readonly ILogger log;
    private readonly SemaphoreSlim order = new(1, 1);
    private DBusConnection? connection;
    /// <summary>
    /// The number the service returned for our inhibition; UnInhibit must send the same one back.
    /// Null means nothing is held.
    /// </summary>
    private uint? cookie;
    /// <summary>
    /// Set by the first D-Bus or I/O failure and not reset, so later calls do nothing and the log
    /// gets no repeats.
    /// </summary>
    private bool unavailable;
    private Task pending = Task.CompletedTask;

    public DBusScreenSaverInhibitor(string address, ILogger log)
    {
        this.address = address;
        this.log = log;
    }

    /// <summary>True while the session holds our inhibition.</summary>
    public bool IsInhibiting => cookie is not null;

    public void Inhibit(string reason) => pending = RunAsync(() => InhibitAsync(reason));

    public void Release() => pending = RunAsync(ReleaseAsync);

    /// <summary>Waits for the calls made so far (for tests and shutdown).</summary>
    public Task FlushAsync() => pending;

    private async Task RunAsync(Func<Task> call)
    {
        await order.WaitAsync().ConfigureAwait(false);
        try
        {
            // Checked only once the semaphore is held, so a call that queued behind a failing one
            // is skipped too.
            if (!unavailable) await call().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException or IOException)
        {
            unavailable = true;
            log.LogInformation("The screen saver cannot be held off in this session ({Error}).", ex.Message);
        }
        finally
        {
            order.Release();
        }
    }

    private async Task InhibitAsync(string reason)
    {
        // A second Inhibit while one is held keeps the first cookie; overwriting it would leave an
        // inhibition that could not be released.
        if (cookie is not null) return;
        var bus = await ConnectAsync().ConfigureAwait(false);
        cookie = await bus.CallMethodAsync(InhibitMessage(bus, reason), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    private async Task ReleaseAsync()
    {
        if (cookie is not uint held || connection is null) return;
        // Cleared before the call, so a failed UnInhibit still leaves IsInhibiting false and the
        // cookie is not sent twice.
        cookie = null;
        await connection.CallMethodAsync(UnInhibitMessage(connection, held)).ConfigureAwait(false);
    }

    private static MessageBuffer InhibitMessage(DBusConnection bus, string reason)
    {
        using var writer = bus.GetMessageWriter();
        // The signature has to match the body written below: two strings, the application name and
        // then the reason.
        writer.WriteMethodCallHeader(destination: Destination, path: ObjectPath, @interface: Interface, member: "Inhibit", signature: "ss");
        writer.WriteString("olvex-view");
        writer.WriteString(reason);
        return writer.CreateMessage();
    }

    private static MessageBuffer UnInhibitMessage(DBusConnection bus, uint held)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Destination, path: ObjectPath, @interface: Interface, member: "UnInhibit", signature: "u");
        writer.WriteUInt32(held);
        return writer.CreateMessage();
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        if (connection is not null) return connection;
        var created = new DBusConnection(address);
        try
        {
            await created.ConnectAsync().ConfigureAwait(false);
        }
        catch
        {
            created.Dispose();
            throw;
        }
        // Stored only after connecting succeeded, so the field never holds a connection that
        // failed to open.
        return connection = created;
    }

    public void Dispose()
    {
        if (cookie is not null) Release();
        try
        {
            // The wait is bounded so that a bus that does not answer cannot hold up shutdown for
            // longer than a second.
            pending.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
            // Best effort at shutdown; the session drops our inhibition when the connection closes.
        }
        connection?.Dispose();
        order.Dispose();
    }
}
