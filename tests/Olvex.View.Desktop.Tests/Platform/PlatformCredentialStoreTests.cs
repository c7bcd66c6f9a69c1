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
        Assert.Equal(DhIetf1024Sha256Aes128.Algorithm, store.SessionAlgorithm);

        Assert.Null(store.Get(Key));
        store.Set(Key, "first");
        store.Set(Key, "tøken with spaces & 🙂");
        Assert.Equal("tøken with spaces & 🙂", store.Get(Key));
        // libsecret's own client decrypts with its own key agreement: both sides derived the same key.
        Assert.Equal("tøken with spaces & 🙂", Lookup(bus, Key));

        store.Delete(Key);
        Assert.Null(store.Get(Key));
        Assert.Equal("", Lookup(bus, Key));
        store.Delete(Key);
    }

    [Fact]
    public async Task A_keyring_that_goes_away_mid_run_degrades_to_memory_with_one_warning()
    {
        using var bus = PlatformPrivateSessionBus.Start(withKeyring: true);
        var log = new CapturingLogger();
        var store = await CredentialStores.CreateAsync(log, bus.Address);
        store.Set(Key, "kept");
        Assert.Equal("kept", store.Get(Key));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));

        bus.StopKeyring();
        store.Set(Key, "after the keyring left");
        Assert.Equal("after the keyring left", store.Get(Key));
        store.Delete(Key);
        Assert.Null(store.Get(Key));
        Assert.Single(log.Entries, e => e.Message.Contains(FallbackCredentialStore.MemoryOnlyWarning));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("after the keyring left"));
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
        Assert.Equal(2, system.Calls);
    }

    private static string Lookup(PlatformPrivateSessionBus bus, string key)
    {
        using var tool = Process.Start(bus.Tool("secret-tool", "lookup", "application", SecretServiceCredentialStore.ApplicationName, "key", key))!;
        tool.StandardInput.Close();
        var output = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit(10_000);
        return output;
    }

    private sealed class BreakingStore(int workingCalls) : ICredentialStore
    {
        private readonly MemoryCredentialStore inner = new();
        public int Calls { get; private set; }

        public string? Get(string key) => Count(() => inner.Get(key));
        public void Set(string key, string value) => Count(() => { inner.Set(key, value); return ""; });
        public void Delete(string key) => Count(() => { inner.Delete(key); return ""; });

        private string? Count(Func<string?> call)
        {
            if (++Calls > workingCalls) throw new CredentialStoreException("keyring locked");
            return call();
        }
    }
}
