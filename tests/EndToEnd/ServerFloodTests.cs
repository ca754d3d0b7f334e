/*
 * Starts the server in a child process with few descriptors, learns its port from its output, then
 * floods it from many loopback addresses and checks that it still answers. OpenAsync makes the
 * silent connections and StatusAsync sends one real request as a probe. A background task collects
 * the server's output in a list guarded by a lock, and the test reads its refusal messages at the
 * end. Sockets stay in the flood list so that they remain open until the test releases them.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace EndToEnd;

/// <summary>`App server` under a low descriptor limit while clients open connections and send nothing on them.</summary>
public sealed class ServerFloodTests
{
    [Fact]
    public async Task A_flood_of_silent_connections_neither_locks_others_out_nor_takes_the_server_down()
    {
        var data = AppProcess.TempFolder("server-flood");
        // prlimit sets the soft and hard limits to 1024 and then runs dotnet, which inherits them
        // and cannot raise them without privileges.
        var info = new ProcessStartInfo("prlimit") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "--nofile=1024:1024", "dotnet", AppProcess.AppDll, "server", "--urls", "http://127.0.0.1:0", "--data", data })
            info.ArgumentList.Add(arg);
        using var server = Process.Start(info)!;
        var log = new List<string>();
        var port = 0;
        // Port 0 in the URL lets the system choose a free port, so the real one is read here. If
        // the server exits first, the loop ends at null, port stays 0 and the first assertion in
        // the try block fails, with cleanup still done.
        while (await server.StandardOutput.ReadLineAsync() is { } line)
            if (Regex.Match(line, @"listening on http://127\.0\.0\.1:(\d+)/") is { Success: true } match)
            {
                port = int.Parse(match.Groups[1].Value);
                break;
            }
        // Output must be read throughout, or a full pipe could block the server in the middle of a
        // write.
        var reading = Task.Run(async () =>
        {
            while (await server.StandardOutput.ReadLineAsync() is { } line)
                lock (log) log.Add(line);
        });
        var flood = new List<Socket>();
        try
        {
            Assert.NotEqual(0, port);
            // More connections from one address than the process has descriptors: another client is still answered.
            flood.AddRange(await OpenAsync("127.0.0.1", port, 1500));
            Assert.Equal(200, await StatusAsync("127.0.0.2", port));

            // Then from many addresses, past everything the server holds: it turns the rest away and stays up.
            for (var address = 3; address < 23; address++) flood.AddRange(await OpenAsync($"127.0.0.{address}", port, 100));
            Assert.False(server.HasExited, "the server died under the flood");

            foreach (var socket in flood) socket.Dispose();
            flood.Clear();
            int? status = null;
            // The server may need a moment to notice the closed sockets: up to 50 tries, 200 ms
            // apart, each limited to 5 s by StatusAsync.
            for (var attempt = 0; attempt < 50 && status != 200; attempt++)
            {
                status = await StatusAsync("127.0.0.1", port);
                if (status != 200) await Task.Delay(200);
            }
            Assert.Equal(200, status);
            Assert.False(server.HasExited);
            lock (log)
            {
                Assert.Contains(log, line => line.Contains("refused by the HTTP server: 127.0.0.1 holds"));
                // Up to 3500 connections are attempted (1500, then 20 addresses with 100 each), so
                // under 30 lines means refusals are not logged one by one.
                Assert.True(log.Count(line => line.Contains("refused by the HTTP server")) < 30, string.Join("\n", log));
            }
        }
        finally
        {
            foreach (var socket in flood) socket.Dispose();
            // The kill comes before the wait for the reader, which finishes only once the server's
            // output is closed.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
            await reading;
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Connections from this loopback address that send nothing; those the server closes at once are kept too.</summary>
    private static async Task<List<Socket>> OpenAsync(string from, int port, int count)
    {
        var sockets = new List<Socket>(count);
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address the server sees; port 0 leaves
            // the source port to the system.
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
            }
            catch (Exception error) when (error is SocketException or OperationCanceledException)
            {
            }
            sockets.Add(socket);
        }
        return sockets;
    }

    /// <summary>The status of a board request from this loopback address, or null when it got no answer within 5 s.</summary>
    private static async Task<int?> StatusAsync(string from, int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), timeout.Token);
            await socket.SendAsync("GET /argame2/scores/leaderboard/fendrixsoccertarget1 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"u8.ToArray(), timeout.Token);
            var buffer = new byte[64];
            // One read is enough: the status is in the first 12 characters, as in "HTTP/1.1 200".
            // A connection closed without an answer reads 0 bytes, matches nothing and gives null.
            var read = await socket.ReceiveAsync(buffer, timeout.Token);
            var match = Regex.Match(Encoding.ASCII.GetString(buffer, 0, read), @"^HTTP/1\.1 (\d{3})");
            return match.Success ? int.Parse(match.Groups[1].Value) : null;
        }
        catch (Exception error) when (error is SocketException or OperationCanceledException)
        {
            return null;
        }
    }
}
