/*
 * Runs one upload round for LoopAsync, which awaits each round before the next, so position,
 * token, outbox and the reused lists need no lock; the counters are interlocked because public
 * properties read them from other threads. RoundAsync wraps SendWaitingAsync and turns its
 * exceptions into a RoundResult, from which NextDelay picks the next wait. The order within a
 * round matters: open the outbox, load the installation id and position, trim to the cap, get a
 * token, then send batches until none is left. Progress is one number, position, which moves only
 * through MoveTo.
 */
using System.Globalization;
using RunningSum.Engine.Logging;

namespace RunningSum.Game.Platform.Analytics;

/// <summary>One round of the upload: the outbox read, registration, batches and what each answer does.</summary>
public sealed partial class EventUploader
{
    /// <summary>
    /// NextDelay resets the back-off on Done, lengthens it on Failed and leaves it alone on
    /// RateLimited; Disabled ends the rounds for the rest of the run.
    /// </summary>
    private enum RoundKind { Done, Failed, RateLimited, Disabled }

    /// <summary>
    /// RetryAfterSeconds matters only for RateLimited; at 0 NextDelay waits the normal interval
    /// instead.
    /// </summary>
    private readonly record struct RoundResult(RoundKind Kind, double RetryAfterSeconds = 0);

    private async Task<RoundResult> RoundAsync(CancellationToken cancel)
    {
        try
        {
            return await SendWaitingAsync(cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidDataException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // The database is locked for long, damaged or gone: the next round opens it again.
            outbox?.Dispose();
            outbox = null;
            // A negative position makes the next round read it from the reopened database rather
            // than trust the number in memory.
            position = -1;
            if (!unavailableLogged)
            {
                unavailableLogged = true;
                Log.Error("Upload: cannot read " + databasePath + ": " + e.Message + "; retrying with back-off");
            }
            return new RoundResult(RoundKind.Failed);
        }
        catch (OperationCanceledException)
        {
            // Cancellation comes from the exit deadline, so it must not reach the general catch
            // below, which would report the upload as off.
            return new RoundResult(RoundKind.Failed);
        }
        catch (Exception e)
        {
            // A fault of the uploader's own must not end the program at exit: it stops the upload for this run.
            Log.Error("Upload: stopped for this run by an unexpected " + e.GetType().Name + ": " + e.Message);
            state = "off: " + e.GetType().Name;
            return new RoundResult(RoundKind.Disabled);
        }
        finally
        {
            Interlocked.Increment(ref rounds);
        }
    }

    private async Task<RoundResult> SendWaitingAsync(CancellationToken cancel)
    {
        state = "uploading";
        outbox ??= UploadOutbox.Open(databasePath, DateTime.UtcNow);
        if (installationId is null)
        {
            var id = outbox.InstallationId();
            if (!IsCanonicalUuid(id))
            {
                Log.Error("Upload: the installation id in " + databasePath + " is not a UUID; nothing is uploaded");
                state = "off: no installation id";
                return new RoundResult(RoundKind.Disabled);
            }
            installationId = id;
        }
        if (position < 0)
            position = outbox.Position();
        var count = outbox.CountAfter(position);
        // With a cap of 200,000 and 200,250 waiting, drop is 250: the position jumps to the 250th
        // waiting seq and 200,000 remain. If no such seq is found, nothing is dropped and the
        // round goes on with them all.
        if (count > cap)
        {
            var drop = count - cap;
            if (outbox.NthSeqAfter(position, drop) is { } last)
            {
                MoveTo(last);
                Interlocked.Add(ref dropped, drop);
                count = cap;
                if (!dropWarned)
                {
                    dropWarned = true;
                    Log.Warning("Upload: more than " + cap + " events waited; the oldest " + drop + " are dropped from the upload (they stay in " + AnalyticsSchema.FileName + ")");
                }
            }
        }
        Interlocked.Exchange(ref waiting, count);
        // Returning before the token check means that an empty outbox causes no registration
        // request.
        if (count == 0)
            return new RoundResult(RoundKind.Done);

        if (token is null)
        {
            var registered = await RegisterAsync(cancel).ConfigureAwait(false);
            if (registered.Kind != RoundKind.Done)
                return registered;
        }
        outbox.ReadUserProperties(properties);
        // Batch size for this round only: refusals shrink it, and a stored batch restores it.
        var limit = UploadPayload.MaxEvents;
        var reregistered = false;
        while (!cancel.IsCancellationRequested)
        {
            outbox.ReadBatch(position, limit, batch);
            if (batch.Count == 0)
            {
                Interlocked.Exchange(ref waiting, 0);
                return new RoundResult(RoundKind.Done);
            }
            // Events that the collector would refuse whatever happens are set aside where they stand; the
            // batch ends before one that follows sendable events, so the position stays a single number.
            send.Clear();
            foreach (var e in batch)
            {
                var reason = UploadPayload.Sendable(e);
                if (reason is null)
                {
                    send.Add(e);
                    continue;
                }
                // Setting this one aside now would move the position past the unsent events before
                // it. For good, good, bad the first two are sent, and the next pass finds the bad
                // one at the head.
                if (send.Count > 0)
                    break;
                PutAside(e, reason);
            }
            // The whole batch was set aside; the position has moved past it, so the next read
            // makes progress.
            if (send.Count == 0)
                continue;
            UploadPayload.Write(body, installationId!, properties, send);
            Interlocked.Add(ref sent, send.Count);
            var answer = await client.SendAsync(token!, body, cancel).ConfigureAwait(false);
            switch (answer.Outcome)
            {
                case UploadOutcome.Stored:
                    Interlocked.Add(ref acknowledged, answer.Accepted + answer.Duplicates);
                    Interlocked.Add(ref duplicates, answer.Duplicates);
                    MoveTo(send[^1].Seq);
                    Interlocked.Add(ref waiting, -send.Count);
                    limit = UploadPayload.MaxEvents;
                    if (unavailableLogged)
                    {
                        unavailableLogged = false;
                        Log.Info("Upload: the collector takes events again");
                    }
                    break;
                // A second refusal in the same round fails this guard and reaches the default
                // case, so the round fails instead of registering in a loop.
                case UploadOutcome.Unauthorized when !reregistered:
                    reregistered = true;
                    token = null;
                    // The file must go first, because RegisterAsync reads it before asking the
                    // collector and would return the refused token again.
                    CollectorTokenFile.Delete(tokenPath);
                    var again = await RegisterAsync(cancel).ConfigureAwait(false);
                    if (again.Kind != RoundKind.Done)
                        return again;
                    break;
                // The position already stands just before send[0], so an index of 7 makes the next
                // batch exactly the seven events ahead of the named one. Once they are stored the
                // limit is full again and the named event is refused at index 0.
                case UploadOutcome.Invalid when answer.EventIndex is { } index && index < send.Count:
                    // The events before the named one are sent first; the named one is then at the head.
                    if (index == 0)
                        PutAside(send[0], "the collector refused it (" + (answer.Field ?? "?") + ": " + (answer.Detail ?? "no detail") + ")");
                    else
                        limit = index;
                    break;
                case UploadOutcome.TooLarge when send.Count > 1:
                    // Halves what was really sent, not the limit, since a batch can be shorter
                    // than its limit: 9 events give 4, then 2, then 1.
                    limit = Math.Max(1, send.Count / 2);
                    break;
                case UploadOutcome.TooLarge:
                    PutAside(send[0], "it alone is larger than the collector takes");
                    break;
                case UploadOutcome.Invalid when send.Count > 1:
                    // Refused without naming an event: halve until the batch is one event.
                    limit = Math.Max(1, send.Count / 2);
                    break;
                case UploadOutcome.RateLimited:
                    Interlocked.Increment(ref rateLimited);
                    return new RoundResult(RoundKind.RateLimited, answer.RetryAfterSeconds);
                default:
                    // A request cut short by the exit is no fault of the collector's.
                    if (!cancel.IsCancellationRequested)
                        LogUnavailable(answer);
                    return new RoundResult(RoundKind.Failed);
            }
        }
        // Reached only on cancellation; batches already acknowledged keep their progress, the rest
        // wait after the position.
        return new RoundResult(RoundKind.Failed);
    }

    /// <summary>
    /// Leaves token set whenever it returns Done, first from the saved file, else from the
    /// collector. Needs installationId to be loaded.
    /// </summary>
    private async Task<RoundResult> RegisterAsync(CancellationToken cancel)
    {
        token = CollectorTokenFile.Read(tokenPath, collector, installationId!);
        if (token is not null)
            return new RoundResult(RoundKind.Done);
        var (registered, answer) = await client.RegisterAsync(installationId!, cancel).ConfigureAwait(false);
        if (registered is not null)
        {
            token = registered;
            // The token is also kept in memory: a data folder that cannot be written still uploads this run.
            CollectorTokenFile.Write(tokenPath, collector, installationId!, registered);
            return new RoundResult(RoundKind.Done);
        }
        if (answer.Outcome == UploadOutcome.RateLimited)
        {
            Interlocked.Increment(ref rateLimited);
            return new RoundResult(RoundKind.RateLimited, answer.RetryAfterSeconds);
        }
        // A refusal of the registration itself ends the upload for this run, while other failures
        // are retried with back-off.
        if (answer.Outcome == UploadOutcome.Invalid)
        {
            Log.Error("Upload: the collector refused to register this installation (" + (answer.Detail ?? "400") + "); nothing is uploaded");
            state = "off: registration refused";
            return new RoundResult(RoundKind.Disabled);
        }
        LogUnavailable(answer);
        return new RoundResult(RoundKind.Failed);
    }

    /// <summary>
    /// Shares unavailableLogged with the database failure in RoundAsync, so a lasting outage logs
    /// one line until a batch is stored.
    /// </summary>
    private void LogUnavailable(in UploadAnswer answer)
    {
        if (unavailableLogged)
            return;
        unavailableLogged = true;
        var what = answer.Status == 0 ? "cannot be reached" : "answered " + answer.Status.ToString(CultureInfo.InvariantCulture);
        Log.Warning("Upload: the collector " + what + " (" + (answer.Detail ?? "no detail") + "); the events wait and are retried with back-off");
    }

    /// <summary>
    /// Only for the first unsent event, since the position moves past it without an
    /// acknowledgement.
    /// </summary>
    private void PutAside(in OutboxEvent e, string reason)
    {
        MoveTo(e.Seq);
        Interlocked.Increment(ref setAside);
        Interlocked.Decrement(ref waiting);
        // Numbers 1 to 10 are logged, the tenth with the note that later ones are only counted.
        var n = Interlocked.Increment(ref setAsideLogged);
        if (n <= SetAsideLogLimit)
            Log.Error("Upload: event " + e.Seq + " (\"" + LogText.Cut(e.Name) + "\") is set aside: " + reason + "; it stays in " + AnalyticsSchema.FileName
                      + (n == SetAsideLogLimit ? "; further ones are counted, not logged" : string.Empty));
    }

    private void MoveTo(long seq)
    {
        // The database comes first: if this throws, the field has not run ahead of what is stored.
        outbox!.SetPosition(seq);
        position = seq;
    }
}
