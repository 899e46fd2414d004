/*
 * Serves canned or broken HTTP answers on the loopback address so that a client can be tested
 * against them. The constructor only picks a port; Up starts an accept loop, and each connection
 * gets its own task, which reads one request, counts it, passes it to the answer delegate and
 * closes. Down cancels the token shared by the loop and its connections, and Up may follow it
 * again. The delegate writes the raw response itself, or calls Reply for a well-formed one.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Knockabout.Bench.Reliability;

/// <summary>One request as the server read it.</summary>
public sealed record ServerRequest(string Method, string Path, string Body);

/// <summary>
/// A bare HTTP/1.1 server on 127.0.0.1 whose answers are whatever the case needs, byte for byte:
/// valid, broken, slow, endless or none at all. It can go down and come back on the same port.
/// </summary>
public sealed class LocalServer : IDisposable
{
    private readonly Func<ServerRequest, NetworkStream, CancellationToken, Task> _answer;
    private TcpListener? _listener;
    private CancellationTokenSource _stop = new();

    public LocalServer(Func<ServerRequest, NetworkStream, CancellationToken, Task> answer)
    {
        _answer = answer;
        // Binding to port 0 makes the system choose a free port. It is kept for the object's life,
        // so Url stays the same across Down and Up.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests => _requests;
    private int _requests;

    public void Up()
    {
        if (_listener != null) return;
        // A cancelled source cannot be reset, so each start needs a new one. The loop holds its
        // own token and listener in locals, which a later Up does not change.
        _stop = new CancellationTokenSource();
        var l = new TcpListener(IPAddress.Loopback, Port);
        // Must be set before Start, which binds the socket.
        l.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        l.Start();
        _listener = l;
        var stop = _stop.Token;
        _ = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await l.AcceptTcpClientAsync(stop); }
                catch (Exception) { return; }
                // Not awaited, so a slow or endless answer does not hold up the next connection.
                _ = Task.Run(() => Serve(client, stop));
            }
        });
    }

    /// <summary>Connections are refused until <see cref="Up"/> again.</summary>
    public void Down()
    {
        _stop.Cancel();
        _listener?.Stop();
        _listener = null;
    }

    private async Task Serve(TcpClient client, CancellationToken stop)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var request = await ReadRequest(s, stop);
                if (request == null) return;
                // Counted before the answer, so requests that get a broken answer or none are
                // included; a connection that ends within its headers is not. Up does not reset
                // the count.
                Interlocked.Increment(ref _requests);
                await _answer(request, s, stop);
                await s.FlushAsync(stop);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    private static async Task<ServerRequest?> ReadRequest(NetworkStream s, CancellationToken stop)
    {
        var head = new MemoryStream();
        var one = new byte[1];
        while (true)
        {
            // Read byte by byte so as to stop exactly at the blank line; a larger read could
            // swallow the start of the body.
            if (await s.ReadAsync(one, stop) == 0) return null;
            head.WriteByte(one[0]);
            // GetBuffer avoids a copy per byte, but the array can be longer than the data, so the
            // test below counts back from Length.
            var b = head.GetBuffer();
            long n = head.Length;
            if (n >= 4 && b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n') break;
            if (n > 64 * 1024) return null;
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        // Stays 0 without a Content-Length header, and then no body is read.
        int length = 0;
        foreach (var l in lines)
            if (l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        var body = new byte[length];
        int read = 0;
        while (read < length)
        {
            // One read may return only part of the body. If the client closes early, the request
            // carries the bytes that did arrive.
            int k = await s.ReadAsync(body.AsMemory(read), stop);
            if (k == 0) break;
            read += k;
        }
        return new ServerRequest(first[0], first.Length > 1 ? first[1] : "/", Encoding.UTF8.GetString(body, 0, read));
    }

    public static Task Reply(NetworkStream s, int status, string body, CancellationToken stop, string? extraHeaders = null)
    {
        // Content-Length counts bytes, not characters: "é" is one character but two bytes.
        var bytes = Encoding.UTF8.GetBytes(body);
        // Each line in extraHeaders must end with its own \r\n, because the blank line that closes
        // the headers follows directly.
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        return WriteAll(s, Encoding.ASCII.GetBytes(head), bytes, stop);
    }

    private static async Task WriteAll(NetworkStream s, byte[] head, byte[] body, CancellationToken stop)
    {
        await s.WriteAsync(head, stop);
        await s.WriteAsync(body, stop);
    }

    public void Dispose() => Down();
}
