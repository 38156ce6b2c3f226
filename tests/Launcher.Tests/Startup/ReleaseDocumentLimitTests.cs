/*
 * Starts the launcher against a local fault server that offers the sample release with one
 * document slowed, oversized, missing or behind an untrusted certificate. The constructor starts
 * that server, and ServeFrom rewrites the version record, the signed release document and the
 * built-in version to match its address. A test then spoils a document, calls CreateLauncher and
 * steps frames until the message box or the launch appears, so a fault has to be in place before
 * CreateLauncher. Trouble with the version record or the manifest ends in a box, while a missing
 * or oversized patch index lets the update finish.
 */
using System.Runtime.Loader;
using System.Text;
using Engine;
using Pack.Signing;
using ResUpdate;
using Tests.Shared;

namespace Launcher.Tests.Startup;

/// <summary>
/// The release's documents from a server that drips, says too much or cannot be trusted: each ends in its step's
/// box, and a release without a patch index is the normal case, one information line.
/// </summary>
public sealed class ReleaseDocumentLimitTests : StartupTestBase, IClassFixture<UpdateServer>, IAsyncLifetime
{
    private const string VersionPath = "Android/version.txt";
    private readonly WatchedClock _clock = new();
    private readonly UpdateServer _release;
    /// <summary>
    /// Not readonly, because ServeFrom can exchange it; Record and DisposeAsync work with whichever
    /// server it holds at that moment.
    /// </summary>
    private FaultServer _server;

    public ReleaseDocumentLimitTests(UpdateServer release)
    {
        // Set before ServeFrom runs, which reads the release's folder through this field.
        _release = release;
        AssemblyLoadContext.Default.LoadFromAssemblyPath(SampleRelease.GameModule);
        _server = FaultServer.Start(Path.GetDirectoryName(release.AndroidDir)!);
        ServeFrom(_server);
        NetworkClock.Provider = _clock;
        BackgroundReads.RunInline = false;
    }

    /// <summary>
    /// Built anew on each read, so it names the current server's address even after an exchange.
    /// </summary>
    private string Record => $$"""{"version":"1.0.1","resUrl":"{{_server.Url}}"}""";

    private static string Text(string key) => LanguageManager.Instance.GetText(key, 0)!;

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after each test and closes the server held last; the certificate test has closed the
    /// first one itself.
    /// </summary>
    public Task DisposeAsync()
    {
        _server.Dispose();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Makes the given server the one the launcher updates from. The field is assigned first
    /// because Record takes its address from it. The release document is signed again over exactly
    /// the record bytes being served, since those bytes change with the address.
    /// </summary>
    private void ServeFrom(FaultServer server)
    {
        _server = server;
        _server.ServeBytes(VersionPath, Encoding.UTF8.GetBytes(Record));
        _server.ServeBytes("Android/release.txt", ReleaseSigner.Renew(
            File.ReadAllBytes(Path.Combine(_release.AndroidDir, "release.txt")), Encoding.UTF8.GetBytes(Record), TestKeys.Publisher, expires: null));
        // The application ships as 1.0.0 and the server offers 1.0.1, so there is an update to
        // look for, and the address sends the launcher to this server.
        File.WriteAllText(Path.Combine(BuiltinDir, "version.txt"), $$"""{"version":"1.0.0","resUrl":"{{server.Url}}"}""");
    }

    /// <summary>
    /// Shows that steady but tiny progress does not hold off the overall limit. Each byte arms the
    /// idle limit again, so only the limit on the whole request can end it: six rounds of five
    /// seconds make thirty, and no box may show at 0, 5, 10, 15, 20 or 25 seconds.
    /// </summary>
    [Fact]
    public void A_version_record_dripped_a_byte_every_five_seconds_ends_in_the_version_box_after_thirty()
    {
        _server.Inject(VersionPath, Fault.Trickle(1));
        CreateLauncher(bundleMode: true, isUpdate: true);

        // Armed before the first byte: the overall limit once, the idle limit at the send and at the headers; then once a byte.
        for (var sent = 0; sent < 6; sent++)
        {
            // A for variable is shared by the closures made in the loop, so the lambda gets its
            // own copy of this round's number.
            var heard = sent;
            // The clock may move only once the server has stalled again and both limits are armed;
            // moving it earlier would make the elapsed time depend on thread timing. In the first
            // round this means 1 stall and 3 armings, in the last 6 stalls and 8 armings.
            FramesWhileWaiting(() => _server.StallsBegun == heard + 1 && _clock.Armed == 2 && _clock.Armings == heard + 3);
            Assert.False(MessageBox.ActiveSelf, $"a box after {sent * 5} s");
            _clock.Advance(TimeSpan.FromSeconds(5));
            _server.Resume();
        }

        FramesWhileWaiting(() => MessageBox.ActiveSelf);
        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains(" HttpGet Error:    Request timeout", StringComparison.Ordinal));
        // The start ended at the version step, so the manifest was not even asked for.
        Assert.Empty(_server.RequestsFor("Android/files.pakres"));
    }

    [Fact]
    public void A_version_record_past_its_cap_ends_in_the_version_box()
    {
        // Valid JSON all the same: a record followed by spaces up to one byte past the cap.
        var record = Encoding.UTF8.GetBytes(Record);
        // One byte past the cap is the smallest body that must be refused. As trailing spaces keep
        // the JSON valid, a refusal can only come from the size.
        var padded = new byte[ReleaseDocuments.VERSION_RECORD_MAX_BYTES + 1];
        Array.Fill(padded, (byte)' ');
        record.CopyTo(padded, 0);
        _server.ServeBytes(VersionPath, padded);
        // Without a Content-Length the client cannot refuse by the header and has to count the
        // bytes as they arrive.
        _server.Inject(VersionPath, Fault.NoContentLength);
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains($" HttpGet Error:    Response body exceeds the limit of {ReleaseDocuments.VERSION_RECORD_MAX_BYTES} bytes", StringComparison.Ordinal));
        Assert.False(Launched);
    }

    [Fact]
    public void A_manifest_past_its_cap_stops_at_the_cap_and_ends_in_the_manifest_box()
    {
        // Only an application without a key reads a manifest it knows no size of; a signed one stops at the signed size.
        File.Delete(Path.Combine(BuiltinDir, "codesign.txt"));
        var endless = new byte[ReleaseDocuments.MANIFEST_MAX_BYTES + 1];
        _server.ServeBytes("Android/files.pakres", endless);
        _server.Inject("Android/files.pakres", Fault.NoContentLength);
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT7"), MessageText);
        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("files.pakres", StringComparison.Ordinal) && m.Contains("size verify failed", StringComparison.Ordinal)
            && m.Contains($"the limit of {ReleaseDocuments.MANIFEST_MAX_BYTES} bytes", StringComparison.Ordinal));
        // The box alone would not show when the download stopped, so the file on disk is measured
        // too: the byte past the cap must not have been written.
        var written = new FileInfo(BaseUtil.DownloadDirectory + AppConst.FILES);
        Assert.True(!written.Exists || written.Length <= ReleaseDocuments.MANIFEST_MAX_BYTES, $"{written.Length} bytes written");
    }

    [Fact]
    public void A_release_without_a_patch_index_updates_with_one_information_line_about_it()
    {
        CreateLauncher(bundleMode: true, isUpdate: true);
        FramesWhileWaiting(() => Launched);

        // Entries of all log types are searched, so a second mention as a warning or an error
        // would also break the single-line check.
        var lines = LogCapture.Entries.Where(e => e.Message.Contains(PatchIndex.FileName, StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Equal(LogType.Info, line.Type);
        Assert.Contains("no patch index at " + _server.Url + "Android/" + PatchIndex.FileName, line.Message);
        Assert.Empty(LogCapture.Messages(LogType.Error));
    }

    [Fact]
    public void A_patch_index_past_its_cap_is_not_read_and_the_update_takes_whole_files()
    {
        var endless = new byte[ReleaseDocuments.PATCH_INDEX_MAX_BYTES + 1];
        Array.Fill(endless, (byte)' ');
        _server.ServeBytes("Android/" + PatchIndex.FileName, endless);
        _server.Inject("Android/" + PatchIndex.FileName, Fault.NoContentLength);
        CreateLauncher(bundleMode: true, isUpdate: true);

        // Waits for the launch and not for a box, because the patch index only saves download size
        // and the update can do without it.
        FramesWhileWaiting(() => Launched);

        Assert.Contains(LogCapture.Messages(LogType.Warning), m => m.Contains(PatchIndex.FileName + " not fetched (Response body exceeds the limit of "
            + ReleaseDocuments.PATCH_INDEX_MAX_BYTES + " bytes)", StringComparison.Ordinal));
        // The refused index must leave no file behind, while the installed version shows that the
        // update itself went through.
        Assert.False(File.Exists(BaseUtil.DownloadDirectory + PatchIndex.FileName));
        Assert.Contains("1.0.1", File.ReadAllText(AppConst.PersistentDataPath + "version.txt"));
    }

    [Fact]
    public void A_server_certificate_the_device_does_not_trust_is_logged_with_its_problem_and_the_fix()
    {
        // The trusted server is closed before its replacement starts. Going through ServeFrom also
        // rewrites the built-in version, without which the launcher would still call the closed
        // address.
        _server.Dispose();
        ServeFrom(FaultServer.StartUntrusted(Path.GetDirectoryName(_release.AndroidDir)!));
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => MessageBox.ActiveSelf);

        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), MessageText);
        var line = Assert.Single(LogCapture.Messages(LogType.Error), m => m.Contains(" HttpGet Error:    Unable to complete SSL connection (", StringComparison.Ordinal));
        Assert.Contains("certificate chain", line);
        Assert.Contains("SSL_CERT_FILE", line);
    }
}
