using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace TorqueTrails.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 written on a raw socket, so a test can answer exactly as a
/// broken server would: slowly or never, with a lying length, a huge body, a redirect. Given a
/// certificate it speaks https.
/// </summary>
public sealed class TestServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private int _requests;

    /// <summary>The answer for a request path; null keeps the connection open without a word.</summary>
    public Func<string, byte[]?> Answer { get; set; } = _ => Json(404, "{}");

    /// <summary>Whether the connection stays open after the answer for a path was written, as a server that stalls mid-body.</summary>
    public Func<string, bool> HoldsOpen { get; set; } = _ => false;

    public TestServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public int Requests => Volatile.Read(ref _requests);

    public string Url(string path) => (_certificate != null ? "https" : "http") + "://127.0.0.1:" + Port + path;

    /// <summary>A self-signed certificate with its private key, for 127.0.0.1 and localhost unless it names another host.</summary>
    public static X509Certificate2 MakeCertificate(string? otherHost = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + (otherHost ?? "Torque Trails test server"), key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (otherHost != null) names.AddDnsName(otherHost);
        else
        {
            names.AddIpAddress(IPAddress.Loopback);
            names.AddDnsName("localhost");
        }
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // a certificate loaded from its export carries its key in a form every platform's TLS accepts
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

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
            Stream stream = client.GetStream();
            if (_certificate != null)
            {
                var tls = new SslStream(stream);
                try { await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = _certificate }, _stop.Token); }
                catch (AuthenticationException) { return; }   // the client refused the certificate
                stream = tls;
            }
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
            if (HoldsOpen(path)) await Task.Delay(Timeout.Infinite, _stop.Token);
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
