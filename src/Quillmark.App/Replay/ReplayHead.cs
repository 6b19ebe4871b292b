/*
 * Pulls a recording's summary out of the JSON header without loading the whole file. The path
 * overload opens the file and turns I/O failures into an error line; the stream overload does the
 * work, feeding chunks to a Utf8JsonReader and moving a small state machine from token to token.
 * It stops at the header's closing brace, or at once when the first member is something else.
 * Failure gives null plus a message, success a record with a null error. Clock then formats the
 * summed frame times.
 */
using System.Globalization;
using System.Text.Json;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// What a list shows of a recording, read from the head of its file only: the header's version, content, stage
/// and outcome and the number and sum of its frame times. The events after the header are never read, so a
/// recording of any size costs the same; the whole file is checked when it is played.
/// </summary>
public sealed record ReplayHead(string Version, string ContentHash, int? Stage, string Outcome, int Frames, double Seconds)
{
    /// <summary>
    /// Starting size only: the buffer doubles when a single token, such as a long madeStage text,
    /// does not fit.
    /// </summary>
    const int CHUNK = 64 * 1024;

    /// <summary>The head of the file at <paramref name="path"/>; null and one line when it cannot be read.</summary>
    public static ReplayHead? Read(string path, out string? error)
    {
        using var fs = SafeFile.TryOpenRead(path, out error);
        if (fs == null) return null;
        // The stream is read lazily, so a disk or permission failure can still surface here after
        // a successful open.
        try { return Read(fs, out error); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "cannot be read: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// Start expects the root brace, Top the first member, Header the members and Deltas the
    /// numbers in the list, which falls back to Header at its end. Done ends both loops.
    /// </summary>
    enum At { Start, Top, Header, Deltas, Done }

    /// <summary>Streams tokens until the header's end (or the first member after where a header would be).</summary>
    public static ReplayHead? Read(Stream stream, out string? error)
    {
        error = null;
        var buffer = new byte[CHUNK];
        int length = 0;
        bool final = false;
        // Utf8JsonReader sees one span at a time, so this state carries nesting and position from
        // one chunk to the next.
        var state = new JsonReaderState(new JsonReaderOptions { MaxDepth = 16 });
        var at = At.Start;
        string member = "";
        int skipDepth = 0; // inside an unknown member's object or list
        string version = "", hash = "", outcome = "";
        int? stage = null;
        int frames = 0;
        double seconds = 0;
        long read = 0;
        bool first = true;
        while (at != At.Done)
        {
            if (!final)
            {
                // The buffer is full here only if the last pass left an unfinished token filling
                // it. Without growing, the next read would ask for zero bytes and be taken for the
                // end of the file.
                if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                int n = stream.Read(buffer, length, buffer.Length - length);
                if (n == 0) final = true;
                length += n;
                read += n;
                if (read > ReplayFile.MaxFileBytes) { error = $"too large (more than {ReplayFile.MaxFileBytes} bytes)"; return null; }
            }
            var span = buffer.AsSpan(0, length);
            // The JSON reader rejects a byte-order mark, so the rest is shifted down over it. With
            // fewer than three bytes so far, the next branch reads on before deciding.
            if (first && span.Length >= 3 && span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) { span = span[3..]; buffer.AsSpan(3, length - 3).CopyTo(buffer); length -= 3; }
            else if (first && span.Length < 3 && !final) continue;
            first = false;
            var reader = new Utf8JsonReader(buffer.AsSpan(0, length), final, state);
            try
            {
                while (at != At.Done && reader.Read())
                {
                    var t = reader.TokenType;
                    // Counts nesting until the skipped value closes: for {"a":[1]} the depth goes
                    // 1, 2, 1, 0, and the next token is again a header member.
                    if (skipDepth > 0)
                    {
                        if (t is JsonTokenType.StartObject or JsonTokenType.StartArray) skipDepth++;
                        else if (t is JsonTokenType.EndObject or JsonTokenType.EndArray) skipDepth--;
                        continue;
                    }
                    switch (at)
                    {
                        case At.Start:
                            if (t != JsonTokenType.StartObject) { error = "(top): a replay is a JSON object with \"space\" and \"events\""; return null; }
                            at = At.Top;
                            break;
                        // member doubles as a flag here: once it is "header", the next token must
                        // open the object.
                        case At.Top:
                            // The header is written first; a file without one at its head has none to show.
                            if (t == JsonTokenType.PropertyName && reader.ValueTextEquals("header")) { member = "header"; break; }
                            if (member == "header" && t == JsonTokenType.StartObject) { at = At.Header; member = ""; break; }
                            if (member == "header") { error = "header: must be an object"; return null; }
                            // Not an error: a file that begins with "space" gives a head with
                            // empty texts, no stage and zero frames.
                            at = At.Done;
                            break;
                        case At.Header:
                            if (t == JsonTokenType.EndObject) { at = At.Done; break; }
                            if (t == JsonTokenType.PropertyName) { member = reader.GetString() ?? ""; break; }
                            if (t is JsonTokenType.StartObject) { skipDepth = 1; break; }
                            if (t is JsonTokenType.StartArray) { if (member == "deltas") at = At.Deltas; else skipDepth = 1; break; }
                            // Scalars under other names match no case and pass unchecked, and a
                            // repeated name overwrites the earlier value; ReplayFile.Parse refuses
                            // both.
                            switch (member)
                            {
                                case "version": version = Text(ref reader, "version"); break;
                                case "contentHash": hash = Text(ref reader, "contentHash"); break;
                                case "outcome": outcome = Text(ref reader, "outcome"); break;
                                case "stage":
                                    if (t != JsonTokenType.Number || !reader.TryGetInt32(out int s) || s < 0 || s >= CommonDefines.STAGE_COUNT)
                                    { error = $"header.stage: a whole number from 0 to {CommonDefines.STAGE_COUNT - 1}"; return null; }
                                    stage = s;
                                    break;
                            }
                            break;
                        case At.Deltas:
                            if (t == JsonTokenType.EndArray) { at = At.Header; break; }
                            // frames has not yet been raised for this number, so it serves as the
                            // zero-based index in the message.
                            if (t != JsonTokenType.Number || !reader.TryGetDouble(out double d) || !(d >= 0 && d <= 1))
                            { error = $"header.deltas[{frames}]: a frame delta is from 0 to 1 second"; return null; }
                            if (++frames > ReplayFile.MaxFrames) { error = $"header.deltas: more than {ReplayFile.MaxFrames} frames (six hours), the longest a replay runs"; return null; }
                            // Narrowed to float because playback uses float deltas, then summed as
                            // double to limit rounding drift over many frames.
                            seconds += (float)d;
                            break;
                    }
                }
            }
            catch (JsonException e)
            {
                error = $"line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: not valid JSON";
                return null;
            }
            catch (InvalidOperationException)
            {
                error = "header: a text holds a broken character (a lone surrogate escape or bytes that are not UTF-8)";
                return null;
            }
            if (at == At.Done) break;
            // No more bytes can arrive, so another pass could not make progress.
            if (final) { error = "the file ends inside its header"; return null; }
            state = reader.CurrentState;
            int used = (int)reader.BytesConsumed;
            // Keeps the unfinished token for the next read to append to: with 65536 bytes held and
            // 65530 used, the last 6 move to the front.
            buffer.AsSpan(used, length - used).CopyTo(buffer);
            length -= used;
        }
        return new ReplayHead(version, hash, stage, outcome, frames, seconds);
    }

    static string Text(ref Utf8JsonReader reader, string member)
    {
        if (reader.TokenType != JsonTokenType.String) throw new JsonException($"header.{member}: must be a text");
        return reader.GetString() ?? "";
    }

    /// <summary>The length a list and the theatre's timeline both show: the recorded frame times summed.</summary>
    public string Clock() => Clock(Seconds);

    /// <summary>
    /// Drops the fraction and does not roll minutes into hours: 125.9 gives 2:05 and 3725 gives
    /// 62:05. Negative input shows as 0:00.
    /// </summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }
}
