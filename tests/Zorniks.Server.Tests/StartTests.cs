/*
 * Starts the built server as a child process on a port that the test itself holds open, and checks
 * that it exits with code 3 and a single line on standard error, with no stack trace on standard
 * output.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Zorniks.Server.Tests;

/// <summary>The server as a process of its own: what it says when it cannot start.</summary>
public class StartTests
{
    [Fact]
    public async Task A_port_in_use_ends_the_server_with_one_line_and_exit_code_3()
    {
        // Port 0 makes the system choose a free port, and the listener holds it until the method
        // ends, so the child is sure to find it taken.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var dir = Directory.CreateTempSubdirectory("zorniks-server-start-").FullName;
        try
        {
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                ArgumentList = { "exec", Path.Combine(AppContext.BaseDirectory, "zorniks-server.dll"), "--port", port.ToString(),
                                 "--data-dir", Path.Combine(dir, "data"), "--config-dir", Path.Combine(dir, "config") },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.Environment.Remove("ZORNIKS_POSTGRES");
            using var p = Process.Start(psi)!;
            // Both pipes are read from before the wait, because a child that fills an unread pipe
            // blocks and would never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await p.WaitForExitAsync(limit.Token);
            Assert.Equal(3, p.ExitCode);
            Assert.Equal($"zorniks-server: cannot listen on http://127.0.0.1:{port}: Address already in use", (await stderr).TrimEnd());
            string said = await stdout;
            Assert.DoesNotContain("   at ", said);
            Assert.DoesNotContain("Exception", said);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
