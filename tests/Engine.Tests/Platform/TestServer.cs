using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TorqueTrails.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 written on a raw socket, so a test can answer exactly as a
/// broken server would: slowly or never, with a lying length, a huge body, a redirect.
/// </summary>
public sealed class TestServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private int _requests;

    /// <summary>The answer for a request path; null keeps the connection open without a word.</summary>
    public Func<string, byte[]?> Answer { get; set; } = _ => Json(404, "{}");

    public TestServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public static byte[] Raw(string head, byte[] body) => Encoding.ASCII.GetBytes(head.Replace("\n", "\r\n") + "\r\n").Concat(body).ToArray();

    public static byte[] Json(int status, string body, string extraHeaders = "")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        return Raw("HTTP/1.1 " + status + " " + (status == 200 ? "OK" : "Status") + "\nContent-Type: application/json\nContent-Length: " + bytes.Length + "\nConnection: close\n" + extraHeaders, bytes);
    }

    public static byte[] Redirect(string location) => Raw("HTTP/1.1 302 Found\nLocation: " + location + "\nContent-Length: 0\nConnection: close\n", Array.Empty<byte>());

    /// <summary>A body sent in chunks with no length announced.</summary>
    public static byte[] Chunked(int totalBytes)
    {
        var s = new MemoryStream();
        var head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n");
        s.Write(head);
        var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
        for (int sent = 0; sent < totalBytes; sent += chunk.Length)
        {
            s.Write(Encoding.ASCII.GetBytes(chunk.Length.ToString("x") + "\r\n"));
            s.Write(chunk);
            s.Write("\r\n"u8);
        }
        s.Write("0\r\n\r\n"u8);
        return s.ToArray();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            lock (_clients) _clients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            Interlocked.Increment(ref _requests);
            var path = head.ToString().Split(' ')[1];
            var answer = Answer(path);
            if (answer == null) return;   // hangs: the connection stays open until the server stops
            try { await stream.WriteAsync(answer, _stop.Token); }
            catch (IOException) { }       // the client gave up reading (a body over its limit)
            client.Close();
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var c in _clients) c.Dispose();
    }
}
