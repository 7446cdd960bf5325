using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Analytics;

/// <summary>
/// Delivers the services' records to a collector: batched POSTs of JSON lines
/// (<c>application/x-ndjson</c>), each line the journal record plus <c>"source"</c> (this
/// install's outbox) and <c>"seq"</c> (its number there), which together name a record for good.
/// <para>
/// Every record is first appended to a durable outbox in the data directory
/// (<c>Loomwire/outbox/pending.jsonl</c>) and the highest number the collector accepted is kept
/// in <c>Loomwire/outbox/acked</c>, replaced atomically after each accepted batch. A kill or an
/// offline spell therefore loses nothing, and a restart sends only what was not accepted. The one
/// window left is a kill between the collector's answer and the write of <c>acked</c>: that batch
/// goes again with the same names, so a collector that keeps (source, seq) drops the repeat.
/// </para>
/// <para>
/// A batch leaves once <see cref="CollectorSettings.BatchSize"/> records wait or the oldest has
/// waited <see cref="CollectorSettings.FlushSeconds"/>; one batch is in flight at a time. A failed
/// batch (no answer, error status) waits before it is tried again, twice as long after each failure
/// up to <see cref="CollectorSettings.MaxRetrySeconds"/>. Every wait reads the engine's unscaled clock.
/// No collector address: nothing is kept here and nothing leaves the machine.
/// </para>
/// </summary>
public sealed class CollectorUplink : IDisposable
{
    public const string FolderName = "outbox";
    public const string PendingFileName = "pending.jsonl";
    public const string AckFileName = "acked";
    public const string SourceFileName = "source";

    // A batch body stays well below the transport's limit; the collector's answer is not read.
    private const int MaxBatchBytes = 512 * 1024;
    private const int MaxAnswerBytes = 64 * 1024;
    private const long CompactAfterBytes = 1L << 20;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly EngineContext ctx;
    private readonly CollectorSettings settings;
    private readonly string? folder;
    private readonly List<(long Seq, string Line, int Bytes)> queue = new();
    private readonly string source;
    private long nextSeq = 1;
    private long acked;
    private long fileBytes;
    private TransportOperation? inFlight;
    private int inFlightCount;
    private int failures;
    private double nextAttemptAt;
    private double oldestWaitingSince = double.NaN;
    private bool fullWarned;
    private bool writeFailed;

    private CollectorUplink(EngineContext ctx, CollectorSettings settings)
    {
        this.ctx = ctx;
        this.settings = settings;
        var dir = ctx.Options.DataDirectory;
        folder = dir == null ? null : Path.Combine(dir, SdkEnvironment.StateFolderName, FolderName);
        source = LoadSource();
        LoadPending();
        ctx.AddPump(Tick);
        LoomwireLogger.Log("Collector", $"delivering to {Redact.Url(settings.Url)}; {queue.Count.ToString(CultureInfo.InvariantCulture)} records waiting from earlier runs");
    }

    /// <summary>Records waiting for the collector.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Number of the last record the collector accepted.</summary>
    public long AcknowledgedSeq => acked;

    /// <summary>This install's outbox name, the "source" of every line.</summary>
    public string Source => source;

    /// <summary>The running engine's uplink, made when a collector is configured; null otherwise.</summary>
    public static CollectorUplink? Current
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var ctx = EngineContext.Current;
            var existing = ctx.TryGet<CollectorUplink>();
            if (existing != null) return existing;
            var collector = SdkEnvironment.Current.Settings.Collector;
            if (string.IsNullOrEmpty(collector.Url)) return null;
            return ctx.GetOrCreate(c => new CollectorUplink(c, collector));
        }
    }

    /// <summary>Starts delivering what earlier runs left in the outbox (when a collector is configured).</summary>
    public static void Resume() => _ = Current;

    /// <summary>Queues a journal record for delivery when a collector is configured.</summary>
    public static void Offer(string service, JObject record) => Current?.Enqueue(service, record);

    private void Enqueue(string service, JObject record)
    {
        var line = new JObject { ["source"] = source, ["seq"] = nextSeq, ["service"] = service };
        foreach (var p in record.Properties()) line[p.Name] = p.Value.DeepClone();
        var text = JsonLinesFile.Compact(line);
        var bytes = utf8.GetByteCount(text) + 1;
        if (fileBytes + bytes > settings.OutboxMaxBytes)
        {
            if (!fullWarned)
            {
                fullWarned = true;
                LoomwireLogger.LogWarning("Collector", $"the outbox is full ({settings.OutboxMaxBytes.ToString(CultureInfo.InvariantCulture)} bytes) while {Redact.Url(settings.Url)} does not take records; new records stay in the journals only until it does");
            }
            return;
        }
        if (!AppendToOutbox(text)) return;
        fileBytes += bytes;
        queue.Add((nextSeq, text, bytes));
        nextSeq++;
        if (double.IsNaN(oldestWaitingSince)) oldestWaitingSince = ctx.Time.UnscaledTimeAsDouble;
    }

    private void Tick()
    {
        var now = ctx.Time.UnscaledTimeAsDouble;
        if (inFlight != null)
        {
            if (!inFlight.IsDone) return;
            Finish(inFlight, now);
            inFlight = null;
        }
        if (queue.Count == 0 || now < nextAttemptAt) return;
        var due = queue.Count >= settings.BatchSize || failures > 0 || now - oldestWaitingSince >= settings.FlushSeconds;
        if (due) SendBatch();
    }

    private void SendBatch()
    {
        var body = new StringBuilder();
        var count = 0;
        var size = 0;
        while (count < queue.Count && count < settings.BatchSize)
        {
            var item = queue[count];
            if (count > 0 && size + item.Bytes > MaxBatchBytes) break;
            body.Append(item.Line).Append('\n');
            size += item.Bytes;
            count++;
        }
        inFlightCount = count;
        inFlight = SdkEnvironment.Current.Transport.Send(
            TransportRequest.Post(settings.Url, body.ToString(), "application/x-ndjson", settings.TimeoutSeconds, MaxAnswerBytes));
    }

    private void Finish(TransportOperation op, double now)
    {
        if (!op.IsSuccess)
        {
            failures++;
            var wait = Math.Min(settings.FirstRetrySeconds * Math.Pow(2, Math.Min(failures - 1, 30)), settings.MaxRetrySeconds);
            nextAttemptAt = now + wait;
            if (failures == 1 || failures % 10 == 0)
                LoomwireLogger.LogWarning("Collector", $"{Redact.Url(settings.Url)} did not take {inFlightCount.ToString(CultureInfo.InvariantCulture)} records ({op.Error}); trying again in {wait.ToString("0.#", CultureInfo.InvariantCulture)} s (failure {failures.ToString(CultureInfo.InvariantCulture)})");
            return;
        }
        if (failures > 0) LoomwireLogger.Log("Collector", $"{Redact.Url(settings.Url)} takes records again after {failures.ToString(CultureInfo.InvariantCulture)} failures");
        failures = 0;
        nextAttemptAt = 0;
        var last = queue[inFlightCount - 1].Seq;
        queue.RemoveRange(0, inFlightCount);
        inFlightCount = 0;
        acked = last;
        WriteAck();
        oldestWaitingSince = queue.Count == 0 ? double.NaN : now;
        Compact();
    }

    // ---- the outbox on disk ----

    private string? PathOf(string name) => folder == null ? null : Path.Combine(folder, name);

    private string LoadSource()
    {
        var path = PathOf(SourceFileName);
        try
        {
            if (path != null && File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length is > 0 and <= 64) return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoomwireLogger.LogWarning("Collector", $"cannot read {path}: {e.Message}");
        }
        var made = Guid.NewGuid().ToString("N");
        if (path != null) WriteAtomically(path, made);
        return made;
    }

    private void LoadPending()
    {
        var ackPath = PathOf(AckFileName);
        var pendingPath = PathOf(PendingFileName);
        if (ackPath == null || pendingPath == null) return;
        try
        {
            if (File.Exists(ackPath))
            {
                var text = File.ReadAllText(ackPath).Trim();
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out acked))
                {
                    // Without the mark every record would go again; the collector drops repeats by name.
                    acked = 0;
                    LoomwireLogger.LogWarning("Collector", $"{ackPath} is damaged ('{text}'); every record in the outbox is sent again");
                }
            }
            nextSeq = acked + 1;
            if (!File.Exists(pendingPath)) return;
            var skipped = 0;
            foreach (var line in File.ReadLines(pendingPath, utf8))
            {
                var bytes = utf8.GetByteCount(line) + 1;
                fileBytes += bytes;
                if (line.Length == 0) continue;
                long seq;
                try
                {
                    var o = JObject.Parse(line);
                    if (o["seq"] is not JValue { Type: JTokenType.Integer } v) { skipped++; continue; }
                    seq = v.Value<long>();
                    // Sent as written: the line's name (source, seq) must not change between tries.
                    if (seq > acked) queue.Add((seq, line, bytes));
                }
                catch (Newtonsoft.Json.JsonException)
                {
                    // The tail of a line a kill cut short; the record was never handed to anyone.
                    skipped++;
                    continue;
                }
                nextSeq = Math.Max(nextSeq, seq + 1);
            }
            if (skipped > 0) LoomwireLogger.LogWarning("Collector", $"{skipped.ToString(CultureInfo.InvariantCulture)} damaged lines in {pendingPath} were skipped");
            if (queue.Count > 0) oldestWaitingSince = ctx.Time.UnscaledTimeAsDouble;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoomwireLogger.LogWarning("Collector", $"cannot read the outbox in {folder}: {e.Message}; earlier records wait for a later run");
            writeFailed = true;
        }
    }

    private bool AppendToOutbox(string line)
    {
        var path = PathOf(PendingFileName);
        if (path == null) return true;
        if (writeFailed) return false;
        try
        {
            // A line break put before the record (after a cut-short line) counts toward the file too.
            fileBytes += JsonLinesFile.AppendLine(path, line) - (utf8.GetByteCount(line) + 1);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Sending what cannot be kept would make a restart lose track of it; keep to the journals.
            writeFailed = true;
            Log.Error($"Loomwire - Collector -> cannot write the outbox {path}: {e.Message}; records stay in the journals only for this run");
            return false;
        }
    }

    private void WriteAck()
    {
        var path = PathOf(AckFileName);
        if (path == null) return;
        WriteAtomically(path, acked.ToString(CultureInfo.InvariantCulture));
    }

    private static void WriteAtomically(string path, string text)
    {
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(tmp, text, utf8);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoomwireLogger.LogWarning("Collector", $"cannot write {path}: {e.Message}; after a restart some records may go twice");
        }
    }

    /// <summary>Drops accepted records from the file once they take real room; the rewrite is atomic.</summary>
    private void Compact()
    {
        var path = PathOf(PendingFileName);
        if (path == null) return;
        long waiting = 0;
        foreach (var q in queue) waiting += q.Bytes;
        if (fileBytes - waiting < CompactAfterBytes) return;
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                foreach (var q in queue) fs.Write(utf8.GetBytes(q.Line + "\n"));
            File.Move(tmp, path, overwrite: true);
            fileBytes = waiting;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoomwireLogger.LogWarning("Collector", $"cannot compact {path}: {e.Message}");
        }
    }

    public void Dispose() => ctx.RemovePump(Tick);
}
