/*
 * Runs the launcher against a local release server whose served folder each test alters, then
 * checks the box shown, the logged reason, the requests made and the files left on the device.
 * Releases.Serve replaces the served folder with a fresh copy of a built release and clears the
 * request list, so damage stays in that copy and the genuine release can be served again.
 * UpdateUntilBox creates the launcher and runs frames until a box stops it; Retry presses the
 * box's left button to go on in the same launcher. The private helpers forge manifests and bundles
 * whose CRCs and sizes still agree.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Engine;
using Pack;
using Pack.Releases;
using Pack.Signing;
using ResUpdate;
using Tests.Shared;

namespace Launcher.Tests.Security;

/// <summary>
/// An attacker who holds the file server or the plain-HTTP wire, but not the studio's key, against a device that
/// ships the key: whatever is served, nothing that the release statement does not bind is fetched, installed,
/// saved or obeyed, and the genuine release installs once it is served again.
/// </summary>
public sealed class ReleaseAttackTests(SignedReleases releases) : SignedReleaseTestBase(releases), IClassFixture<SignedReleases>
{
    /// <summary>
    /// Each row gives the damage, the release served, the text key of the box, the file whose
    /// download must fail and part of the logged reason. Where the manifest was changed, the
    /// failure is at files.pakres itself; where only a bundle was changed, the manifest passes and
    /// the failure comes later, at that bundle, with another box.
    /// </summary>
    [Theory]
    [InlineData("a bundle replaced, its CRC and size kept", "1.0.1", "UI_UPDATE_MSG_CONTEXT10", SignedReleases.TextBundle, "sha-256 verify failed")]
    [InlineData("a bundle replaced, its CRC and size fixed in the manifest", "1.0.1", "UI_UPDATE_MSG_CONTEXT7", "files.pakres", "verify failed")]
    [InlineData("the manifest of the release after it", "1.0.1", "UI_UPDATE_MSG_CONTEXT7", "files.pakres", "verify failed")]
    [InlineData("the manifest of the release before it", "1.0.2", "UI_UPDATE_MSG_CONTEXT7", "files.pakres", "verify failed")]
    [InlineData("an older signed code module under the newer version", "1.0.2", "UI_UPDATE_MSG_CONTEXT7", "files.pakres", "verify failed")]
    [InlineData("extra files in the manifest", "1.0.2", "UI_UPDATE_MSG_CONTEXT7", "files.pakres", "verify failed")]
    [InlineData("a file longer than its signed size", "1.0.1", "UI_UPDATE_MSG_CONTEXT10", SignedReleases.TextBundle, "size verify failed")]
    public void A_served_file_the_statement_does_not_bind_is_refused_before_install_and_the_genuine_release_installs_once_served_again(
        string attack, string release, string box, string file, string reason)
    {
        Releases.Serve(release);
        var served = Releases.ServedDir;
        var manifest = Path.Combine(served, "files.pakres");
        switch (attack)
        {
            case "a bundle replaced, its CRC and size kept":
                // The manifest stays as built and its CRC and size still match the bundle, so only
                // the SHA-256 can tell the two apart.
                ReplaceKeepingCrc(Path.Combine(served, SignedReleases.TextBundle));
                break;
            case "a bundle replaced, its CRC and size fixed in the manifest":
                File.Copy(Path.Combine(Releases.ServerDir("1.0.2"), SignedReleases.TextBundle), Path.Combine(served, SignedReleases.TextBundle), overwrite: true);
                // Bundle and manifest now agree with each other, so the refusal has to come from
                // checking the manifest itself.
                TakeEntry(manifest, Releases.ServerDir("1.0.2"), SignedReleases.TextBundle);
                break;
            case "the manifest of the release after it":
                File.Copy(Path.Combine(Releases.ServerDir("1.0.2"), "files.pakres"), manifest, overwrite: true);
                break;
            case "the manifest of the release before it":
                File.Copy(Path.Combine(Releases.ServerDir("1.0.1"), "files.pakres"), manifest, overwrite: true);
                break;
            case "an older signed code module under the newer version":
                File.Copy(Path.Combine(Releases.ServerDir("old-code"), SignedReleases.CodeBundle), Path.Combine(served, SignedReleases.CodeBundle), overwrite: true);
                // The module comes from a release signed with the same key and also numbered
                // 1.0.2, so neither the key nor the version number gives it away.
                TakeEntry(manifest, Releases.ServerDir("old-code"), SignedReleases.CodeBundle);
                break;
            case "extra files in the manifest":
                File.Copy(Path.Combine(served, SignedReleases.TextBundle), Path.Combine(served, "lzma", "extra.pakres"));
                // The added entry is consistent with its file: the CRC is that of the bundle it
                // copies, and the id is the list's count before Add, which is the next index.
                RewriteManifest(manifest, files => files.Add(new ResourceFile("lzma/extra.pakres", files.Single(f => f.fileName == SignedReleases.TextBundle).crc)
                {
                    id = (uint)files.Count,
                    size = new FileInfo(Path.Combine(served, "lzma", "extra.pakres")).Length,
                }));
                break;
            case "a file longer than its signed size":
                // Appending keeps the genuine bytes as a prefix, so the download goes wrong only
                // once it passes the signed size.
                using (var stream = new FileStream(Path.Combine(served, SignedReleases.TextBundle), FileMode.Append))
                {
                    stream.Write(new byte[100_000]);
                }

                break;
        }

        var shown = UpdateUntilBox();
        Assert.Equal(Text(box), shown);

        Assert.Contains(LogCapture.Messages(LogType.Error), m => m.Contains("Download of " + file, StringComparison.Ordinal) && m.Contains(reason, StringComparison.Ordinal));
        Assert.False(Launched);
        foreach (var name in new[] { "version.txt", "release.txt", "files.pakres", SignedReleases.TextBundle, SignedReleases.CodeBundle })
        {
            Assert.False(File.Exists(Installed(name)), name + " was installed");
        }

        // Only the extra-files row puts this file on the server; there it shows that the manifest
        // is refused before its entries are fetched.
        Assert.False(Releases.Requested("lzma/extra.pakres"));
        var partial = Installed("downLoad/" + SignedReleases.TextBundle + ".tmp");
        // A partial download may stay behind, but no longer than the genuine bundle, whose length
        // is read from the build folder because the served copy may be damaged. For the overlong
        // file this shows that the surplus is not written to disk.
        Assert.True(!File.Exists(partial) || new FileInfo(partial).Length <= new FileInfo(Path.Combine(Releases.ServerDir(release), SignedReleases.TextBundle)).Length);

        // The same launcher goes on after Retry, so this also shows that a refusal leaves nothing
        // behind that blocks a later install.
        Releases.Serve(release);
        Retry();
        FramesWhileWaiting(() => Launched);
        Assert.Equal(SignedReleases.TextOf(release), LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Releases.ServerDir(release), "release.txt")), File.ReadAllBytes(Installed("release.txt")));
    }

    [Theory]
    [InlineData("no statement", "has no release statement")]
    [InlineData("a statement of another key", "is not signed by the key this device trusts")]
    [InlineData("another resUrl", "is not the one its release statement signs")]
    [InlineData("other update rules", "is not the one its release statement signs")]
    [InlineData("another banner", "is not the one its release statement signs")]
    public void A_record_its_statement_does_not_bind_is_refused_never_saved_and_the_device_keeps_asking_its_own_server(string attack, string reason)
    {
        // The foreign release is served as built, signed with the second key and no rotation from
        // the first, so the switch below has no case for it.
        Releases.Serve(attack == "a statement of another key" ? "foreign" : "1.0.1");
        var record = Path.Combine(Releases.ServedDir, "version.txt");
        var signed = File.ReadAllText(record);
        switch (attack)
        {
            case "no statement":
                File.Delete(Path.Combine(Releases.ServedDir, "release.txt"));
                break;
            case "another resUrl":
                File.WriteAllText(record, signed.Replace(Releases.Url, "http://127.0.0.1:1/elsewhere/", StringComparison.Ordinal));
                break;
            case "other update rules":
                // Taking off the closing brace lets another member be appended while the text
                // stays valid JSON: {"a":1} becomes {"a":1,"forceUpdateVersion":[...]}. TrimEnd
                // removes all trailing braces, so this relies on the record's last member not
                // being an object.
                File.WriteAllText(record, signed.TrimEnd('}') + ""","forceUpdateVersion":[{"desc":"9.0","url":"https://example.invalid/app","process":[[0,-1,99,0]]}]}""");
                break;
            case "another banner":
                File.WriteAllText(record, signed.TrimEnd('}') + ""","process":"0_0_9" }""");
                break;
        }

        var shown = UpdateUntilBox();
        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), shown);

        Assert.True(Logged("The server version record cannot be used: ") && Logged(reason), "the reason is not in the log");
        // The record is judged before the manifest is asked for, so a refused record costs no
        // further download.
        Assert.False(Releases.Requested("files.pakres"));
        Assert.False(File.Exists(Installed("version.txt")));
        Assert.False(File.Exists(Installed("release.txt")));

        Releases.Serve("1.0.1");
        Retry();
        FramesWhileWaiting(() => Launched);
        // Serve cleared the list, so this request was made after Retry. Had the altered resUrl
        // been obeyed, the launcher would have asked another address and this server would have
        // seen nothing.
        Assert.True(Releases.Requested("version.txt"));
        Assert.Equal(SignedReleases.TextOf("1.0.1"), LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
    }

    [Fact]
    public void An_older_release_served_whole_is_refused_for_its_lower_sequence_and_the_held_release_stays()
    {
        // The device must hold 1.0.2 with its statement before the launcher starts, since the
        // served sequence is compared with the held one. 1.0.2 was built on 1.0.1 and so has the
        // higher sequence.
        Install("1.0.2");
        var held = File.ReadAllBytes(Installed("release.txt"));
        Releases.Serve("1.0.1");

        var shown = UpdateUntilBox();
        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), shown);

        Assert.True(Logged("is lower than the held release's"));
        Assert.False(Releases.Requested("files.pakres"));
        Assert.Equal(held, File.ReadAllBytes(Installed("release.txt")));
        Assert.Contains("\"1.0.2\"", File.ReadAllText(Installed("version.txt")));
    }

    [Fact]
    public void An_expired_record_is_refused_with_the_reason_logged_and_accepted_once_sign_record_renews_it()
    {
        Releases.Serve("1.0.1");
        // Signed again with the key the device ships, so the expiry, one day in the past, is the
        // only ground for refusal.
        ReleaseSigner.SignRecord(Releases.ServedDir, TestKeys.Publisher, DateTimeOffset.UtcNow.AddDays(-1));

        var shown = UpdateUntilBox();
        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), shown);
        Assert.True(Logged("its release statement expired at"));
        Assert.False(File.Exists(Installed("version.txt")));

        using var output = new StringWriter();
        using var error = new StringWriter();
        // The command takes the folder above Android, while ReleaseSigner.SignRecord above takes
        // the Android folder itself.
        Assert.Equal(0, PackCommandLine.Run(["sign-record", Path.GetDirectoryName(Releases.ServedDir)!, "--signing-key", Releases.KeyFile("first"), "--expires", "30"], output, error));
        Retry();
        FramesWhileWaiting(() => Launched);
        // Compared with the served folder and not the build folder, because signing again changed
        // only the served statement.
        Assert.Equal(File.ReadAllBytes(Path.Combine(Releases.ServedDir, "release.txt")), File.ReadAllBytes(Installed("release.txt")));
    }

    [Fact]
    public void A_device_two_rotations_behind_follows_the_chain_and_runs_the_code_of_the_newest_key()
    {
        // The application ships the first key; 1.0.3 rotated from the first to the second and
        // 1.0.4 from the second to the third. The device never sees 1.0.3, so it has to follow
        // both steps from what 1.0.4 serves.
        Releases.Serve("1.0.4");
        CreateLauncher(bundleMode: true, isUpdate: true);

        FramesWhileWaiting(() => Launched);

        Assert.Equal(SignedReleases.TextOf("1.0.4"), LanguageManager.Instance.GetText("UI_UPDATE_TIP1", 1));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Releases.ServerDir("1.0.4"), "release.txt")), File.ReadAllBytes(Installed("release.txt")));
    }

    [Fact]
    public void Once_a_device_follows_a_rotation_a_record_signed_by_the_retired_key_is_refused()
    {
        Install("1.0.4");
        // 1.0.5 was built on 1.0.4, so its sequence is higher, and its key is the one the
        // application ships. Only the rotation the device has already followed rules it out.
        Releases.Serve("1.0.5");

        var shown = UpdateUntilBox();
        Assert.Equal(Text("UI_UPDATE_MSG_CONTEXT6"), shown);

        Assert.True(Logged("is not signed by the key this device trusts"));
        Assert.False(Releases.Requested("files.pakres"));
        Assert.Contains("\"1.0.4\"", File.ReadAllText(Installed("version.txt")));
    }

    /// <summary>Gives the manifest's entry of <paramref name="name"/> the CRC and size it has in another release's manifest.</summary>
    private static void TakeEntry(string manifest, string otherRelease, string name)
    {
        // Single throws when the name is missing or listed twice, so a wrong bundle name fails the
        // test instead of leaving the manifest unchanged.
        var other = ReleaseManifest.Read(Path.Combine(otherRelease, "files.pakres")).files.Single(f => f.fileName == name);
        RewriteManifest(manifest, files =>
        {
            var entry = files.Single(f => f.fileName == name);
            entry.crc = other.crc;
            entry.size = other.size;
        });
    }

    /// <summary>
    /// Lets the caller edit the file list in place, then writes the manifest back as a new bundle
    /// at the same path. The result is well formed, so what the launcher refuses is its content and
    /// not a broken container.
    /// </summary>
    private static void RewriteManifest(string path, Action<List<ResourceFile>> change)
    {
        var manifest = ReleaseManifest.Read(path);
        manifest.Name = "game";
        change(manifest.files);
        var writer = new AssetBundleWriter();
        writer.AddDataAsset(manifest);
        File.Delete(path);
        writer.Write(path);
    }

    /// <summary>Changes bytes in the middle of a file, then its last four so that its CRC-32 and length are those of the original.</summary>
    private static void ReplaceKeepingCrc(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var target = Crc32.HashToUInt32(bytes);
        // XOR with a nonzero value changes each of the sixteen bytes. The file must have at least
        // 40 bytes, or this range would run into the last four, which are overwritten below.
        for (var i = bytes.Length / 2; i < bytes.Length / 2 + 16; i++)
        {
            bytes[i] ^= 0x5A;
        }

        // CRC-32 is linear: the register after the prefix and the wanted one fix the four bytes that lead from one to the other.
        var table = new uint[256];
        var byTopByte = new int[256];
        // Builds the usual byte table of the reflected CRC-32 and its inverse by top byte. The
        // inverse works because the 256 entries have different top bytes: table[1] is 0x77073096,
        // so byTopByte[0x77] is 1.
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
            byTopByte[c >> 24] = (int)n;
        }

        // The published CRC is the register with its bits inverted, so inverting it again gives
        // the register after the changed prefix; the next line does the same for the CRC to reach.
        var register = ~Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4));
        var wanted = ~target;
        for (var k = 0; k < 4; k++)
        {
            // Undoes one byte step per turn. Going forward, the register becomes table[index] ^
            // (register >> 8), and the shifted part has a zero top byte, so the top byte alone
            // reveals the index. The index is the old low byte XORed with the data byte, and it is
            // kept in the low byte.
            var index = byTopByte[wanted >> 24];
            wanted = ((wanted ^ table[index]) << 8) | (uint)index;
        }

        // After four turns, wanted is the starting register XORed with the four data bytes, so XOR
        // with the real register leaves those bytes. They are written little-endian because the
        // reflected CRC takes the low byte first.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), wanted ^ register);
        Assert.Equal(target, Crc32.HashToUInt32(bytes));
        File.WriteAllBytes(path, bytes);
    }
}
