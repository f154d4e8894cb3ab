/*
 * Turns the bytes of an OTLP logs export into flat records that tests can compare, without
 * generated protobuf classes. Fields splits one message into numbered values, and nested messages
 * come back as byte arrays that are passed to Fields again. Decode walks down to the log records
 * this way, while DecodeRecord, AddKeyValue and AnyValue read the leaves. Unknown field numbers
 * are skipped, but a wrong wire type or cut-off data throws.
 */
using System.Buffers.Binary;

namespace Cutwater.Engine.Tests;

/// <summary>One log record as it arrived at the receiver, decoded from the OTLP protobuf.</summary>
sealed record ReceivedLog(string Body, string EventName, IReadOnlyDictionary<string, object> Attributes,
    IReadOnlyDictionary<string, object> Resource, string Scope, ulong TimeUnixNano);

/// <summary>Reads an OTLP logs export request (protobuf) by hand, field by field: just what the tests look at.</summary>
static class OtlpLogsDecoder
{
    /// <summary>ExportLogsServiceRequest → ResourceLogs(1) → ScopeLogs(2) → LogRecord(2).</summary>
    public static List<ReceivedLog> Decode(byte[] request)
    {
        var result = new List<ReceivedLog>();
        foreach (var (f, resourceLogs) in Fields(request))
        {
            if (f != 1) continue;
            var resource = new Dictionary<string, object>();
            // Scope blocks are set aside until the whole ResourceLogs is read, so the resource
            // attributes are complete before a record is built, whatever the order of the fields.
            var scopes = new List<byte[]>();
            foreach (var (g, v) in Fields((byte[])resourceLogs))
            {
                if (g == 1) foreach (var (h, kv) in Fields((byte[])v)) { if (h == 1) AddKeyValue(resource, (byte[])kv); }
                else if (g == 2) scopes.Add((byte[])v);
            }
            foreach (var scopeLogs in scopes)
            {
                // A record takes the scope name read so far, so the scope field has to come before
                // the records in the message.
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

    /// <summary>
    /// Absent fields keep their defaults: empty texts and time 0. Records of one ResourceLogs share
    /// the same resource dictionary, so changing it through one record changes it for the others.
    /// </summary>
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
        // An attribute without a value, or with a kind AnyValue does not read, is left out. A
        // repeated key keeps the last value.
        if (value != null) into[key] = value;
    }

    /// <summary>
    /// Returns the first string, bool, integer or double it finds, and null for other kinds such as
    /// arrays or an empty message.
    /// </summary>
    static object? AnyValue(byte[] any)
    {
        foreach (var (f, v) in Fields(any))
        {
            switch (f)
            {
                case 1: return Text(v);
                case 2: return (ulong)v != 0;
                // The boxed value must be unboxed as ulong before it is converted. A negative
                // integer travels as its 64-bit two's complement, so -1 arrives as the largest
                // ulong and this cast turns it back.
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
        // The whole message is read into a list before returning, so bad data throws at the call
        // and not halfway through a caller's loop.
        int i = 0;
        var list = new List<(int, object)>();
        while (i < data.Length)
        {
            ulong tag = Varint(data, ref i);
            // The low three bits of a tag are the wire type and the rest is the field number: tag
            // 98 is 12 * 8 + 2, field 12 with length-delimited bytes.
            int field = (int)(tag >> 3);
            switch ((int)(tag & 7))
            {
                case 0: list.Add((field, Varint(data, ref i))); break;
                case 1: list.Add((field, BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(i)))); i += 8; break;
                case 2:
                    int len = (int)Varint(data, ref i);
                    // The copy lets a nested message be read from index 0 like a top-level one.
                    list.Add((field, data.AsSpan(i, len).ToArray()));
                    i += len;
                    break;
                // Widened to ulong, so callers can unbox any numeric field in the same way.
                case 5: list.Add((field, (ulong)BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i)))); i += 4; break;
                default: throw new InvalidDataException($"wire type {tag & 7} at byte {i}");
            }
        }
        return list;
    }

    /// <summary>
    /// Seven bits per byte, lowest group first, with the top bit set while more follow: AC 02 gives
    /// 44 + (2 &lt;&lt; 7) = 300. It leaves i just after the number and throws if the data ends
    /// early.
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
