/*
 * Runs a private nginx as a child process for comparison with the local platform. Start writes a
 * configuration under the work folder, launches nginx and polls the port until it accepts a
 * connection, so a returned peer is ready for requests at BaseUrl. The caller owns the peer and
 * must dispose it, since that is what stops the server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Kestrel.Bench.Platform;

/// <summary>nginx from the distribution, in the foreground on a free loopback port, serving "/res/" from a folder.</summary>
internal sealed class NginxPeer : IDisposable
{
    private readonly Process _process;

    private NginxPeer(Process process, string baseUrl)
    {
        _process = process;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    public static NginxPeer Start(string work, string publish)
    {
        string binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (the launcher installs it for bench)");
        int port = FreePort();
        string prefix = Path.Combine(work, "nginx");
        // nginx does not create the folder of its error log, so it has to exist before the start.
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        string config = Path.Combine(prefix, "nginx.conf");
        // With the daemon off, the started process stays the master, the one Dispose must signal.
        // The slashes ending both location and alias keep the mapping exact:
        // /res/Android64/files.txt is read from Android64/files.txt in the publish folder.
        File.WriteAllText(config, $$"""
            worker_processes auto;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/logs/error.log;
            events { worker_connections 1024; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 1000000;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    location /res/ { alias {{publish}}/; etag on; }
                }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(binary, ["-p", prefix, "-c", config])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // Created before nginx is known to be up, so a failed start can be cleaned up through
        // Dispose.
        var peer = new NginxPeer(process, $"http://127.0.0.1:{port}");
        var deadline = Stopwatch.StartNew();
        while (!CanConnect(port))
        {
            if (process.HasExited || deadline.Elapsed > TimeSpan.FromSeconds(10))
            {
                // The error stream is read just after an exit; with nginx still running, ReadToEnd
                // would block.
                string error = process.HasExited ? process.StandardError.ReadToEnd() : "no listener after 10 s";
                peer.Dispose();
                throw new InvalidOperationException("nginx did not start: " + error);
            }
            Thread.Sleep(20);
        }
        return peer;
    }

    /// <summary>Stops the master with SIGTERM, so that it stops and reaps its workers itself.</summary>
    public void Dispose()
    {
        ChildStop.Terminate(_process);
        _process.Dispose();
    }

    /// <summary>
    /// Port 0 makes the system choose a free port, which is released again on return so that nginx
    /// can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// A refused connection means nginx is not listening yet, so it yields false and Start tries
    /// again.
    /// </summary>
    private static bool CanConnect(int port)
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
