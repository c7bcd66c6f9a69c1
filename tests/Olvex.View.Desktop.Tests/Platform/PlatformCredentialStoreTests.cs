/*
 * Checks that sign-in secrets go to the system keyring when it works and to memory when it does
 * not. Most tests start a session bus with or without a keyring, let CredentialStores.CreateAsync
 * choose the store, and stop or restart the keyring between steps. Lookup reads the keyring
 * through another client, which shows what is really stored there. PendingRemovals carries a
 * deletion that failed over to a later start, and BreakingStore replaces the keyring where a
 * failure must come at an exact call.
 */
using System.Diagnostics;
using Olvex.Runtime.Services;
using Olvex.Runtime.Services.Fakes;
using Olvex.View.Desktop.Platform.Credentials;

namespace Olvex.View.Desktop.Tests;

public sealed class PlatformCredentialStoreTests
{
    private const string Key = "khutp.smyhhe.dfpqf";

    [Fact]
    public async Task The_Secret_Service_store_keeps_replaces_and_removes_a_secret_that_libsecret_reads_back()
    {
        using var bus = PlatformPrivateSessionBus.Start(withKeyring: true);
        var log = new CapturingLogger();
        using var store = await SecretServiceCredentialStore.ConnectAsync(bus.Address, log);
        // Pins the negotiated key agreement, so a session that settled on another algorithm fails
        // here instead of passing unnoticed.
        Assert.Equal(DhIetf1024Sha256Aes128.Algorithm, store.SessionAlgorithm);

        Assert.Null(store.Get(Key));
        store.Set(Key, "first");
        // The second Set on the same key must replace the first value. The accents, spaces and
        // emoji show that text survives encoding and encryption unchanged.
        store.Set(Key, "tøken with spaces & 🙂");
        Assert.Equal("tøken with spaces & 🙂", store.Get(Key));
        // libsecret's own client decrypts with its own key agreement: both sides derived the same key.
        Assert.Equal("tøken with spaces & 🙂", Lookup(bus, Key));

        store.Delete(Key);
        Assert.Null(store.Get(Key));
        // The tool prints nothing for a missing key, so absence is an empty string here where Get
        // gives null.
        Assert.Equal("", Lookup(bus, Key));
        // Deleting a key that is already gone must not throw.
        store.Delete(Key);
    }

    [Fact]
    public async Task A_locked_keyring_keeps_the_session_in_memory_without_asking_and_leaves_its_secret_alone()
    {
        using var bus = PlatformPrivateSessionBus.Start(withKeyring: true);
        // The using ends before the keyring stops, so the earlier store is closed while its
        // service still runs.
        using (var earlier = await SecretServiceCredentialStore.ConnectAsync(bus.Address, new CapturingLogger()))
            earlier.Set(Key, "earlier-token");
        bus.StopKeyring();
        bus.StartKeyring(unlocked: false);

        var log = new CapturingLogger();
        var store = await CredentialStores.CreateAsync(log, bus.Address);
        Assert.Null(store.Get(Key));
        store.Set(Key, "this-run-token");
        Assert.Equal("this-run-token", store.Get(Key));
        // Set and Get would look the same with either store; this flag shows that the value went
        // to memory.
        Assert.False(((FallbackCredentialStore)store).UsesSystemStore);
        Assert.Single(log.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("this-run-token") || e.Message.Contains("earlier-token"));

        // Unlocked again, the keyring still holds what it held: the locked run changed nothing in it.
        bus.StopKeyring();
        bus.StartKeyring();
        Assert.Equal("earlier-token", Lookup(bus, Key));
    }

    [Fact]
    public async Task A_keyring_that_goes_away_mid_run_degrades_to_memory_with_one_warning()
    {
        using var bus = PlatformPrivateSessionBus.Start(withKeyring: true);
        var log = new CapturingLogger();
        var store = await CredentialStores.CreateAsync(log, bus.Address);
        store.Set(Key, "kept");
        Assert.Equal("kept", store.Get(Key));
        // No warning so far means the keyring took the first value, so the single warning counted
        // at the end belongs to the stop.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));

        bus.StopKeyring();
        // This is the first call to meet the missing keyring. Its value must land in memory within
        // the same call, or the new secret would be lost.
        store.Set(Key, "after the keyring left");
        Assert.Equal("after the keyring left", store.Get(Key));
        store.Delete(Key);
        Assert.Null(store.Get(Key));
        Assert.Single(log.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("after the keyring left"));
    }

    [Fact]
    public async Task The_keyring_stopped_mid_run_keeps_the_session_and_a_sign_out_then_is_finished_at_the_next_start()
    {
        using var bus = PlatformPrivateSessionBus.Start(withKeyring: true);
        // One removals file is shared by the three stores below, as it would be by three starts of
        // the app.
        var removals = new PendingRemovals(Path.Combine(bus.Folder, "state", PendingRemovals.FileName));
        var log = new CapturingLogger();
        var running = await CredentialStores.CreateAsync(log, bus.Address, removals);
        running.Set(Key, "remembered-token");

        bus.StopKeyring();
        // The session goes on with the token it had.
        Assert.Equal("remembered-token", running.Get(Key));
        // The keyring cannot answer any more, so the token read above came from a copy held in
        // this process. That read also triggered the switch to memory and its one warning.
        Assert.Single(log.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));

        // Sign-out while the keyring is gone: the running app forgets the token, a note names the key only.
        running.Delete(Key);
        Assert.Null(running.Get(Key));
        var note = File.ReadAllText(removals.Path!);
        Assert.Contains(Key, note);
        Assert.DoesNotContain("remembered-token", note);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("remembered-token"));

        // A start while the keyring is still away keeps the note.
        var offline = await CredentialStores.CreateAsync(new CapturingLogger(), "unix:path=" + Path.Combine(bus.Folder, "no-bus"), removals);
        Assert.Null(offline.Get(Key));
        // The bus address above leads nowhere, so the deletion could not be carried out and the
        // key must stay noted.
        Assert.Equal([Key], removals.Keys);

        // The keyring is back at the next start: the noted key goes before anything reads it.
        bus.StartKeyring();
        // The token outlived the sign-out in the keyring. Seeing it here proves that the empty
        // result below comes from the next start.
        Assert.Equal("remembered-token", Lookup(bus, Key));
        var nextLog = new CapturingLogger();
        var next = await CredentialStores.CreateAsync(nextLog, bus.Address, removals);
        // Checked before next.Get, so the removal must have happened inside CreateAsync.
        Assert.Equal("", Lookup(bus, Key));
        Assert.Null(next.Get(Key));
        // With its only key dealt with, the note file itself is deleted.
        Assert.False(File.Exists(removals.Path));
        Assert.DoesNotContain(nextLog.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));
        (next as IDisposable)?.Dispose();
    }

    [Fact]
    public void A_start_with_the_system_store_back_removes_what_an_earlier_run_could_not_before_anything_reads_it()
    {
        var folder = Directory.CreateTempSubdirectory("olvex-removals").FullName;
        try
        {
            var removals = new PendingRemovals(Path.Combine(folder, PendingRemovals.FileName));
            Assert.True(removals.Add(Key));
            // Ten working calls are enough that this store does not fail here. The secret is set
            // directly on it, before any wrapper exists, as if left by an earlier run.
            var system = new BreakingStore(workingCalls: 10);
            system.Set(Key, "left behind");

            // Over removes the noted keys before it returns, so the first Get already finds
            // nothing.
            var store = FallbackCredentialStore.Over(system, new CapturingLogger(), removals);

            Assert.Null(store.Get(Key));
            Assert.True(store.UsesSystemStore);
            Assert.False(File.Exists(removals.Path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_a_secret_service_on_the_bus_the_store_is_memory_only_with_the_warning()
    {
        using var bus = PlatformPrivateSessionBus.Start(withKeyring: false);
        var log = new CapturingLogger();
        var store = await CredentialStores.CreateAsync(log, bus.Address);
        store.Set(Key, "value");
        Assert.Equal("value", store.Get(Key));
        Assert.False(((FallbackCredentialStore)store).UsesSystemStore);
        Assert.Single(log.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));
    }

    [Fact]
    public void A_failing_system_store_hands_over_to_memory_once()
    {
        var log = new CapturingLogger();
        // Only the first call works: Set "a" succeeds, Set "b" throws inside the system store and
        // is kept in memory instead.
        var system = new BreakingStore(workingCalls: 1);
        var store = FallbackCredentialStore.Over(system, log);
        store.Set(Key, "a");
        Assert.True(store.UsesSystemStore);
        store.Set(Key, "b");
        Assert.False(store.UsesSystemStore);
        Assert.Equal("b", store.Get(Key));
        store.Delete(Key);
        Assert.Null(store.Get(Key));
        Assert.Single(log.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));
        // The two Set calls are the only ones that reached the system store; the later Get and
        // Delete calls went to memory.
        Assert.Equal(2, system.Calls);
    }

    /// <summary>
    /// Returns the tool's output untrimmed, since the tests compare it exactly. The start info from
    /// bus.Tool must redirect both input and output, or the stream properties used here throw.
    /// </summary>
    private static string Lookup(PlatformPrivateSessionBus bus, string key)
    {
        using var tool = Process.Start(bus.Tool("secret-tool", "lookup", "application", SecretServiceCredentialStore.ApplicationName, "key", key))!;
        tool.StandardInput.Close();
        var output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit(10_000);
        return output;
    }

    /// <summary>
    /// Works like a memory store for the given number of calls, then fails on each later one. Get,
    /// Set and Delete share one count.
    /// </summary>
    private sealed class BreakingStore(int workingCalls) : ICredentialStore
    {
        private readonly MemoryCredentialStore inner = new();
        public int Calls { get; private set; }

        public string? Get(string key) => Count(() => inner.Get(key));
        /// <summary>
        /// The empty string only satisfies the function type that Count expects; its result is
        /// dropped.
        /// </summary>
        public void Set(string key, string value) => Count(() => { inner.Set(key, value); return ""; });
        public void Delete(string key) => Count(() => { inner.Delete(key); return ""; });

        private string? Count(Func<string?> call)
        {
            // The count goes up before the check, so failed calls are counted too. With
            // workingCalls at 1, call 2 gives 2 > 1 and throws before the inner store is touched,
            // leaving its old value in place.
            if (++Calls > workingCalls) throw new CredentialStoreException("keyring locked");
            return call();
        }
    }
}
