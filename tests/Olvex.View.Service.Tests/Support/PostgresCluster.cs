/*
 * Hands out empty databases in one PostgreSQL server that is started on first demand.
 * CreateDatabaseAsync awaits Shared, whose first use runs Start: find the programs, prepare a
 * private folder, start the watchdog, then run initdb and pg_ctl. Later calls reuse that cluster
 * and only add a database. Nothing here stops the server; that is left to the watchdog.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Olvex.View.Service.Tests.Support;

/// <summary>
/// A throw-away PostgreSQL cluster for this test run: initdb and pg_ctl from the system's
/// PostgreSQL, a free loopback port, a random password. A watchdog stops it and deletes its folder
/// once the test process is gone, however that process ends. Run as root, the cluster belongs to
/// "nobody", since PostgreSQL refuses to run as root. Without PostgreSQL every test that needs it
/// fails with the reason.
/// </summary>
internal sealed class PostgresCluster
{
    private const string SuperUser = "olvex";
    /// <summary>
    /// Lazy keeps the task, not just its result: concurrent callers await one start, and a failed
    /// start gives later callers the same exception instead of another attempt.
    /// </summary>
    private static readonly Lazy<Task<PostgresCluster>> Shared = new(() => Task.Run(Start));

    private readonly string folder;
    private readonly string binaries;
    private readonly string password;
    private readonly bool asNobody;

    private PostgresCluster(string folder, string binaries, string password, int port, bool asNobody)
    {
        this.folder = folder;
        this.binaries = binaries;
        this.password = password;
        this.asNobody = asNobody;
        Port = port;
    }

    public int Port { get; }

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>A new, empty database in the shared cluster; its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var cluster = await Shared.Value;
        // CREATE DATABASE takes no parameters, so the name goes into the SQL text. It is built
        // only from this prefix and 32 lower-case hex digits, which need no quoting.
        var name = "olvex_test_" + Guid.NewGuid().ToString("N");
        // A connection needs an existing database; "postgres" is the one initdb creates.
        await using (var connection = new NpgsqlConnection(cluster.ConnectionString("postgres")))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return cluster.ConnectionString(name);
    }

    /// <summary>
    /// Npgsql keeps a pool per connection string, so each test database has its own. Thirteen full
    /// pools make 390 connections, just under the server's 400, and the short idle time returns
    /// unused ones soon.
    /// </summary>
    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Database = database,
        Username = SuperUser,
        Password = password,
        MaxPoolSize = 30,
        ConnectionIdleLifetime = 10,
    }.ToString();

    private static PostgresCluster Start()
    {
        var binaries = FindBinaries()
            ?? throw new InvalidOperationException(
                "PostgreSQL is not installed: no initdb under /usr/lib/postgresql/*/bin (apt-get install postgresql, or set OLVEX_TEST_PG_BIN)");
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("The PostgreSQL tests start their cluster with Debian's tools; run them on Linux.");
        }
        var folder = Path.Combine(Path.GetTempPath(), "olvex-pg-" + Guid.NewGuid().ToString("N"));
        // Only the owner may enter the folder, and it is closed before the password is written
        // into it.
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var passwordFile = Path.Combine(folder, "password");
        File.WriteAllText(passwordFile, password + "\n");
        // True for root on Unix; from here on the PostgreSQL programs must then run as "nobody".
        var asNobody = Environment.IsPrivilegedProcess;
        if (asNobody)
        {
            // Has to follow the password file, so that -R covers it, and precede initdb, which
            // reads it as "nobody". Changing the owner needs root, so this one command keeps the
            // current user.
            Run("chown", ["-R", "nobody:", folder], asNobody: false, folder);
        }
        var port = FreePort();
        var cluster = new PostgresCluster(folder, binaries, password, port, asNobody);
        // Started before initdb, so the folder is removed even if one of the next steps fails.
        cluster.StartWatchdog();
        cluster.Tool("initdb", ["-D", cluster.DataFolder, "-U", SuperUser, "--auth=scram-sha-256", "--pwfile=" + passwordFile,
            "-E", "UTF8", "--no-locale", "--no-sync"]);
        // Only initdb needs the file; clients get the password from memory.
        File.Delete(passwordFile);
        // One string, because pg_ctl takes the server options as a single -o argument and they are
        // split at spaces; the folder path must therefore contain none. Turning off fsync and its
        // companions gives up crash safety for speed, which suits data that is thrown away.
        var settings = string.Join(' ',
            $"-p {port}", "-c listen_addresses=127.0.0.1", $"-c unix_socket_directories={folder}", "-c max_connections=400",
            "-c fsync=off", "-c synchronous_commit=off", "-c full_page_writes=off", "-c shared_buffers=64MB");
        // -w returns only once the server is ready, so callers can connect at once. The 60 seconds
        // are shorter than the limit in Run, so pg_ctl gets to report its own failure.
        cluster.Tool("pg_ctl", ["-D", cluster.DataFolder, "-l", Path.Combine(folder, "server.log"), "-o", settings, "-w", "-t", "60", "start"]);
        return cluster;
    }

    /// <summary>A detached shell that waits for this process to end, then stops the cluster and removes its folder.</summary>
    private void StartWatchdog()
    {
        // "watchdog" fills $0, so $1 is the test process, $2 pg_ctl, $3 the folder and $4 whether
        // to switch to "nobody". kill -0 sends no signal and only asks whether the process exists.
        // The first line lets go of the inherited streams, which would otherwise stay open after
        // the tests end.
        const string script = """
            exec </dev/null >/dev/null 2>&1
            while kill -0 "$1" 2>/dev/null; do sleep 1; done
            if [ "$4" = yes ]; then runuser -u nobody -- "$2" -D "$3/data" -m immediate -w stop; else "$2" -D "$3/data" -m immediate -w stop; fi
            rm -rf "$3"
            """;
        // setsid puts the shell in a session of its own, so Ctrl+C in the terminal does not end it
        // together with the tests.
        var start = new ProcessStartInfo("setsid") { UseShellExecute = false };
        foreach (var argument in new[]
                 {
                     "sh", "-c", script, "watchdog", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     Path.Combine(binaries, "pg_ctl"), folder, asNobody ? "yes" : "no",
                 })
        {
            start.ArgumentList.Add(argument);
        }
        // Disposing releases only the handle; the watchdog runs on.
        using var watchdog = Process.Start(start) ?? throw new InvalidOperationException("The PostgreSQL watchdog did not start");
    }

    private void Tool(string name, string[] arguments) => Run(Path.Combine(binaries, name), arguments, asNobody, folder);

    /// <summary>
    /// Runs a program to its end and throws unless it exits with 0. With asNobody the command
    /// becomes runuser -u nobody -- program, followed by the arguments.
    /// </summary>
    private static void Run(string program, string[] arguments, bool asNobody, string folder)
    {
        var start = new ProcessStartInfo(asNobody ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        if (asNobody)
        {
            foreach (var argument in new[] { "-u", "nobody", "--", program })
            {
                start.ArgumentList.Add(argument);
            }
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both streams are read while the program runs; a full pipe would block it and the wait
        // below would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            // The whole tree, because under runuser the real program is a child process.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"PostgreSQL could not be started: {Path.GetFileName(program)} did not finish in two minutes");
        }
        if (process.ExitCode != 0)
        {
            var log = Path.Combine(folder, "server.log");
            // The server's own reason for not starting is in its log, not in pg_ctl's output. The
            // log does not exist yet when initdb fails.
            var tail = File.Exists(log) ? File.ReadLines(log).TakeLast(5) : [];
            throw new InvalidOperationException(
                $"PostgreSQL could not be started: {Path.GetFileName(program)} exited with {process.ExitCode}: "
                + string.Join(" | ", new[] { output.Result, errors.Result }.Concat(tail).Where(t => t.Length > 0)).Trim());
        }
    }

    /// <summary>
    /// Returns null when nothing usable is found, which Start turns into an error. A configured
    /// folder is final: if it lacks initdb, the system folders are not searched.
    /// </summary>
    private static string? FindBinaries()
    {
        var configured = Environment.GetEnvironmentVariable("OLVEX_TEST_PG_BIN");
        if (!string.IsNullOrEmpty(configured))
        {
            return File.Exists(Path.Combine(configured, "initdb")) ? configured : null;
        }
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root))
        {
            return null;
        }
        // Sorts by version number, taken from the folder above bin, so 16 comes before 9 where
        // text order would reverse them. A name that is not a number counts as 0 and comes last.
        return Directory.EnumerateDirectories(root)
            .Select(version => Path.Combine(version, "bin"))
            .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "pg_ctl")))
            .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), out var major) ? major : 0)
            .FirstOrDefault();
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. The listener is closed on return, so the server
    /// can bind the port afterwards.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
