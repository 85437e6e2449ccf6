/*
 * Runs the installed ngircd binary as a child process for tests that need a real IRC server. The
 * constructor picks ports, makes a self-signed certificate, writes the configuration and calls
 * Start, which returns once the plain port accepts connections. Kill ends only the process;
 * folder, configuration and ports stay, so Start can bring the same server back on the same port.
 * Dispose kills it and deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Gravemint.Tests.Online;

/// <summary>
/// A real IRC server (Debian's ngircd) started for a test on free loopback ports, plain and TLS (with a
/// certificate made for the test), in a folder of its own; stopped and removed at the end.
/// </summary>
internal sealed class NgircdServer : IDisposable
{
    public const string Binary = "/usr/sbin/ngircd";

    public static bool Installed => File.Exists(Binary);

    private readonly string _dir;
    private Process? _process;

    /// <summary>
    /// Pass a port to have the server listen on a known one; with null a free one is looked up.
    /// </summary>
    public NgircdServer(int? port = null)
    {
        _dir = Directory.CreateTempSubdirectory("gravemint-ngircd-").FullName;
        Port = port ?? FreePort();
        TlsPort = FreePort();
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients connect by IP address, so the certificate has to name the address itself for a
        // host check to match.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Valid from yesterday, so a small clock difference does not make it "not yet valid".
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        // Nobody vouches for a self-signed certificate, so its hash is published for a test to
        // recognise it by.
        CertificateSha256 = cert.GetCertHashString(HashAlgorithmName.SHA256);
        File.WriteAllText(Path.Combine(_dir, "cert.pem"), cert.ExportCertificatePem());
        File.WriteAllText(Path.Combine(_dir, "key.pem"), key.ExportRSAPrivateKeyPem());
        // Has to be on disk before Start. The two limits set to 0 are switched off, because every
        // test connection comes from the same address.
        File.WriteAllText(ConfigPath, $"""
            [Global]
                Name = irc.gravemint.test
                Info = Gravemint test server
                Listen = 127.0.0.1
                Ports = {Port}
                MotdPhrase = "Test server"
            [Limits]
                MaxConnectionsIP = 0
                MaxJoins = 0
                PingTimeout = 120
                PongTimeout = 20
            [Options]
                DNS = no
                Ident = no
                PAM = no
                OperCanUseMode = yes
            [SSL]
                CertFile = {Path.Combine(_dir, "cert.pem")}
                KeyFile = {Path.Combine(_dir, "key.pem")}
                Ports = {TlsPort}
            """);
        if (!OperatingSystem.IsWindows())
        {
            // Started as root, the server drops to "nobody": it must still read its files.
            File.SetUnixFileMode(_dir, (UnixFileMode)0b111_101_101);
            foreach (string f in Directory.GetFiles(_dir))
            {
                File.SetUnixFileMode(f, (UnixFileMode)0b110_100_100);
            }
        }
        Start();
    }

    public int Port { get; }
    public int TlsPort { get; }
    public string CertificateSha256 { get; }
    private string ConfigPath => Path.Combine(_dir, "ngircd.conf");

    /// <summary>
    /// Binds to port 0, reads the number the system assigned and releases it, so that a server can
    /// bind it next.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Start()
    {
        var info = new ProcessStartInfo(Binary) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -n the server stays in the foreground, so the process held here is the server
        // itself and Kill reaches it.
        foreach (string a in new[] { "-n", "-f", ConfigPath })
        {
            info.ArgumentList.Add(a);
        }
        _process = Process.Start(info)!;
        // The output is read and thrown away: a redirected pipe nobody reads would fill up and
        // block the server.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var probe = new TcpClient();
                // A refused connection means the server is not listening yet, so it is tried again
                // every 50 ms for up to a minute.
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new InvalidOperationException("ngircd did not start listening on port " + Port);
    }

    /// <summary>Ends the server at once (the clients' connections drop).</summary>
    public void Kill()
    {
        // Tolerates a server that was never started, has exited or was killed before, so Dispose
        // can call it after a test already has.
        if (_process is { HasExited: false } p)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
        }
        _process?.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Kill();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
