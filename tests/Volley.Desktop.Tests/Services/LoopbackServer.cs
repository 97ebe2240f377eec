/*
 * Listens on a port the system picks and gives its one fixed answer to whoever connects. The
 * constructor stores the answer, starts the listener and leaves Serve running in the background;
 * Serve accepts clients and hands them to Answer, which runs as a task per connection, so a
 * stalled answer does not hold up the next client. The two counters are raised from those tasks
 * and read from the test's thread, hence Interlocked and Volatile. The stop token reaches the
 * accept, the reads, the stall and the writes, and Dispose cancels it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Volley.Desktop.Tests;

/// <summary>
/// A one-file web server on a free loopback port, for the download tests: every request gets the
/// same answer, after an optional stall. It speaks just enough HTTP/1.1 for one GET.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Task serving;
    private int requests;
    private int answered;

    public LoopbackServer(int status, byte[] body, TimeSpan stall = default, bool sendLength = true, string? location = null)
    {
        Status = status;
        Location = location;
        Body = body;
        Stall = stall;
        SendLength = sendLength;
        // The properties are set before this point because the tasks read them. Start comes before
        // Serve: accepting on a listener that has not started throws InvalidOperationException,
        // which Serve does not catch.
        listener.Start();
        serving = Task.Run(Serve);
    }

    public LoopbackServer(int status, string body, TimeSpan stall = default)
        : this(status, Encoding.UTF8.GetBytes(body), stall) { }

    /// <summary>A server that answers every request with <paramref name="status"/> sending the client on to <paramref name="location"/>.</summary>
    public static LoopbackServer Redirecting(int status, string location) => new(status, Encoding.UTF8.GetBytes("moved"), location: location);

    public int Status { get; }
    public byte[] Body { get; }
    public TimeSpan Stall { get; }
    public bool SendLength { get; }

    /// <summary>The "Location" header sent with every answer, if any.</summary>
    public string? Location { get; }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/lamp_skip_settings.json");

    public int Requests => Volatile.Read(ref requests);

    /// <summary>Answers sent in full so far.</summary>
    public int Answered => Volatile.Read(ref answered);

    /// <summary>An address on this machine where nothing listens.</summary>
    public static Uri ClosedAddress()
    {
        // Port 0 lets the system choose a free port. It is read while the probe still listens,
        // since a stopped listener reports the 0 it was given; stopping then leaves the port
        // closed.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/lamp_skip_settings.json");
    }

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            // Not awaited, so the loop is back at accepting while this client is served.
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var seen = new StringBuilder();
                var buffer = new byte[1024];
                // The request head may come in several reads, so the whole text so far is
                // searched: a blank line split as "\r\n" and "\r\n" over two reads is still found.
                while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, stop.Token);
                    // The client closed before its head was complete; this does not count as a
                    // request.
                    if (n == 0) return;
                    seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                // Counted before the stall, so a client that gives up while waiting shows in
                // Requests but not in Answered.
                Interlocked.Increment(ref requests);
                if (Stall > TimeSpan.Zero) await Task.Delay(Stall, stop.Token);
                var head = new StringBuilder()
                    .Append("HTTP/1.1 ").Append(Status).Append(Status == 200 ? " OK" : " Error").Append("\r\n")
                    .Append("Content-Type: application/json\r\n")
                    .Append("Connection: close\r\n");
                if (Location is not null) head.Append("Location: ").Append(Location).Append("\r\n");
                // Length in bytes, not characters. Without this header the client takes the
                // closing of the connection, on leaving the using block, as the end of the body.
                if (SendLength) head.Append("Content-Length: ").Append(Body.Length).Append("\r\n");
                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
                await stream.WriteAsync(Body, stop.Token);
                Interlocked.Increment(ref answered);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The game hung up (a time-out, a body too large): nothing more to send.
            }
        }
    }

    public void Dispose()
    {
        // Cancelling first ends the pending accept, so the wait below is short. It covers the
        // accept loop, not answers still under way.
        stop.Cancel();
        listener.Dispose();
        try
        {
            serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        stop.Dispose();
    }
}
