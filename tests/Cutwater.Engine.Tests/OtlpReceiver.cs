/*
 * Accepts exported log requests over loopback and turns them into records that tests can read.
 * StartAsync starts the server and fills in Endpoint; from then on the server calls Handle for
 * each request, which notes the path, decodes the body and adds the records to the list behind
 * Logs. It then releases Arrived, which WaitForLogs waits on. Requests may run side by side, so
 * the lock on _logs covers the additions to both lists. DisposeAsync ends stalled requests and
 * stops the server.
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

/// <summary>One log record as it arrived at the receiver, decoded from the OTLP protobuf.</summary>
sealed record ReceivedLog(string Body, string EventName, IReadOnlyDictionary<string, object> Attributes,
    IReadOnlyDictionary<string, object> Resource, string Scope, ulong TimeUnixNano);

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
    public SemaphoreSlim Arrived { get; } = new(0);

    public IReadOnlyList<ReceivedLog> Logs { get { lock (_logs) return _logs.ToList(); } }

    public static async Task<OtlpReceiver> StartAsync(bool grpc, bool stall = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. Without TLS there is no negotiation of the
        // protocol, so gRPC clients need an endpoint that speaks HTTP/2 only.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0,
            l => l.Protocols = grpc ? HttpProtocols.Http2 : HttpProtocols.Http1AndHttp2));
        var receiver = new OtlpReceiver(builder.Build(), stall);
        await receiver._app.StartAsync();
        // The chosen port is known only after the start, so the address is read here.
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
            // Released before the wait, so a test can tell that the request has been taken
            // although no answer will come.
            Arrived.Release();
            // Ends when the receiver is disposed or the client gives up; both arrive as a
            // cancellation, which is the normal way out.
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
            // The length sits in bytes 1 to 4 and the message starts at byte 5: 00 00 01 2C means
            // 300 bytes.
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(1));
            bytes = bytes.AsSpan(5, length).ToArray();
        }
        var decoded = Decode(bytes);
        lock (_logs) _logs.AddRange(decoded);
        if (grpc)
        {
            context.Response.ContentType = "application/grpc";
            // An uncompressed message of length zero: the flag byte and four length bytes, with no
            // body. gRPC clients take the outcome from the grpc-status trailer, not from the HTTP
            // status.
            await context.Response.Body.WriteAsync(new byte[5]);
            context.Response.AppendTrailer("grpc-status", "0");
        }
        else
        {
            context.Response.ContentType = "application/x-protobuf";
        }
        // Comes after the records are added, so a waiter that wakes finds them.
        Arrived.Release();
    }

    public async Task<bool> WaitForLogs(int count, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        // A release stands for a request, not a record, and may be left from an earlier one, so
        // the count is checked again after each wake. The deadline is set once for all the waits.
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
        // Lets stalled handlers finish first; otherwise stopping would wait for them until the two
        // seconds are up.
        _stop.Cancel();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }

    // ---- protobuf, by hand: just the fields of the logs request -------------------------------------------------

    /// <summary>ExportLogsServiceRequest → ResourceLogs(1) → ScopeLogs(2) → LogRecord(2).</summary>
    static List<ReceivedLog> Decode(byte[] request)
    {
        var result = new List<ReceivedLog>();
        foreach (var (f, resourceLogs) in Fields(request))
        {
            if (f != 1) continue;
            var resource = new Dictionary<string, object>();
            // Held back until the resource's fields have all been read, so the resource is
            // complete before any record is decoded, whichever comes first in the data.
            var scopes = new List<byte[]>();
            foreach (var (g, v) in Fields((byte[])resourceLogs))
            {
                if (g == 1) foreach (var (h, kv) in Fields((byte[])v)) { if (h == 1) AddKeyValue(resource, (byte[])kv); }
                else if (g == 2) scopes.Add((byte[])v);
            }
            foreach (var scopeLogs in scopes)
            {
                string scope = "";
                foreach (var (g, v) in Fields(scopeLogs))
                {
                    if (g == 1) foreach (var (h, s) in Fields((byte[])v)) { if (h == 1) scope = Text(s); }
                    else if (g == 2) result.Add(DecodeRecord((byte[])v, resource, scope));
                }
            }
        }
        return result;
    }

    static ReceivedLog DecodeRecord(byte[] record, Dictionary<string, object> resource, string scope)
    {
        var attributes = new Dictionary<string, object>();
        string body = "", eventName = "";
        ulong time = 0;
        foreach (var (f, v) in Fields(record))
        {
            switch (f)
            {
                case 1: time = (ulong)v; break;
                case 5: body = AnyValue((byte[])v)?.ToString() ?? ""; break;
                case 6: AddKeyValue(attributes, (byte[])v); break;
                case 12: eventName = Text(v); break;
            }
        }
        return new ReceivedLog(body, eventName, attributes, resource, scope, time);
    }

    static void AddKeyValue(Dictionary<string, object> into, byte[] kv)
    {
        string key = "";
        object? value = null;
        foreach (var (f, v) in Fields(kv))
        {
            if (f == 1) key = Text(v);
            else if (f == 2) value = AnyValue((byte[])v);
        }
        // A key whose value is of a kind AnyValue does not read is left out; a repeated key keeps
        // the last value read.
        if (value != null) into[key] = value;
    }

    static object? AnyValue(byte[] any)
    {
        foreach (var (f, v) in Fields(any))
        {
            switch (f)
            {
                case 1: return Text(v);
                case 2: return (ulong)v != 0;
                // Negative numbers arrive as 64-bit two's complement, so the cast turns all ones
                // into -1.
                case 3: return (long)(ulong)v;
                case 4: return BitConverter.UInt64BitsToDouble((ulong)v);
            }
        }
        return null;
    }

    static string Text(object v) => System.Text.Encoding.UTF8.GetString((byte[])v);

    /// <summary>Field number and value: a ulong for varints and fixed fields, the bytes for length-delimited ones.</summary>
    static IEnumerable<(int Field, object Value)> Fields(byte[] data)
    {
        int i = 0;
        var list = new List<(int, object)>();
        while (i < data.Length)
        {
            ulong tag = Varint(data, ref i);
            // The low three bits are the wire type and the rest the field number: 0x62 is 98, so
            // field 12 and type 2.
            int field = (int)(tag >> 3);
            switch ((int)(tag & 7))
            {
                case 0: list.Add((field, Varint(data, ref i))); break;
                case 1: list.Add((field, BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(i)))); i += 8; break;
                case 2:
                    int len = (int)Varint(data, ref i);
                    list.Add((field, data.AsSpan(i, len).ToArray()));
                    i += len;
                    break;
                case 5: list.Add((field, (ulong)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i)))); i += 4; break;
                default: throw new InvalidDataException($"wire type {tag & 7} at byte {i}");
            }
        }
        return list;
    }

    /// <summary>
    /// Reads seven bits per byte, lowest first, until a byte has its top bit clear, and leaves i
    /// behind the last one. AC 02 gives 44 + (2 &lt;&lt; 7) = 300. Data that ends too soon throws
    /// an index error.
    /// </summary>
    static ulong Varint(byte[] data, ref int i)
    {
        ulong value = 0;
        for (int shift = 0; ; shift += 7)
        {
            byte b = data[i++];
            value |= (ulong)(b & 0x7f) << shift;
            if ((b & 0x80) == 0) return value;
        }
    }
}
