/*
 * Exercises ZipUtility end to end: bzip2 packing of byte arrays, zipping of files, folders and
 * path lists, extraction to disk, and lookup in an archive held in memory. Tests that touch the
 * disk work in their own TempFolder, usually filled by MakeTree, and read results back through
 * UnzipFile or through EntryNames, which opens the archive with SharpZipLib directly.
 * WriteRawArchive supplies archives whose names or missing directory entries ZipDir would not
 * produce. Where logging matters, a LogRecorder is created just before the call under test and its
 * messages are counted by prefix.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using VorskClient;

namespace Vorsk.Client.Tests.Platform;

public class ZipUtilityTests
{
    /// <summary>
    /// 200 copies of a 23-byte line compress well, and the non-ASCII tail shows up any step that
    /// treats the bytes as text in another encoding.
    /// </summary>
    static readonly byte[] Sample = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("bundle|path|12|345|0|1\n", 200)) + "ünïcode");

    /// <summary>
    /// The lengths cover empty input, a single byte, a small buffer and one larger than a bzip2
    /// block, which holds at most 900,000 bytes at level 9.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5000)]
    [InlineData(2_000_000)]
    public void Bzip2RoundTrip(int length)
    {
        var data = new byte[length];
        // Seeding with the length makes a failing case repeatable.
        new Random(length).NextBytes(data);
        // The first half becomes a 0 to 6 cycle and the second stays random, so one buffer has
        // both compressible and incompressible data. For lengths 0 and 1 the loop does not run.
        for (int i = 0; i < length / 2; i++) data[i] = (byte)(i % 7);

        byte[] packed = ZipUtility.ZipData(data);

        // The bzip2 signature is "BZh" plus the block size digit. It must be there even for empty
        // input, so packed data is never shorter than these four bytes.
        Assert.Equal("BZh9", Encoding.ASCII.GetString(packed, 0, 4));
        Assert.Equal(data, ZipUtility.UnzipData(packed));
    }

    [Fact]
    public void DataThatIsNotBzip2GivesNullAndLogs()
    {
        using var log = new LogRecorder();

        Assert.Null(ZipUtility.UnzipData([1, 2, 3, 4, 5]));
        Assert.Equal(1, log.Messages.Count(m => m.StartsWith("[ZipUtility.UnzipData]: ")));

        Assert.Null(ZipUtility.UnzipFileList([1, 2, 3, 4, 5]));
        // The recorder keeps earlier messages, so the count goes from 1 to 3: UnzipFileList adds
        // two with this prefix for one bad input, where UnzipData adds one.
        Assert.Equal(3, log.Messages.Count(m => m.StartsWith("[ZipUtility.UnzipData]: ")));
    }

    [Fact]
    public void FileListTextIsAsciiWithQuestionMarks()
    {
        // The character é takes two bytes in UTF-8. Neither is valid ASCII, so each decodes to its
        // own question mark and three characters come back as four.
        byte[] packed = ZipUtility.ZipData(Encoding.UTF8.GetBytes("a|é"));
        Assert.Equal("a|??", ZipUtility.UnzipFileList(packed));
    }

    /// <summary>
    /// A null and an empty password must both give a plain archive; only the third case encrypts.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("s3cret")]
    public void DirectoryRoundTrip(string? password)
    {
        using var temp = new TempFolder();
        string source = MakeTree(temp.Combine("src", "Game Data"));
        string archive = temp.Combine("game.zip");

        Assert.True(ZipUtility.ZipDir(source, archive, password));
        Assert.True(ZipUtility.UnzipFile(archive, temp.Combine("out"), password));

        // ZipDir keeps the last folder name of the source as the root inside the archive, so the
        // files come out under "Game Data" and not directly in "out".
        string extracted = temp.Combine("out", "Game Data");
        Assert.Equal("top", File.ReadAllText(Path.Combine(extracted, "top.txt")));
        Assert.Equal(Sample, File.ReadAllBytes(Path.Combine(extracted, "sub", "日本語.bin")));
        // An empty folder has no file to imply it, so it survives only because it gets an entry of
        // its own, with a trailing slash.
        Assert.True(Directory.Exists(Path.Combine(extracted, "sub", "empty")));

        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        var entries = zip.Cast<ZipEntry>().ToList();
        Assert.Contains(entries, e => e.Name == "Game Data/sub/日本語.bin");
        Assert.Contains(entries, e => e.Name == "Game Data/sub/empty/" && e.IsDirectory);
        Assert.All(entries, e =>
        {
            // In the DOS format the high 16 bits are the date and the low 16 the time. 0x0021 is
            // year 0 (1980), month 1, day 1, and the time is midnight, so real file times do not
            // reach the archive.
            Assert.Equal(0x0021_0000L, e.DosTime);
            Assert.True(e.IsUnicodeText);
            Assert.Equal(!string.IsNullOrEmpty(password), e.IsCrypted);
        });
        // Even a three-byte file is deflated, not stored.
        Assert.Equal(CompressionMethod.Deflated, entries.Single(e => e.Name.EndsWith("top.txt")).CompressionMethod);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong")]
    public void EncryptedArchiveNeedsItsPassword(string? password)
    {
        using var temp = new TempFolder();
        string archive = temp.Combine("locked.zip");
        Assert.True(ZipUtility.ZipDir(MakeTree(temp.Combine("src", "d")), archive, "right"));
        // Created after packing, so that only messages from the extraction are counted.
        using var log = new LogRecorder();

        Assert.False(ZipUtility.UnzipFile(archive, temp.Combine("out"), password));

        Assert.Equal(1, log.Messages.Count(m => m.StartsWith("[ZipUtility.UnzipFile]: ")));
    }

    [Fact]
    public void PackingTheSameDirectoryTwiceGivesTheSameBytes()
    {
        using var temp = new TempFolder();
        string source = MakeTree(temp.Combine("src", "d"));
        // The file gets a time three days old for the first archive and the current time for the
        // second. The bytes can match only if file times are left out and the entries are written
        // in the same order.
        File.SetLastWriteTimeUtc(Path.Combine(source, "top.txt"), DateTime.UtcNow.AddDays(-3));

        Assert.True(ZipUtility.ZipDir(source, temp.Combine("1.zip")));
        File.SetLastWriteTimeUtc(Path.Combine(source, "top.txt"), DateTime.UtcNow);
        Assert.True(ZipUtility.ZipDir(source, temp.Combine("2.zip")));

        Assert.Equal(File.ReadAllBytes(temp.Combine("1.zip")), File.ReadAllBytes(temp.Combine("2.zip")));
    }

    [Fact]
    public void FilterLeavesOutFilesAndDirectoriesByBareName()
    {
        using var temp = new TempFolder();
        string source = MakeTree(temp.Combine("src", "d"));
        var seen = new List<(string, bool)>();

        Assert.True(ZipUtility.ZipDir(source, temp.Combine("f.zip"), null, (name, isDir) =>
        {
            // Returning true leaves the item out. Rejecting "sub" drops its whole subtree, so
            // neither its file nor its empty folder appears below.
            seen.Add((name, isDir));
            return name == "sub" || name.EndsWith(".skip");
        }));

        Assert.Equal(["d/", "d/top.txt"], EntryNames(temp.Combine("f.zip")).Order());
        // The top folder is offered to the filter too, which is what lets a filter empty the whole
        // archive.
        Assert.Contains(("d", true), seen);
        Assert.Contains(("top.skip", false), seen);
        Assert.DoesNotContain(seen, s => s.Item1.Contains('/'));
    }

    /// <summary>
    /// Once the top folder is rejected, its files are not packed either, although this filter
    /// accepts files. An empty result still counts as success.
    /// </summary>
    [Fact]
    public void FilterThatRejectsTheDirectoryItselfGivesAnEmptyArchive()
    {
        using var temp = new TempFolder();
        Assert.True(ZipUtility.ZipDir(MakeTree(temp.Combine("src", "d")), temp.Combine("e.zip"), null, (_, isDir) => isDir));
        Assert.Empty(EntryNames(temp.Combine("e.zip")));
    }

    [Fact]
    public void MissingSourcesGiveFalseAndAnEmptyArchive()
    {
        using var temp = new TempFolder();

        Assert.False(ZipUtility.ZipDir(temp.Combine("nope"), temp.Combine("d.zip")));
        Assert.False(ZipUtility.ZipFile(temp.Combine("nope.txt"), temp.Combine("f.zip")));

        // EntryNames has to open the archive, so this also shows that a valid, empty zip is left
        // on disk after the failure.
        Assert.Empty(EntryNames(temp.Combine("d.zip")));
        Assert.Empty(EntryNames(temp.Combine("f.zip")));
    }

    [Fact]
    public void SingleFileIsStoredUnderItsBareName()
    {
        using var temp = new TempFolder();
        string source = MakeTree(temp.Combine("src", "d"));

        Assert.True(ZipUtility.ZipFile(Path.Combine(source, "top.txt"), temp.Combine("one.zip"), "pw"));

        Assert.Equal(["top.txt"], EntryNames(temp.Combine("one.zip")));
        Assert.True(ZipUtility.UnzipFile(temp.Combine("one.zip"), temp.Combine("out"), "pw"));
        Assert.Equal("top", File.ReadAllText(temp.Combine("out", "top.txt")));
    }

    [Fact]
    public void FileListPutsEveryPathAtTheRootAndStopsAtAMissingOne()
    {
        using var temp = new TempFolder();
        string source = MakeTree(temp.Combine("src", "d"));
        string file = Path.Combine(source, "top.txt");
        string sub = Path.Combine(source, "sub");

        Assert.True(ZipUtility.ZipFileList([file, sub], temp.Combine("l.zip")));
        // Each listed path is stored under its own last name, so "sub/" has no "d/" in front.
        // Ordinal sorting keeps the expected order independent of the machine's culture.
        Assert.Equal(["sub/", "sub/empty/", "sub/日本語.bin", "top.txt"], EntryNames(temp.Combine("l.zip")).Order(StringComparer.Ordinal));

        Assert.False(ZipUtility.ZipFileList([file, temp.Combine("missing"), sub], temp.Combine("m.zip")));
        // Work stops at the missing path: the file before it stays in the archive and the folder
        // after it is not reached.
        Assert.Equal(["top.txt"], EntryNames(temp.Combine("m.zip")));
    }

    [Fact]
    public void InMemoryArchiveFindsEntriesIgnoringCase()
    {
        using var temp = new TempFolder();
        string source = MakeTree(temp.Combine("src", "scripts"));
        Assert.True(ZipUtility.ZipDir(source, temp.Combine("s.zip")));

        using var zip = ZipUtility.CreateZipFile(File.ReadAllBytes(temp.Combine("s.zip")), null);

        Assert.Equal("top"u8.ToArray(), ZipUtility.GetUnzipData(zip, "SCRIPTS/TOP.TXT"));
        Assert.Equal(Sample, ZipUtility.GetUnzipData(zip, "scripts/sub/日本語.bin", null));
        // An unknown name gives null and does not throw.
        Assert.Null(ZipUtility.GetUnzipData(zip, "scripts/none.lua"));
    }

    /// <summary>
    /// Unlike the methods that work on disk paths, CreateZipFile passes the failure on as an
    /// exception.
    /// </summary>
    [Fact]
    public void BrokenInMemoryArchiveThrows()
    {
        Assert.ThrowsAny<Exception>(() => ZipUtility.CreateZipFile([1, 2, 3], null));
    }

    [Fact]
    public void EntriesThatWouldLeaveTheTargetFolderAreNotWritten()
    {
        using var temp = new TempFolder();
        string target = temp.Combine("deep", "out");
        string archive = temp.Combine("evil.zip");
        // Absolute names point into the test's own folder, so a regression cannot write elsewhere.
        string root = temp.Path.Replace('\\', '/') + "/";
        string absolute = root + "abs.txt";
        string backslashed = "\\" + root.TrimStart('/').Replace('/', '\\') + "back.txt";
        // One good name and six that must be refused: two climb with "..", two are rooted with
        // either slash, and two start with a drive letter, with and without a slash after it.
        WriteRawArchive(archive, "ok.txt", "../escaped.txt", "a/../../up.txt", absolute, backslashed, "C:/drive.txt", "c:drive2.txt");
        using var log = new LogRecorder();

        // Refused entries are skipped, not treated as failure, so the call still returns true.
        Assert.True(ZipUtility.UnzipFile(archive, target));

        Assert.Equal(["ok.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        // Both ".." names would resolve into "deep", one level above the target, and the two
        // rooted names into the temp folder itself, so each level is listed in turn.
        Assert.Equal(["out"], Directory.GetFileSystemEntries(temp.Combine("deep")).Select(Path.GetFileName));
        Assert.Equal(["deep", "evil.zip"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order());
        Assert.Equal(6, log.Messages.Count(m => m.StartsWith("[ZipUtility.UnzipFile]: ")));
    }

    /// <summary>
    /// Extraction does not create a parent folder that has no entry of its own. It stops with false
    /// there, and files already written stay on disk.
    /// </summary>
    [Fact]
    public void FileInAFolderWithoutADirectoryEntryFails()
    {
        using var temp = new TempFolder();
        string archive = temp.Combine("nodir.zip");
        WriteRawArchive(archive, "first.txt", "folder/second.txt");
        using var log = new LogRecorder();

        Assert.False(ZipUtility.UnzipFile(archive, temp.Combine("out")));

        Assert.True(File.Exists(temp.Combine("out", "first.txt")));
        Assert.Equal(1, log.Messages.Count(m => m.StartsWith("[ZipUtility.UnzipFile]: ")));
    }

    [Fact]
    public void MissingArchiveOrEmptyTargetGivesFalse()
    {
        using var temp = new TempFolder();
        using var log = new LogRecorder();

        Assert.False(ZipUtility.UnzipFile(temp.Combine("none.zip"), temp.Combine("out")));
        Assert.Equal(1, log.Messages.Count(m => m.StartsWith("[ZipUtility.UnzipFile]: ")));

        WriteRawArchive(temp.Combine("a.zip"), "x.txt");
        Assert.False(ZipUtility.UnzipFile(temp.Combine("a.zip"), ""));
    }

    /// <summary>d/top.txt, d/top.skip, d/sub/日本語.bin, d/sub/empty/.</summary>
    static string MakeTree(string root)
    {
        // Creates the root and "sub" along the way, so it has to run before the files are written.
        Directory.CreateDirectory(Path.Combine(root, "sub", "empty"));
        File.WriteAllText(Path.Combine(root, "top.txt"), "top");
        File.WriteAllText(Path.Combine(root, "top.skip"), "skip");
        File.WriteAllBytes(Path.Combine(root, "sub", "日本語.bin"), Sample);
        return root;
    }

    static List<string> EntryNames(string archive)
    {
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        // The names are copied into a list before the archive is closed on return.
        return zip.Cast<ZipEntry>().Select(e => e.Name).ToList();
    }

    /// <summary>
    /// An archive with file entries named exactly as given (each holding its own name), no directory entries.
    /// The library cleans names it is handed, so entries are written under placeholder names of the same
    /// length and the name bytes are patched afterwards.
    /// </summary>
    static void WriteRawArchive(string path, params string[] names)
    {
        // A different first letter keeps the placeholders distinct, and equal byte length keeps
        // the archive's offsets and length fields valid. For example "../escaped.txt", 14 bytes at
        // index 1, becomes "B" and 13 times "x". An empty name would throw here, as the repeat
        // count would be -1.
        var placeholders = names.Select((n, i) => ((char)('A' + i)) + new string('x', Encoding.UTF8.GetByteCount(n) - 1)).ToArray();
        // The block must end before the file is read back, because the central directory is
        // written when the stream closes.
        using (var zip = new ZipOutputStream(File.Create(path)))
        {
            for (int i = 0; i < names.Length; i++)
            {
                zip.PutNextEntry(new ZipEntry(placeholders[i]));
                var bytes = Encoding.UTF8.GetBytes(names[i]);
                zip.Write(bytes, 0, bytes.Length);
                zip.CloseEntry();
            }
        }
        byte[] archive = File.ReadAllBytes(path);
        for (int i = 0; i < names.Length; i++)
        {
            byte[] from = Encoding.ASCII.GetBytes(placeholders[i]);
            byte[] to = Encoding.UTF8.GetBytes(names[i]);
            // A zip holds each name twice, in the local header and in the central directory, so
            // the search goes on after a hit. IndexOf counts from the slice start, hence at +
            // found; -1 ends the loop. The checksum covers only the contents, so changing names
            // does not invalidate it.
            for (int at = 0; (at = archive.AsSpan(at).IndexOf(from) is var found && found >= 0 ? at + found : -1) >= 0; at += from.Length)
                to.CopyTo(archive, at);
        }
        File.WriteAllBytes(path, archive);
    }
}
