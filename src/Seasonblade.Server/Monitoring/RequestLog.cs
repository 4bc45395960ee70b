namespace Seasonblade.Server.Monitoring;

using System;
using System.Buffers;
using System.Globalization;
using System.IO;
using System.Net;
using System.Text.Json;
using System.Threading;
using System.Threading.Channels;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;

/// <summary>
/// One JSON line per request on standard output. A request only queues its facts (no text is made on the request
/// path); one background writer turns them into lines and writes them in batches of whole lines, up to 64 KB a
/// write, holding the lock of <see cref="Console.Out"/> (where the server's other log lines go) so that no line of
/// either is torn. When the writer cannot keep up, lines are dropped and counted rather than requests held.
/// Headers, bodies and query strings are never logged: they carry signatures.
/// </summary>
internal sealed class RequestLog : BackgroundService
{
    /// <summary>What one line says.</summary>
    public readonly record struct Line(DateTime At, string RequestId, string Method, string Route, int Status, double ElapsedMs, IPAddress? Address, string Player);

    private const int Batch = 64 * 1024;
    private const int MaxMethod = 32;
    private static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(20);

    private static readonly JsonEncodedText Timestamp = JsonEncodedText.Encode("Timestamp");
    private static readonly JsonEncodedText CategoryName = JsonEncodedText.Encode("Category");
    private static readonly JsonEncodedText Category = JsonEncodedText.Encode("Seasonblade.Server.Requests");
    private static readonly JsonEncodedText RequestIdName = JsonEncodedText.Encode("RequestId");
    private static readonly JsonEncodedText MethodName = JsonEncodedText.Encode("Method");
    private static readonly JsonEncodedText RouteName = JsonEncodedText.Encode("Route");
    private static readonly JsonEncodedText StatusName = JsonEncodedText.Encode("Status");
    private static readonly JsonEncodedText ElapsedName = JsonEncodedText.Encode("ElapsedMs");
    private static readonly JsonEncodedText AddressName = JsonEncodedText.Encode("Address");
    private static readonly JsonEncodedText PlayerName = JsonEncodedText.Encode("Player");

    private readonly Channel<Line> queue = Channel.CreateBounded<Line>(new BoundedChannelOptions(10_000) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly Stream output;
    private readonly object writing;
    private long dropped;

    public RequestLog(Stream output, Metrics metrics)
        : this(output, new object(), metrics)
    {
    }

    private RequestLog(Stream output, object writing, Metrics metrics)
    {
        this.output = output;
        this.writing = writing;
        metrics.Meter.CreateObservableCounter("seasonblade_request_log_dropped", () => Dropped,
            description: "Request log lines dropped because standard output could not keep up.");
    }

    /// <summary>The log on standard output, written in turn with whatever else writes there through <see cref="Console.Out"/>.</summary>
    public static RequestLog ToStandardOutput(Metrics metrics) => new(Console.OpenStandardOutput(), Console.Out, metrics);

    /// <summary>Lines dropped because the writer was behind.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Lines queued and not yet written.</summary>
    public int Pending => queue.Reader.Count;

    /// <summary>Queues one line; never waits.</summary>
    public void Write(in Line line)
    {
        if (!queue.Writer.TryWrite(line)) Interlocked.Increment(ref dropped);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var reader = queue.Reader;
        var line = new ArrayBufferWriter<byte>(1024);
        var batch = new byte[Batch];
        await using var json = new Utf8JsonWriter(line, new JsonWriterOptions { SkipValidation = true });
        try
        {
            // Until the queue is completed at shutdown and empty. A pause after each round gathers the lines of a
            // busy server into large writes instead of waking for every few (the queue holds 10,000, 500,000 a second).
            while (await reader.WaitToReadAsync(CancellationToken.None))
            {
                WriteQueued(reader, json, line, batch);
                await Task.Delay(Gather, CancellationToken.None);
            }
        }
        catch (IOException)
        {
            // Standard output closed: nothing is left to log to.
        }
    }

    // Everything queued now, in whole lines of at most a batch per write (every field is bounded, so a line fits).
    private void WriteQueued(ChannelReader<Line> reader, Utf8JsonWriter json, ArrayBufferWriter<byte> line, byte[] batch)
    {
        int used = 0;
        while (reader.TryRead(out var l))
        {
            line.ResetWrittenCount();
            json.Reset(line);
            Format(json, l);
            json.Flush();
            line.Write("\n"u8);
            var bytes = line.WrittenSpan;
            if (used + bytes.Length > batch.Length)
            {
                Put(batch, used);
                used = 0;
            }
            bytes[..Math.Min(bytes.Length, batch.Length)].CopyTo(batch.AsSpan(used));
            used += Math.Min(bytes.Length, batch.Length);
        }
        if (used > 0) Put(batch, used);
    }

    private void Put(byte[] batch, int count)
    {
        lock (writing)
        {
            output.Write(batch, 0, count);
            output.Flush();
        }
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        // After the web server has stopped (it stops first): every queued line is written before the process ends.
        queue.Writer.TryComplete();
        await base.StopAsync(cancellationToken);
        if (ExecuteTask != null) await ExecuteTask.WaitAsync(cancellationToken);
    }

    private static void Format(Utf8JsonWriter json, in Line l)
    {
        json.WriteStartObject();
        json.WriteString(Timestamp, l.At);
        json.WriteString(CategoryName, Category);
        json.WriteString(RequestIdName, l.RequestId);
        json.WriteString(MethodName, l.Method.Length > MaxMethod ? l.Method.AsSpan(0, MaxMethod) : l.Method);
        json.WriteString(RouteName, l.Route);
        json.WriteNumber(StatusName, l.Status);
        // Milliseconds to three decimals from whole microseconds: formatting the double itself costs several times more.
        json.WritePropertyName(ElapsedName);
        Span<byte> number = stackalloc byte[24];
        long us = l.ElapsedMs is >= 0 and < 1e12 ? (long)(l.ElapsedMs * 1000) : 0;
        (us / 1000).TryFormat(number, out int m, default, CultureInfo.InvariantCulture);
        long fraction = us % 1000;
        number[m++] = (byte)'.';
        number[m++] = (byte)('0' + fraction / 100);
        number[m++] = (byte)('0' + fraction / 10 % 10);
        number[m++] = (byte)('0' + fraction % 10);
        json.WriteRawValue(number[..m], skipInputValidation: true);
        Span<byte> address = stackalloc byte[64];
        if (l.Address != null && l.Address.TryFormat(address, out int n)) json.WriteString(AddressName, address[..n]);
        else json.WriteString(AddressName, ""u8);
        json.WriteString(PlayerName, l.Player);
        json.WriteEndObject();
    }
}
