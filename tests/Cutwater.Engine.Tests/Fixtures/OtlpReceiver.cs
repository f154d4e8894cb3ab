/*
 * Runs a real local web server so that tests can send log exports to it and look at what came in.
 * StartAsync builds and starts the server, then fills in Endpoint; Handle records each request's
 * path, decodes its body and releases Arrived. Tests wait with WaitForLogs and read Logs, a copy
 * taken under the lock. Request handlers run alongside the test, so the lock on the log list
 * guards both that list and the writes to Paths.
 */
using System.Buffers.Binary;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Cutwater.Engine.Tests;

/// <summary>
/// A small OTLP logs receiver on 127.0.0.1: HTTP/protobuf on /v1/logs and gRPC (HTTP/2 without TLS) on the logs
/// service's Export method. It decodes what arrives by hand, field by field. It can also stall: take the request
/// and never answer.
/// </summary>
sealed class OtlpReceiver : IAsyncDisposable
{
    const string GrpcPath = "/opentelemetry.proto.collector.logs.v1.LogsService/Export";
    readonly WebApplication _app;
    readonly List<ReceivedLog> _logs = new();
    readonly CancellationTokenSource _stop = new();

    OtlpReceiver(WebApplication app, bool stall)
    {
        _app = app;
        Stall = stall;
        app.Run(Handle);
    }

    public bool Stall { get; }
    public string Endpoint { get; private set; } = "";
    public List<string> Paths { get; } = new();
    public int Requests { get { lock (_logs) return Paths.Count; } }
    /// <summary>
    /// Gains one permit per request that was stored or stalled; a gRPC request rejected with 400
    /// gives none.
    /// </summary>
    public SemaphoreSlim Arrived { get; } = new(0);

    public IReadOnlyList<ReceivedLog> Logs { get { lock (_logs) return _logs.ToList(); } }

    public static async Task<OtlpReceiver> StartAsync(bool grpc, bool stall = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one, so tests can run side by side. Without TLS the
        // protocol cannot be negotiated, so gRPC gets a listener that speaks HTTP/2 alone.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0,
            l => l.Protocols = grpc ? HttpProtocols.Http2 : HttpProtocols.Http1AndHttp2));
        var receiver = new OtlpReceiver(builder.Build(), stall);
        await receiver._app.StartAsync();
        // The chosen port is known only once the server has started.
        var address = receiver._app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()!.Addresses.First() : throw new InvalidOperationException("no server");
        receiver.Endpoint = address.Replace("[::1]", "127.0.0.1");
        return receiver;
    }

    async Task Handle(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        lock (_logs) Paths.Add(context.Request.Path);
        if (Stall)
        {
            // Signals before waiting, so a test can tell that the request is in while its sender
            // still has no answer.
            Arrived.Release();
            // Ends when the receiver is disposed or the client gives up.
            try { await Task.Delay(Timeout.Infinite, CancellationTokenSource.CreateLinkedTokenSource(_stop.Token, context.RequestAborted).Token); }
            catch (OperationCanceledException) { }
            return;
        }
        var bytes = body.ToArray();
        bool grpc = context.Request.Path == GrpcPath;
        if (grpc)
        {
            // Length-prefixed message: a compression flag byte and a big-endian length.
            if (bytes.Length < 5 || bytes[0] != 0) { context.Response.StatusCode = 400; return; }
            // The header 00 00 00 01 2C means uncompressed and 300 bytes long, with the message
            // starting at index 5.
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(1));
            bytes = bytes.AsSpan(5, length).ToArray();
        }
        var decoded = OtlpLogsDecoder.Decode(bytes);
        lock (_logs) _logs.AddRange(decoded);
        if (grpc)
        {
            context.Response.ContentType = "application/grpc";
            // Five zero bytes are the header of an empty, uncompressed reply message. The gRPC
            // status follows as a trailer, after the body.
            await context.Response.Body.WriteAsync(new byte[5]);
            context.Response.AppendTrailer("grpc-status", "0");
        }
        else
        {
            context.Response.ContentType = "application/x-protobuf";
        }
        // Released after the records are stored, so a woken waiter finds them.
        Arrived.Release();
    }

    public async Task<bool> WaitForLogs(int count, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        // A permit stands for a request, not a record, so the count is checked again after each
        // wake-up. After a timed-out wait it is checked one last time before false is returned.
        while (Logs.Count < count)
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            await Arrived.WaitAsync(left);
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // Lets stalled handlers finish first; otherwise stopping the server would wait on them
        // until the two-second limit.
        _stop.Cancel();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
