/*
 * Tests the encrypted save file and the store over it, along with the game records and the
 * analytics file. The helpers VectorFile, DecryptRaw and Plain build and open save files without
 * the game's codec, so a mistake shared by its encoder and decoder would still show. Most tests
 * create a LocalSaveData, change it, and look at the bytes on disk or call Restart and create it
 * anew. Restart ends the running store, which may write as it goes, so a test that plants a file
 * over an existing store does it after that call. Damage must never pass in silence: it is logged,
 * copied aside, and the store starts with its version marker alone.
 */
using System.Security.Cryptography;
using System.Text;
using Quillmark.Engine;
using TarnLib;
using Xunit;

namespace Quillmark.Tests;

public class SaveStoreTests : GameTestBase
{
    /// <summary>
    /// The key the store uses when the environment names no other. Its 16 ASCII characters make a
    /// 128-bit AES key.
    /// </summary>
    const string Key = "Rk7pWm2xTq9vLb4N";

    // Made with an independent AES implementation.
    const string VectorPlain = "DVK=2020/09/07\nLastClearStage=2\n";
    /// <summary>
    /// Sixteen characters, used as 16 bytes: one AES block, which is the length a CBC
    /// initialisation vector must have.
    /// </summary>
    const string VectorIv = "0123456789abcdef";
    /// <summary>
    /// The plaintext is 15 + 17 = 32 bytes, exactly two blocks, so PKCS7 adds a whole third one.
    /// The 48 encrypted bytes make these 64 Base64 characters.
    /// </summary>
    const string VectorPayload = "gGp7v8EjAmKQcgQRnx013aoenG58lcnGe7R5bRTK2SXAKZCT6ZtNt7DNsP/Pqlii";

    /// <summary>
    /// Lays the file out by hand: a 4-byte length, the IV, another 4-byte length, then the payload
    /// as Base64 text.
    /// </summary>
    static byte[] VectorFile()
    {
        var iv = Encoding.ASCII.GetBytes(VectorIv);
        var payload = Encoding.ASCII.GetBytes(VectorPayload);
        var file = new List<byte>();
        file.AddRange(BitConverter.GetBytes(iv.Length));
        file.AddRange(iv);
        file.AddRange(BitConverter.GetBytes(payload.Length));
        file.AddRange(payload);
        return file.ToArray();
    }

    /// <summary>Decrypts a save file with the raw cipher, without the game's codec.</summary>
    static string DecryptRaw(byte[] file, string key = Key)
    {
        int l1 = BitConverter.ToInt32(file, 0);
        var iv = file.AsSpan(4, l1).ToArray();
        int l2 = BitConverter.ToInt32(file, 4 + l1);
        // The two lengths and the 8 bytes that hold them must account for the whole file, so stray
        // bytes at the end fail here.
        Assert.Equal(file.Length, 8 + l1 + l2);
        var cipher = Convert.FromBase64String(Encoding.UTF8.GetString(file, 8 + l1, l2));
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
    }

    /// <summary>The table lines of a file written by the game, after checking its closing checksum line.</summary>
    static string Plain(byte[] file)
    {
        string text = DecryptRaw(file);
        // The last occurrence is taken, and the next check wants it at the start of a line, so a
        // value that happens to contain the same text is not taken for the checksum.
        int last = text.LastIndexOf(LocalSaveData.CHECKSUM_KEY + "=", StringComparison.Ordinal);
        Assert.True(last >= 0 && (last == 0 || text[last - 1] == '\n'), "the checksum line closes the file");
        string lines = text[..last];
        // The checksum is the first 16 hex digits, in lower case, of the SHA-256 of the lines
        // above it, their line breaks included.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(lines)))[..16].ToLowerInvariant();
        // Comparing all that remains of the text also proves that nothing follows the checksum
        // line.
        Assert.Equal($"{LocalSaveData.CHECKSUM_KEY}={hash}\n", text[last..]);
        return lines;
    }

    [Fact]
    public void Codec_matches_the_independent_test_vector_both_ways()
    {
        var encoded = SaveFileCodec.Encode(VectorPlain, Key, VectorIv);
        // 4 + 16 + 4 + 64 = 88 bytes.
        Assert.Equal(88, encoded.Length);
        Assert.Equal(VectorFile(), encoded);
        Assert.Equal(VectorPlain, SaveFileCodec.Decode(VectorFile(), Key, out _));
    }

    [Fact]
    public void A_file_from_another_implementation_loads()
    {
        // The vector has a version marker but no checksum line, so this also shows that a file
        // without a checksum is accepted.
        File.WriteAllBytes(SavePath, VectorFile());
        Restart();
        var store = LocalSaveData.Create();
        Assert.Equal(2, store.GetInt("LastClearStage", -1));
        Assert.Equal(2, GameSaveData.LoadLastClearStage(-1));
    }

    [Fact]
    public void First_start_writes_the_marker_alone_and_an_unchanged_save_writes_nothing()
    {
        var store = LocalSaveData.Create();
        // Create has already written the file here, with no call to Save.
        Assert.Equal("DVK=2020/09/07\n", Plain(File.ReadAllBytes(SavePath)));
        var before = File.ReadAllBytes(SavePath);
        store.Save();
        // A write draws a new IV and would change the bytes even for the same values, so identical
        // bytes mean that nothing was written.
        Assert.Equal(before, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void Values_survive_a_restart_and_each_write_draws_a_new_iv()
    {
        var store = LocalSaveData.Create();
        store.SetString("name", "quill");
        store.SetInt("n", 42);
        store.SetFloat("f", 0.5f);
        store.Save();
        var first = File.ReadAllBytes(SavePath);
        // Setting a value again, even to what it already was, makes the next Save write. That
        // gives a second file with the same content to compare.
        store.SetString("name", "quill");
        store.Save();
        var second = File.ReadAllBytes(SavePath);

        // The IV sits after its 4-byte length, in bytes 4 to 19. It must differ between the writes
        // while the decrypted text stays the same.
        Assert.NotEqual(first.AsSpan(4, 16).ToArray(), second.AsSpan(4, 16).ToArray());
        Assert.Equal(DecryptRaw(first), DecryptRaw(second));
        foreach (char c in Encoding.ASCII.GetString(second, 4, 16)) Assert.Contains(c, LocalSaveData.PasswordChars);

        Restart();
        store = LocalSaveData.Create();
        Assert.Equal("quill", store.GetString("name", ""));
        Assert.Equal(42, store.GetInt("n", 0));
        Assert.Equal(0.5f, store.GetFloat("f", 0f));
    }

    [Fact]
    public void The_store_writes_on_focus_loss_and_on_quit()
    {
        var store = LocalSaveData.Create();
        store.SetInt("LastClearStage", 4);
        // Neither Save nor Step is called, so the write must happen within the focus change
        // itself.
        Host.Runtime.SetFocus(false);
        Assert.Contains("LastClearStage=4\n", DecryptRaw(File.ReadAllBytes(SavePath)));

        // Focus comes back before the next change, so the second write can be put down to Quit.
        Host.Runtime.SetFocus(true);
        store.SetInt("LastClearStage", 5);
        Host.Runtime.Quit();
        Assert.Contains("LastClearStage=5\n", DecryptRaw(File.ReadAllBytes(SavePath)));
    }

    /// <summary>
    /// Each case fails at a different stage of decoding. The truncated file promises 64 payload
    /// bytes and has 50 - 24 = 26 left; the next one promises 65535 and has none. The 32 bytes of
    /// the padding case are good Base64 and two whole blocks, so they get as far as decryption.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> DamagedFiles => new()
    {
        { "truncated", () => VectorFile()[..50] },
        { "lengths past the end", () => [16, 0, 0, 0, .. Encoding.ASCII.GetBytes(VectorIv), 255, 255, 0, 0] },
        { "payload not Base64", () => SaveFileWithPayload("***not base64***") },
        { "bad padding", () => SaveFileWithPayload(Convert.ToBase64String(new byte[32])) },
        { "wrong key", () => SaveFileCodec.Encode(VectorPlain, "AAAAAAAAAAAAAAAA", VectorIv) },
        { "empty", () => [] },
    };

    /// <summary>
    /// Keeps the vector's first 20 bytes, the IV with its length, and puts a new payload behind
    /// them with its true length, so the payload alone is at fault.
    /// </summary>
    static byte[] SaveFileWithPayload(string payload)
    {
        var vector = VectorFile();
        var p = Encoding.ASCII.GetBytes(payload);
        return [.. vector[..20], .. BitConverter.GetBytes(p.Length), .. p];
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_logs_one_line_and_the_store_starts_empty(string what, Func<byte[]> make)
    {
        // The label is there to tell the cases apart in the test results.
        _ = what;
        var damaged = make();
        File.WriteAllBytes(SavePath, damaged);
        Restart();
        // Cleared after Restart, so that the single error counted below comes from Create.
        Log.Clear();
        var store = LocalSaveData.Create();

        var errors = Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains(SavePath, errors[0].Message);
        Assert.False(store.HasKey("LastClearStage"));
        // The store starts empty except for the version marker, which it sets itself.
        Assert.Equal("2020/09/07", store.GetString("DVK", ""));
        // The copy must hold the damaged bytes unchanged, since the save itself is about to be
        // overwritten.
        Assert.Equal(damaged, File.ReadAllBytes(SavePath + ".damaged"));

        store.Save();
        Assert.Equal("DVK=2020/09/07\n", Plain(File.ReadAllBytes(SavePath)));
    }

    // A foreign marker, a missing one, and a checksum that no longer matches the lines above it: all decrypt
    // cleanly, and each used to wipe the progress without a copy or a word.
    public static TheoryData<string, string> DecryptableDamage => new()
    {
        { "foreign version", "DVK=1999/01/01\nLastClearStage=3\n" },
        { "no version", "LastClearStage=3\n" },
        { "changed line", "DVK=2020/09/07\nLastClearStage=5\nDVC=0000000000000000\n" },
    };

    [Theory]
    [MemberData(nameof(DecryptableDamage))]
    public void A_file_that_decrypts_but_does_not_check_out_is_damage_too(string what, string plaintext)
    {
        _ = what;
        // Encoded with the right key, so decryption succeeds and the fault lies in the text alone.
        var file = SaveFileCodec.Encode(plaintext, Key, VectorIv);
        File.WriteAllBytes(SavePath, file);
        Restart();
        Log.Clear();
        var store = LocalSaveData.Create();
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(SavePath, StringComparison.Ordinal));
        Assert.False(store.HasKey("LastClearStage"));
        Assert.Equal(file, File.ReadAllBytes(SavePath + ".damaged"));
        store.Save();
        Assert.Equal("DVK=2020/09/07\n", Plain(File.ReadAllBytes(SavePath)));
    }

    [Fact]
    public void No_single_flipped_bit_loses_the_progress_in_silence()
    {
        var store = LocalSaveData.Create();
        store.SetInt("LastClearStage", 3);
        store.SetInt("SoundSetting", 0);
        store.Save();
        var good = File.ReadAllBytes(SavePath);
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // Flips the lowest bit of one byte per round. In the IV, bytes 4 to 19, this changes
            // the same bit in the first 16 bytes of plaintext and leaves the padding valid, so the
            // marker or the checksum has to catch it.
            bad[i] ^= 1;
            // The last run's store writes on its way out: plant the damage after it has gone.
            Restart();
            File.WriteAllBytes(SavePath, bad);
            // Copies from earlier rounds are removed first, or the check for a copy below could be
            // met by an old one.
            foreach (var f in Directory.GetFiles(DataDir, "where.bytes.damaged*")) File.Delete(f);
            Log.Clear();
            store = LocalSaveData.Create();
            // The fallback of -1 differs from both stored values, so a lost record cannot pass for
            // an intact one.
            bool intact = store.GetInt("LastClearStage", -1) == 3 && store.GetInt("SoundSetting", -1) == 0;
            bool reported = Log.Entries.Count(e => e.Level == LogLevel.Error) == 1 && File.Exists(SavePath + ".damaged");
            Assert.True(intact || reported, $"byte {i}: the progress went without a copy or a log line: {string.Join(" | ", Log.Entries.Select(e => e.Message))}");
        }
    }

    [Fact]
    public void Damaged_copies_are_numbered_never_replaced_and_the_last_few_kept()
    {
        for (int n = 1; n <= LocalSaveData.KEEP_DAMAGED + 2; n++)
        {
            Restart();
            // A single byte is too short for a save file, and its value tells which round a copy
            // came from.
            File.WriteAllBytes(SavePath, [(byte)n]);
            LocalSaveData.Create();
        }
        var kept = Directory.GetFiles(DataDir, "where.bytes.damaged*").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        // Two copies more than the limit were made. The first has no number, the second ends in .2
        // and the newest in the limit plus 2, so numbers go on rising after old copies are
        // removed.
        Assert.Equal(LocalSaveData.KEEP_DAMAGED, kept.Length);
        // The newest copy holds the newest damage; the first two went.
        Assert.Equal([(byte)(LocalSaveData.KEEP_DAMAGED + 2)], File.ReadAllBytes(Path.Combine(DataDir, $"where.bytes.damaged.{LocalSaveData.KEEP_DAMAGED + 2}")));
        Assert.DoesNotContain("where.bytes.damaged", kept);
        Assert.DoesNotContain("where.bytes.damaged.2", kept);
    }

    [LinuxFact("it plants a link to /dev/zero as the save")]
    public void A_save_that_is_a_device_or_a_folder_is_damage_and_is_never_read_whole()
    {
        // /dev/zero would never end; a planted link to it is refused before a byte is read.
        File.CreateSymbolicLink(SavePath, "/dev/zero");
        Restart();
        Log.Clear();
        var store = LocalSaveData.Create();
        // Create has to return at all for this to be reached, and the store it returns works like
        // one that met any other damage.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not a regular file", StringComparison.Ordinal));
        Assert.Equal("2020/09/07", store.GetString("DVK", ""));
    }

    [Fact]
    public void A_value_containing_equals_is_read_back_whole()
    {
        var store = LocalSaveData.Create();
        store.SetString("eq", "a=b=c");
        store.SetString("plain", "ok");
        store.Save();
        // A line is divided at its first equals sign, so the key is eq and the value a=b=c. The
        // plain entry after it shows that the next line is still read on its own.
        Assert.Contains("eq=a=b=c\n", Plain(File.ReadAllBytes(SavePath)));
        Restart();
        store = LocalSaveData.Create();
        Assert.Equal("a=b=c", store.GetString("eq", ""));
        Assert.Equal("ok", store.GetString("plain", ""));
    }

    [Fact]
    public void Numbers_are_written_invariant_and_older_files_in_the_writers_culture_still_read()
    {
        var store = LocalSaveData.Create();
        store.SetInt("i", -3);
        store.SetFloat("f", -0.5f);
        store.Save();
        // The point and the ASCII minus are expected whatever culture the test runs under.
        Assert.Contains("i=-3\nf=-0.5\n", Plain(File.ReadAllBytes(SavePath)));
        Restart();
        store = LocalSaveData.Create();
        Assert.Equal(-3, store.GetInt("i", 0));
        Assert.Equal(-0.5f, store.GetFloat("f", 0f));

        // What older games wrote in a Swedish or German culture: a typographic minus, a decimal comma.
        foreach (var (text, want) in new[] { ("1,5", 1.5f), ("1.5", 1.5f), ("\u22120,25", -0.25f), ("0,8", 0.8f) })
        {
            store.SetString("old", text);
            Assert.Equal(want, store.GetFloat("old", 0f));
        }
        store.SetString("old", "\u22123");
        Assert.Equal(-3, store.GetInt("old", 0));
    }

    [Fact]
    public void A_change_reaches_the_disk_within_a_frame_and_a_clear_at_once()
    {
        var store = LocalSaveData.Create();
        GameSaveData.Create();
        GameSaveData.SaveLastClearStage(2);
        // No frame has passed since the stage was recorded, so recording a clear writes by itself.
        Assert.Contains("LastClearStage=2\n", Plain(File.ReadAllBytes(SavePath)));
        Step(40);
        store.SetInt("SoundSetting", 0);
        // An ordinary change needs no call to Save: one frame is enough to bring it to disk.
        Step();
        Assert.Contains("SoundSetting=0\n", Plain(File.ReadAllBytes(SavePath)));
    }

    [Fact]
    public void An_interrupted_write_leaves_the_previous_file_readable()
    {
        var store = LocalSaveData.Create();
        store.SetInt("LastClearStage", 1);
        store.Save();
        var good = File.ReadAllBytes(SavePath);

        store.SetInt("LastClearStage", 2);
        // The hook runs inside Save before the new file takes the old one's place, so throwing
        // here acts like a disk that fills up. Save has to catch it, log it and clean up its
        // temporary file.
        LocalSaveData.s_faultBeforeCommit = _ => throw new IOException("No space left on device");
        store.Save();
        Assert.Equal(good, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
        Assert.True(Log.Contains("could not be written"));
        Assert.True(Log.Contains("the previous file is kept"));

        // The change is still pending and goes out at the next good write.
        LocalSaveData.s_faultBeforeCommit = null;
        // Nothing is set again before this call, so stage 2 can reach the disk only if the failed
        // Save left the change marked as unwritten.
        store.Save();
        Assert.Contains("LastClearStage=2\n", DecryptRaw(File.ReadAllBytes(SavePath)));
    }

    [Fact]
    public void The_key_is_a_setting_from_the_environment_and_is_never_logged()
    {
        const string other = "ZZZZyyyyXXXXwwww";
        Environment.SetEnvironmentVariable(LocalSaveData.ENCRYPT_KEY_VARIABLE, other);
        try
        {
            // The key is remembered once read, so a change to the variable takes effect only after
            // this call.
            LocalSaveData.ResetKeySetting();
            Restart();
            LocalSaveData.Create();
            // The checksum line follows the marker directly, so the new file holds no other entry.
            Assert.StartsWith("DVK=2020/09/07\nDVC=", DecryptRaw(File.ReadAllBytes(SavePath), other));

            // Five characters are no valid AES key length, so the default key is used. The log may
            // mention the problem but not the rejected value.
            Environment.SetEnvironmentVariable(LocalSaveData.ENCRYPT_KEY_VARIABLE, "short");
            LocalSaveData.ResetKeySetting();
            Assert.Equal(LocalSaveData.DEFAULT_ENCRYPT_KEY, LocalSaveData.EncryptKey);
            Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(other, StringComparison.Ordinal) || e.Message.Contains("short", StringComparison.Ordinal));
        }
        finally
        {
            // The variable belongs to the whole process. Setting it to null removes it, and the
            // reset after it makes later tests read the default key again.
            Environment.SetEnvironmentVariable(LocalSaveData.ENCRYPT_KEY_VARIABLE, null);
            LocalSaveData.ResetKeySetting();
        }
    }

    /// <summary>
    /// The default stands in for text that does not parse, the empty text included, while "12" and
    /// "-3" are returned as stored.
    /// </summary>
    [Theory]
    [InlineData("abc", 7, 7)]
    [InlineData("", 7, 7)]
    [InlineData("12", 7, 12)]
    [InlineData("-3", 7, -3)]
    public void GetInt_falls_back_to_the_default_for_text_that_is_no_number(string stored, int fallback, int expected)
    {
        var store = LocalSaveData.Create();
        store.SetString("x", stored);
        Assert.Equal(expected, store.GetInt("x", fallback));
    }

    [Fact]
    public void Game_records_default_on_and_read_only_exactly_one_as_on()
    {
        var store = LocalSaveData.Create();
        GameSaveData.Create();
        Assert.Equal(-1, GameSaveData.LoadLastClearStage(-1));
        Assert.True(GameSaveData.LoadSoundFlag());
        Assert.True(GameSaveData.LoadVibrationFlag());

        // The number 2 is read but is not 1, so sound is off. The text "on" is no number, so
        // vibration falls back to its default, which is on.
        store.SetInt(GameSaveData.SAVE_NAME_SOUND, 2);
        store.SetString(GameSaveData.SAVE_NAME_VIBRATION, "on");
        Assert.False(GameSaveData.LoadSoundFlag());
        Assert.True(GameSaveData.LoadVibrationFlag());
        store.SetInt(GameSaveData.SAVE_NAME_VIBRATION, 0);
        Assert.False(GameSaveData.LoadVibrationFlag());
    }

    [Fact]
    public void A_cleared_stage_followed_by_a_quit_is_found_by_the_next_start()
    {
        LocalSaveData.Create();
        GameSaveData.Create();
        // There is no Save call before the restart, as when a player quits straight after clearing
        // a stage.
        GameSaveData.SaveLastClearStage(3);
        Restart();
        LocalSaveData.Create();
        Assert.Equal(3, GameSaveData.LoadLastClearStage(-1));
    }

    [Fact]
    public void DeleteFile_forgets_the_progress_and_the_next_start_begins_afresh()
    {
        LocalSaveData.Create();
        GameSaveData.SaveLastClearStage(3);
        Assert.True(File.Exists(SavePath));
        // The running store has to forget its values along with the file, or its last write during
        // Restart would bring stage 3 back.
        LocalSaveData.DeleteFile();
        Assert.False(File.Exists(SavePath));
        // Twice, or with no file at all, is quiet.
        LocalSaveData.DeleteFile();
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

        Restart();
        LocalSaveData.Create();
        Assert.Equal(-1, GameSaveData.LoadLastClearStage(-1));
        Assert.Equal("DVK=2020/09/07\n", Plain(File.ReadAllBytes(SavePath)));
    }

    [Fact]
    public void The_analytics_file_is_bounded_and_keeps_one_previous_file()
    {
        // Fills the file to exactly its limit, one byte a letter plus the line break, so the next
        // event no longer fits.
        File.WriteAllText(AnalyticsLog.FilePath, new string('x', (int)AnalyticsLog.MAX_BYTES - 1) + "\n");
        AnalyticsLog.GameStarted("3");
        Assert.Single(File.ReadAllLines(AnalyticsLog.FilePath));
        Assert.Contains("\"3\"", File.ReadAllText(AnalyticsLog.FilePath));
        // The full file was moved whole to its old name, and the event above began a new one.
        Assert.Equal(AnalyticsLog.MAX_BYTES, new FileInfo(Path.Combine(DataDir, AnalyticsLog.OLD_FILE_NAME)).Length);
    }

    [Fact]
    public void A_write_never_follows_a_planted_link_and_never_replaces_a_device()
    {
        // The temporary file is new and uniquely named, so a link planted at the old fixed name goes untouched.
        var victim = Path.Combine(DataDir, "victim.txt");
        File.WriteAllText(victim, "keep");
        // Planted before Create, which already writes the file once, so both that write and the
        // later Save meet the link.
        File.CreateSymbolicLink(SavePath + ".tmp", victim);
        var store = LocalSaveData.Create();
        store.SetInt("LastClearStage", 1);
        store.Save();
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Contains("LastClearStage=1\n", Plain(File.ReadAllBytes(SavePath)));
        // Nor does an event's append: a link at the events file is left alone, and what it leads to.
        File.CreateSymbolicLink(AnalyticsLog.FilePath, victim);
        AnalyticsLog.GameStarted("1");
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.True(Log.Contains("Analytics event not written"));
        if (OperatingSystem.IsLinux())
        {
            // The refusal comes back as false with a reason, not as an exception.
            Assert.False(SafeFile.TryWrite("/dev/null", [1, 2, 3], out var error));
            Assert.Contains("not a regular file", error);
            Assert.Equal(FileKind.Other, SafeFile.Kind("/dev/null", followLinks: false));
        }
    }

    [Fact]
    public void A_failed_first_write_does_not_claim_a_previous_file_is_kept()
    {
        // Set before Create, because the first write happens in there.
        LocalSaveData.s_faultBeforeCommit = _ => throw new IOException("No space left on device");
        var store = LocalSaveData.Create();
        Assert.False(File.Exists(SavePath));
        var line = Assert.Single(Log.Entries, e => e.Message.Contains("could not be written", StringComparison.Ordinal)).Message;
        Assert.DoesNotContain("previous file is kept", line);
        // With no save on disk there is nothing to keep, so the message must differ from the one
        // for a failed overwrite.
        Assert.Contains("no earlier file", line);
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
    }

    [Fact]
    public void A_save_linked_into_another_folder_stays_a_link_and_its_target_takes_each_write()
    {
        // Creating a symbolic link on Windows can need a special privilege, so the test ends there
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        // The second folder stands beside the data folder and takes its name from it. It lies
        // outside DataDir, so the finally block has to delete it.
        var synced = Directory.CreateDirectory(Path.Combine(DataDir, "..", Path.GetFileName(DataDir) + "-synced")).FullName;
        try
        {
            var target = Path.Combine(synced, "where.bytes");
            var store = LocalSaveData.Create();
            store.SetInt("LastClearStage", 1);
            store.Save();
            // The real file moves to the other folder and a link takes its place, as when a player
            // keeps the save in a synchronised folder.
            File.Move(SavePath, target);
            File.CreateSymbolicLink(SavePath, target);
            Restart();
            store = LocalSaveData.Create();
            Assert.Equal(1, store.GetInt("LastClearStage", -1));
            store.SetInt("LastClearStage", 4);
            store.Save();
            // Putting a new file in place at SavePath would replace the link itself, so the store
            // must resolve it and write at its target.
            Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
            Assert.Contains("LastClearStage=4\n", Plain(File.ReadAllBytes(target)));
            Assert.Empty(Directory.GetFiles(synced, "*.tmp"));
            Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));
            Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);

            // Resetting the progress keeps the link too; the next write lands in the synced folder again.
            LocalSaveData.DeleteFile();
            // Deletion goes through the link as well: the target is gone and the link stays,
            // pointing at nothing until the next write.
            Assert.False(File.Exists(target));
            Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
            // Reset has to write through a link whose target does not exist, which creates the
            // file again in the other folder.
            LocalSaveData.instance!.Reset();
            Assert.Equal("DVK=2020/09/07\n", Plain(File.ReadAllBytes(target)));
            Assert.Equal(target, new FileInfo(SavePath).LinkTarget);
        }
        finally { Directory.Delete(synced, true); }
    }
}
