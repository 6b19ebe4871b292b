/*
 * Stores one recording per key with a small text note beside it, and turns the pair back into
 * timed strokes to race against. Keep writes both files from the recording made so far, and Load
 * reads the note first, then the recording, and refuses the pair when their frame counts differ.
 * ParseNote and Strokes are static and hold no state, so they work on plain text and a recording
 * without the folder. The note's text is written in Keep and read in ParseNote, so the two must
 * change together.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>
/// Keeps the recording of each stage's best clear in the data directory's bests folder, beside a small note of
/// where in it the stage's play began and how each wave ended. A best is replaced only by a better clear, so it is
/// never pruned as the replays folder is. Reads give the best's strokes for the race.
/// </summary>
public sealed class BestRuns(DataDirectory data, Func<ReplayFile?> recordedSoFar) : RaceBest.IKeeper
{
    /// <summary>
    /// The first line of a note, which ParseNote compares whole: changing it makes the notes
    /// already on disk unreadable.
    /// </summary>
    const string NOTE_FORMAT = "race 1";
    const long MAX_NOTE_BYTES = 64 * 1024;
    const int MAX_SPLITS = 1000;
    const int MAX_STOPS = 10_000;

    public string Folder => data.BestsFolder;

    /// <summary>The file names of a key: letters, digits, '-' and '_' as they are, anything else spelled in hex.</summary>
    public static string FileStem(string key)
    {
        // '~' is itself spelled in hex and is followed by exactly four digits, so two different
        // keys never give the same stem: "a b" becomes "a~0020b" and "a~b" becomes "a~007eb".
        var sb = new StringBuilder(key.Length);
        foreach (char c in key)
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_') sb.Append(c);
            else sb.Append('~').Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    string RecordingPath(string key) => Path.Combine(Folder, FileStem(key) + ".json");
    string NotePath(string key) => Path.Combine(Folder, FileStem(key) + ".race");

    /// <summary>
    /// Looks only for the two files without reading them, so Load can still refuse what this
    /// reports.
    /// </summary>
    public bool Has(string key) => File.Exists(NotePath(key)) && File.Exists(RecordingPath(key));

    /// <summary>
    /// Makes no comparison with the clear already kept: the caller decides that this one is better.
    /// A failed write is logged, not reported back.
    /// </summary>
    public void Keep(string key, int startFrame, IReadOnlyList<RaceBest.Split> splits, IReadOnlyList<(int From, int To)> stopped)
    {
        if (recordedSoFar() is not { } recording) return;
        // One delta is recorded per frame, so this count is the recording's length; Load uses it
        // to tell whether note and recording belong together.
        int frames = recording.Header?.Deltas.Count ?? 0;
        var note = new StringBuilder(NOTE_FORMAT).Append('\n');
        note.Append("frames ").Append(frames.ToString(CultureInfo.InvariantCulture)).Append('\n');
        note.Append("start ").Append(startFrame.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // "R" writes the seconds so that they parse back to the same value, and the invariant
        // culture keeps the decimal point whatever the system's language.
        foreach (var s in splits)
            note.Append("split ").Append(s.Seconds.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
                .Append(s.Money.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // Cut at the limit because ParseNote refuses the whole note at the first stop past it.
        foreach (var (from, to) in stopped.Take(MAX_STOPS))
            note.Append("stopped ").Append(from.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(to.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // The recording first: a note is only ever beside the recording it describes.
        if (!SafeFile.TryWrite(RecordingPath(key), Encoding.UTF8.GetBytes(recording.ToJson()), out var error, makeFolder: true)
            || !SafeFile.TryWrite(NotePath(key), Encoding.UTF8.GetBytes(note.ToString()), out error, makeFolder: true))
        {
            Log.Warning($"Race: the best clear of {key} could not be kept: {error}");
            return;
        }
        Log.Info($"Race: the best clear of {key} is kept ({RecordingPath(key)}).");
    }

    /// <summary>
    /// Gives null with the reason in why, or the ghost with why null.
    /// </summary>
    public RaceBest.Ghost? Load(string key, out string? why)
    {
        var text = SafeFile.TryReadText(NotePath(key), MAX_NOTE_BYTES, out why);
        if (text == null) return null;
        if (ParseNote(text, out int frames, out int start, out var splits, out var stopped) is { } bad)
        {
            why = $"{NotePath(key)}: {bad}";
            return null;
        }
        var recording = ReplayFile.Load(RecordingPath(key), out why);
        if (recording == null) return null;
        // Strokes takes the points as they stand, so a recording in any other space would put them
        // in the wrong places.
        if ((recording.Header?.Deltas.Count ?? 0) != frames || recording.Space != ReplaySpace.Canvas)
        {
            why = $"{RecordingPath(key)}: not the recording its note describes";
            return null;
        }
        why = null;
        return new RaceBest.Ghost(Strokes(recording, start, stopped), splits);
    }

    /// <summary>Null when the note reads, else what is wrong with it.</summary>
    public static string? ParseNote(string text, out int frames, out int start, out List<RaceBest.Split> splits, out List<(int From, int To)> stopped)
    {
        // -1 means not given yet: the parse below admits no sign, so a value still negative at the
        // end shows that its line was missing.
        frames = start = -1;
        splits = new();
        var stops = stopped = new();
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != NOTE_FORMAT) return "not a race note this game wrote";
        for (int i = 1; i < lines.Length; i++)
        {
            // Empty parts are kept, so a doubled space changes the count and the line is refused.
            var parts = lines[i].TrimEnd('\r').Split(' ');
            bool ok = parts[0] switch
            {
                "frames" => parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out frames),
                "start" => parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out start),
                "split" => parts.Length == 3 && splits.Count < MAX_SPLITS
                    && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float sec) && sec >= 0f && float.IsFinite(sec)
                    && int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int money)
                    && Add(splits, new RaceBest.Split(sec, money)),
                "stopped" => parts.Length == 3 && stops.Count < MAX_STOPS
                    && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int from)
                    && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int to) && to > from
                    && Add(stops, (from, to)),
                _ => false,
            };
            // Empty lines were dropped before counting, so the number is that among the lines with
            // text.
            if (!ok) return $"line {i + 1} does not read";
        }
        if (frames < 0 || start < 0 || start > frames) return "its frames are missing";
        return null;
    }

    /// <summary>
    /// Returns true so that it can end a chain of &amp;&amp; checks: the item is added only when
    /// all checks before it passed.
    /// </summary>
    static bool Add<T>(List<T> list, T item)
    {
        list.Add(item);
        return true;
    }

    /// <summary>
    /// The recording's strokes from the frame play began: each press to its release, at frames of play counted from
    /// there (the frames in which time stood still left out).
    /// </summary>
    public static List<RaceBest.GhostStroke> Strokes(ReplayFile recording, int start, IReadOnlyList<(int From, int To)>? stopped = null)
    {
        stopped ??= [];
        var strokes = new List<RaceBest.GhostStroke>();
        List<int>? frames = null;
        List<Vector2>? points = null;
        // Closes the open stroke, if there is one. A press with no later sample is dropped, while
        // a tap's press and release make two samples and are kept.
        void End()
        {
            if (frames is { Count: >= 2 }) strokes.Add(new RaceBest.GhostStroke(frames.ToArray(), points!.ToArray()));
            frames = null;
            points = null;
        }
        foreach (var e in recording.Events)
        {
            // A press before play began is skipped, and its later moves and release then find no
            // open stroke and are passed over too.
            if (e.Frame < start) continue;
            switch (e.Action)
            {
                case ReplayAction.Down:
                    // A press while a stroke is still open ends that stroke first, so two presses
                    // never share one.
                    End();
                    // Counted from the start of play before the stops are taken out: with start
                    // 600, a press at frame 660 goes in as 60.
                    frames = [RaceBest.ToPlayFrame(e.Frame - start, stopped)];
                    points = [new Vector2((float)e.X, (float)e.Y)];
                    break;
                case ReplayAction.Move or ReplayAction.Up when frames != null:
                    frames.Add(RaceBest.ToPlayFrame(e.Frame - start, stopped));
                    points!.Add(new Vector2((float)e.X, (float)e.Y));
                    if (e.Action == ReplayAction.Up) End();
                    break;
            }
        }
        // A stroke still held when the recording ends has no release to close it.
        End();
        return strokes;
    }
}
