/*
 * Turns the program's arguments into one object of settings that the rest of the program can read.
 * Parse makes a single pass from left to right: a flag sets a property, and an option with a value
 * takes the argument after it through a local reader that shares the loop's index. Results go
 * either to the object's own properties or to its Host options. The first bad option ends the pass
 * with null and a one-line error, so a caller gets a whole result or none. Options that exclude
 * one another are compared only after the pass, which makes their order on the line irrelevant.
 */
using System.Globalization;
using Quillmark.Engine;

namespace Quillmark.App;

/// <summary>The parsed command line. Tools rely on these options exactly as written.</summary>
internal sealed class CommandLine
{
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    public bool CheckContent { get; private set; }
    public bool Version { get; private set; }
    public string? Scene { get; private set; }
    /// <summary>
    /// Null when --seed was not given, which keeps that case apart from a seed of 0.
    /// </summary>
    public int? Seed { get; private set; }
    public string? Language { get; private set; }
    /// <summary>
    /// The path as typed. Parse checks only that it is not blank; it neither opens the file nor
    /// makes the path absolute.
    /// </summary>
    public string? ReplayFile { get; private set; }
    public string? ReportFile { get; private set; }
    /// <summary>
    /// Null when --stage was not given, so stage 0 can still be asked for; otherwise from 0 to
    /// STAGE_COUNT - 1.
    /// </summary>
    public int? Stage { get; private set; }
    /// <summary>A made stage's file to play (or, with --check-content, to check).</summary>
    public string? StageFile { get; private set; }
    /// <summary>A recording to watch in the window's theatre as the game opens.</summary>
    public string? WatchFile { get; private set; }
    /// <summary>Whether --fixed-dt was given: a recording's own frame deltas give way to it.</summary>
    public bool FixedDeltaGiven { get; private set; }
    /// <summary>
    /// Made together with this object and filled in place by Parse, so a host setting whose option
    /// is absent keeps the default HostOptions gives it.
    /// </summary>
    public HostOptions Host { get; } = new();
    /// <summary>No shadows and no multisampling: what software OpenGL can draw at a playable rate.</summary>
    public bool LowQuality { get; private set; }
    /// <summary>Whether --quality was given (otherwise a software GL renderer picks low by itself).</summary>
    public bool QualityGiven { get; private set; }
    /// <summary>Event types of the report whose first raising ends the run (at the end of that frame).</summary>
    public IReadOnlySet<string>? StopAt { get; private set; }
    /// <summary>The balance plan played instead of the mouse, as typed (checked by <see cref="BalancePlans.TryParse"/>).</summary>
    public string? Plan { get; private set; }

    /// <summary>What --stop-at accepts: every event type a report holds.</summary>
    public static readonly string[] StopEvents =
    [
        GameEvents.SCENE, GameEvents.PHASE, GameEvents.STROKE, GameEvents.GIMMICK, GameEvents.BANNER, GameEvents.NO_MONEY,
        GameEvents.KING_DOWN, GameEvents.DROPPED, GameEvents.CONTINUE, GameEvents.RESULT, GameEvents.GAME_OVER, GameEvents.SAVE,
        GameEvents.TIP,
    ];

    /// <summary>The options, players' first, then those for testing and tools (the README lists the same).</summary>
    public const string Usage = """
        Options:
          --windowed               start in a window, whatever the last run left
          --fullscreen             start in borderless fullscreen (F11 or Alt+Enter switches)
          --quality high|low       high: soft shadow map and 4x multisampling; low: neither. The default is high,
                                   or low when the GL renderer draws on the CPU (Mesa llvmpipe and the like; the log names it)
          --size WxH               screen or window size in pixels (default 720x1280 headless, 540x960 window)
          --lang en|ja             language of the texts (default: the system's)
          --data-dir DIR           where saves go (default: $XDG_DATA_HOME/Quillmark or ~/.local/share/Quillmark)
          --replay FILE            play the input of a replay file (JSON) instead of the mouse
          --stage-file FILE        play a made stage's file (with --check-content: check it)
          --watch FILE             watch a recording in the window's theatre: play and pause, speeds, jumps
          --version                print the version and exit
          --help                   this text

        For testing and tools:
          --headless               run without a window, GL context or sound device
          --frames N               stop after N frames
          --fixed-dt S             frame delta of the headless host in seconds (default 1/60)
          --scene NAME             first scene (default: the logo scene)
          --stage N                begin at stage N (0 to 5) whatever the save says; Next goes on from it
          --seed N                 seed of the random source
          --screenshot FRAME:FILE  save a PNG of that frame (window only; may be given several times)
          --report FILE            at exit, write a JSON report of the run
          --stop-at EVENTS         end the run at the end of the frame of the first of these events, comma-
                                   separated (such as result,gameOver; any event type of the report)
          --plan PLAN              play the balance check's player instead of the mouse: stage (the stage's own
                                   plan), novice (that plan a second late, one stroke in ten misdrawn), lines:N
                                   (N rows of soldiers a wave) or stage-without:SHAPE (line, curve, zigzag,
                                   circle or spiral), each with an optional @P (the player has P per cent of
                                   the start money); not with --replay; ten minutes of play unless --frames
                                   or --stop-at ends it sooner
          --check-content          check every stage and wave file, print what was found, exit 0 when sound, 2 otherwise
          --frame-load MS          add MS milliseconds to every frame, reading no input meanwhile (window only:
                                   to try the game as a busy machine runs it)
        """;

    /// <summary>What --help prints: the usage line under the name the game was started by, then the options.</summary>
    public static string HelpText(string executable) => $"Usage: {executable} [options]\n\n{Usage}";

    /// <summary>
    /// The name the running program goes by: quillmark, Quillmark.exe, or "dotnet Quillmark.App.dll" when the
    /// managed build is started through dotnet.
    /// </summary>
    public static string ExecutableName(string? processPath)
    {
        // A null path becomes an empty name, and so does a path that ends in a separator; both
        // fall to the fixed name on the next line.
        string name = Path.GetFileName(processPath ?? "");
        if (string.IsNullOrEmpty(name)) return "quillmark";
        // The extension is dropped only for the comparison, so both dotnet and dotnet.exe match
        // while the name returned keeps it: /usr/bin/dotnet gives "dotnet" followed by this
        // assembly's name and .dll. Other names come back whole.
        return Path.GetFileNameWithoutExtension(name).Equals("dotnet", StringComparison.OrdinalIgnoreCase) ? $"{name} {typeof(CommandLine).Assembly.GetName().Name}.dll" : name;
    }

    /// <summary>Parses; on a bad option returns null and sets <paramref name="error"/> to one line naming it.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        var cl = new CommandLine();
        error = null;
        // The index also moves inside Value, so one turn of the loop uses up one argument for a
        // flag and two for an option with a value.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument whatever it looks like and steps the index past it, so the
            // loop does not read it as an option: "--scene --headless" names a scene "--headless"
            // and leaves Headless false. At the end of the list it returns null, which each caller
            // has to refuse. Call it once per option, since a second call would swallow the
            // argument after the value.
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--headless": cl.Headless = true; break;
                // Only sets the flag and does not cut parsing short: a bad option elsewhere on the
                // line still makes Parse return null.
                case "--help" or "-h": cl.Help = true; break;
                case "--check-content": cl.CheckContent = true; break;
                case "--version": cl.Version = true; break;
                // This and --windowed write the same setting, so when both are given the later one
                // wins.
                case "--fullscreen": cl.Host.Fullscreen = true; break;
                case "--windowed": cl.Host.Fullscreen = false; break;
                case "--frames":
                    // TryInt refuses null, so a missing value and a bad number end in the same
                    // error.
                    if (!TryInt(Value(), 1, out int frames)) { error = "--frames needs a whole number of frames, 1 or more"; return null; }
                    cl.Host.Frames = frames;
                    break;
                case "--fixed-dt":
                    {
                        var v = Value();
                        // Written as !(dt > 0f) because every comparison with NaN is false: dt <=
                        // 0f would let NaN through. Infinity is stopped by the upper limit. The
                        // invariant culture makes the decimal mark a point whatever the system's
                        // language, and an exponent such as 1e-2 is accepted.
                        if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float dt) || !(dt > 0f) || dt > 1f)
                        { error = "--fixed-dt needs seconds greater than 0 and at most 1"; return null; }
                        cl.Host.FixedDelta = dt;
                        // Kept apart from the value, so that giving the same delta as the default
                        // still counts as given.
                        cl.FixedDeltaGiven = true;
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        var parts = v?.Split('x', 'X');
                        // The length pattern also fails on null, which covers a missing value.
                        // Each side must be from 16 to 16384: 540x960 and 540X960 pass, 540x960x2
                        // splits into three parts and is refused, and 8x600 falls below the
                        // minimum.
                        if (parts is not { Length: 2 } || !TryInt(parts[0], 16, out int w) || !TryInt(parts[1], 16, out int h) || w > 16384 || h > 16384)
                        { error = "--size needs WxH in pixels, such as 540x960"; return null; }
                        cl.Host.Size = (w, h);
                        break;
                    }
                case "--scene":
                    cl.Scene = Value();
                    // Checks only for a blank value; whether a scene of that name exists is not
                    // looked up here.
                    if (string.IsNullOrWhiteSpace(cl.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a directory"; return null; }
                        // Made absolute here, against the directory the program was started in, so
                        // a later change of the working directory cannot move it. The exceptions
                        // caught are those for a malformed path, turned into an ordinary option
                        // error; the directory is not created at this point.
                        try { cl.Host.DataDirectory = Path.GetFullPath(v); }
                        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                        { error = "--data-dir needs a directory path"; return null; }
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        // Splits at the first colon only, so the file name may hold more of them:
                        // 60:C:\shot.png is frame 60 and C:\shot.png. The next test refuses a
                        // missing colon (-1), an empty frame (0) and an empty file name (a colon
                        // in last place).
                        int colon = v?.IndexOf(':', StringComparison.Ordinal) ?? -1;
                        if (v == null || colon <= 0 || colon == v.Length - 1 || !TryInt(v[..colon], 1, out int frame))
                        { error = "--screenshot needs FRAME:FILE, such as 60:shot.png"; return null; }
                        // Adds to a list where other options overwrite, which is what lets
                        // --screenshot be repeated.
                        cl.Host.Screenshots.Add((frame, v[(colon + 1)..]));
                        break;
                    }
                case "--seed":
                    {
                        var v = Value();
                        // Parsed without TryInt because there is no lower bound: negative seeds
                        // are valid, and only text that is no number or does not fit an int is
                        // refused.
                        if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)) { error = "--seed needs a whole number"; return null; }
                        cl.Seed = seed;
                        break;
                    }
                case "--frame-load":
                    if (!TryInt(Value(), 1, out int load) || load > 1000) { error = "--frame-load needs milliseconds from 1 to 1000"; return null; }
                    cl.Host.FrameLoadMilliseconds = load;
                    break;
                case "--quality":
                    {
                        var v = Value();
                        // The match is exact and case-sensitive, and null fails it too, so "High"
                        // and a missing value are both refused.
                        if (v is not ("high" or "low")) { error = "--quality needs high or low"; return null; }
                        cl.LowQuality = v == "low";
                        cl.QualityGiven = true;
                        break;
                    }
                case "--lang":
                    {
                        var v = Value();
                        if (v is not ("en" or "ja")) { error = "--lang needs en or ja"; return null; }
                        cl.Language = v;
                        // The choice is stored twice, as the typed code in Language and as the
                        // engine's value on the host; a new language has to be added to the test
                        // above and to this mapping.
                        cl.Host.Language = v == "ja" ? SystemLanguage.Japanese : SystemLanguage.English;
                        break;
                    }
                case "--stage":
                    {
                        var v = Value();
                        // STAGE_COUNT itself is out of range, as stages count from 0. The error
                        // message follows the constant, but the range in Usage is plain text and
                        // must be changed by hand with it.
                        if (!TryInt(v, 0, out int stage) || stage >= CommonDefines.STAGE_COUNT)
                        { error = $"--stage needs a stage number from 0 to {CommonDefines.STAGE_COUNT - 1}"; return null; }
                        cl.Stage = stage;
                        break;
                    }
                case "--stage-file":
                    cl.StageFile = Value();
                    if (string.IsNullOrWhiteSpace(cl.StageFile)) { error = "--stage-file needs a stage file"; return null; }
                    break;
                case "--watch":
                    cl.WatchFile = Value();
                    if (string.IsNullOrWhiteSpace(cl.WatchFile)) { error = "--watch needs a replay file"; return null; }
                    break;
                case "--replay":
                    cl.ReplayFile = Value();
                    if (string.IsNullOrWhiteSpace(cl.ReplayFile)) { error = "--replay needs a replay file"; return null; }
                    break;
                case "--stop-at":
                    {
                        var v = Value();
                        // Spaces around names are trimmed, but empty entries are kept, so a
                        // trailing comma as in "result," leaves an empty name that must pass the
                        // StopEvents test like the others.
                        var names = v?.Split(',', StringSplitOptions.TrimEntries);
                        if (names == null || names.Any(n => !StopEvents.Contains(n)))
                        { error = $"--stop-at needs event names separated by commas, from {string.Join(", ", StopEvents)}"; return null; }
                        // Repeated names collapse in the set. A second --stop-at replaces the
                        // first one's set and does not add to it.
                        cl.StopAt = names.ToHashSet();
                        break;
                    }
                case "--plan":
                    cl.Plan = Value();
                    // Parsed here only to refuse a bad plan early: the parsed result is discarded
                    // and the typed text is what stays in Plan.
                    if (cl.Plan == null || !BalancePlans.TryParse(cl.Plan, 0, out _)) { error = $"--plan needs {BalancePlans.PLAN_NAMES}"; return null; }
                    break;
                case "--report":
                    cl.ReportFile = Value();
                    if (string.IsNullOrWhiteSpace(cl.ReportFile)) { error = "--report needs a file to write"; return null; }
                    break;
                default:
                    // Stray words land here as well as misspelt options. This is the one message
                    // that echoes what was typed, hence Printable; the others are built from fixed
                    // text and constants.
                    error = $"unknown option: {Printable(a)}";
                    return null;
            }
        }
        // These checks wait until the loop is over because the options may come in either order;
        // inside the switch, --watch could not know of a --replay still to come.
        if (cl.WatchFile != null && (cl.Headless || cl.ReplayFile != null || cl.Plan != null))
        { error = "--watch plays a recording in the window's theatre: not with --headless, --replay or --plan"; return null; }
        if (cl.Plan != null && cl.ReplayFile != null) { error = "--plan and --replay cannot be given together: a run plays one of them"; return null; }
        return cl;
    }

    /// <summary>An option as typed, kept to one short line.</summary>
    static string Printable(string s)
    {
        // Control characters become '?' so that a line break inside an argument cannot split the
        // one-line error. The cut is at 60 characters, with an ellipsis only when something was
        // dropped: 70 typed characters give 60 and the ellipsis, exactly 60 stay as they are.
        var chars = s.Take(60).Select(c => char.IsControl(c) ? '?' : c).ToArray();
        return new string(chars) + (s.Length > 60 ? "…" : "");
    }

    /// <summary>
    /// False for null, for text that is no whole number, for one too large for an int and for one
    /// below min. The value is meaningful only when this returns true: on failure it holds 0 or the
    /// number that was too small. Upper limits are left to the callers, which test them after this
    /// call.
    /// </summary>
    static bool TryInt(string? s, int min, out int value) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min;
}
