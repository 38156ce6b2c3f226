using BenchmarkDotNet.Attributes;
using Engine;
using ResUpdate;

namespace Bench;

/// <summary>
/// What a device that ships a key adds to a start-up with a 5,000-file release: the version check's
/// statement checks (the shipped and the installed statement, then the served one against the record), and,
/// when an update follows, reading the release's file list. The reference is today's check of the record.
/// </summary>
public class ReleaseStatementBenchmarks
{
    private const int Count = 5_000;

    private string? _root;
    private byte[] _record = [];
    private byte[] _envelope = [];
    private string _list = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = BenchFolders.Create("statement");
        var key = GameCodeSignature.CreatePrivateKeyPem();
        var builtin = Path.Combine(_root, "builtin");
        Directory.CreateDirectory(builtin);
        AppPaths.PersistentDataPath = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(AppConst.PersistentDataPath);
        BuiltinResources.Directory = builtin;

        _record = System.Text.Encoding.UTF8.GetBytes("""{"version":"1.0.2","resUrl":"https://cdn.example.com/game/"}""");
        _list = ReleaseFileList.Write(Enumerable.Range(0, Count).Select(i => ($"res/g{i / 100}/bundle{i}.pakres", new FileDigest(new string('a', 64), 4096 + i))));
        _envelope = Envelope(key, 2, _record, _list);
        File.WriteAllText(Path.Combine(builtin, "codesign.txt"), GameCodeSignature.PublicKeyPem(key));
        File.WriteAllBytes(Path.Combine(builtin, "release.txt"), Envelope(key, 1, _record, _list));
        File.WriteAllBytes(ReleaseTrust.HeldPath, _envelope);
    }

    [Benchmark(Baseline = true)]
    public string? RecordCheck() =>
        Json.Decode(System.Text.Encoding.UTF8.GetString(_record)) is Dictionary<string, object?> record ? ServerVersionRecord.Problem(record) : "not an object";

    [Benchmark]
    public long SignedRecordCheck() => ReleaseTrust.Check(_record, _envelope, DateTimeOffset.UtcNow).Sequence;

    [Benchmark]
    public int FileListRead() => ReleaseFileList.Parse(_list).Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_root is not null)
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private static byte[] Envelope(string key, long sequence, byte[] record, string list)
    {
        var payload = new ReleaseStatement
        {
            Version = "1.0.2",
            Sequence = sequence,
            Record = FileDigest.Of(record),
            Manifest = new FileDigest(new string('b', 64), 400_000),
            FileList = FileDigest.Of(System.Text.Encoding.UTF8.GetBytes(list)),
        }.ToPayload();
        return ReleaseStatement.ToEnvelope(payload, GameCodeSignature.Sign(ReleaseStatement.SignedBytes(payload), key));
    }
}
