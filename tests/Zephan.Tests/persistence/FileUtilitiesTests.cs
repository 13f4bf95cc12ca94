using System.Security.Cryptography;
using System.Text;
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Persistence;

public class FileUtilitiesTests : ZephanTestBase
{
    /// <summary>
    /// Only builds the path and creates nothing, so a test can name folders that do not exist yet
    /// and check whether the helper makes them.
    /// </summary>
    private string P(params string[] parts) => Path.Combine(new[] { _dataDir }.Concat(parts).ToArray());

    /// <summary>
    /// The result has exactly three slashes after the scheme whether or not the path starts with
    /// one, and null is treated as an empty path.
    /// </summary>
    [Theory]
    [InlineData("/data/x.txt", "file:///data/x.txt")]
    [InlineData("C:/x.txt", "file:///C:/x.txt")]
    [InlineData("", "file:///")]
    [InlineData(null, "file:///")]
    public void Local_file_urls(string? path, string url) => Assert.Equal(url, FileHelper.AddLocalFileUrlScheme(path));

    /// <summary>
    /// The action's answer is added to the normal step of one line. 0 visits each line, 1 skips the
    /// next one, and -1 stays at the same index, which is right after removing the current line
    /// because the next has moved into its place. Removing every line this way still ends the loop
    /// and saves an empty file.
    /// </summary>
    [Theory]
    [InlineData(0, "a,b,c,d,e", "a,b,c,d,e")]
    [InlineData(1, "a,c,e", "a,b,c,d,e")]
    [InlineData(-1, "a,b,c,d,e", "")]
    public void ForEachLine_skips_as_the_action_answers(int answer, string visited, string saved)
    {
        string file = P("lines.txt");
        File.WriteAllLines(file, new[] { "a", "b", "c", "d", "e" });
        var seen = new List<string>();
        FileHelper.ForEachLine(file, (lines, i) =>
        {
            seen.Add(lines[i]);
            if (answer < 0)
            {
                lines.RemoveAt(i);
            }
            // The out folder does not exist beforehand, so saving also has to create it.
            return answer;
        }, P("out", "saved.txt"));
        Assert.Equal(visited, string.Join(",", seen));
        Assert.Equal(saved, string.Join(",", File.ReadAllLines(P("out", "saved.txt"))));
    }

    [Fact]
    public void ForEachLine_of_a_missing_file_logs_and_passes_the_failure_on()
    {
        // The read fails before the action is needed, so null can be passed for it. ThrowsAny is
        // used because the actual exception may be a subclass of IOException, such as
        // FileNotFoundException.
        Assert.ThrowsAny<IOException>(() => FileHelper.ForEachLine(P("none.txt"), null, null));
        Assert.Contains("Failed to read file: " + P("none.txt"), _log.Errors);
    }

    [Fact]
    public void Safe_operations_answer_instead_of_failing()
    {
        File.WriteAllText(P("a.txt"), "A");
        File.WriteAllText(P("b.txt"), "B");
        // Copy and move refuse an existing target and leave it as it was, but create missing
        // target folders. The refused move also leaves a.txt in place, which the next move depends
        // on.
        Assert.False(FileHelper.SafeCopyFile(P("a.txt"), P("b.txt")));
        Assert.Equal("B", File.ReadAllText(P("b.txt")));
        Assert.True(FileHelper.SafeCopyFile(P("a.txt"), P("deep", "c.txt")));
        Assert.False(FileHelper.SafeMoveFile(P("a.txt"), P("b.txt")));
        Assert.True(FileHelper.SafeMoveFile(P("a.txt"), P("moved", "a.txt")));
        // Deleting a file that is already absent counts as success, even when its folder is
        // missing too, whereas deleting an absent directory answers false.
        Assert.True(FileHelper.SafeDeleteFile(P("missing.txt")));
        Assert.True(FileHelper.SafeDeleteFile(P("nofolder", "missing.txt")));
        Assert.False(FileHelper.SafeDeleteDirectory(P("nofolder"), true));

        Directory.CreateDirectory(P("from"));
        File.WriteAllText(P("from", "new.txt"), "new");
        Directory.CreateDirectory(P("to"));
        File.WriteAllText(P("to", "old.txt"), "old");
        // An existing target directory is replaced and not merged: old.txt must be gone
        // afterwards, along with the source folder.
        Assert.True(FileHelper.SafeMoveDirectory(P("from"), P("to")));
        Assert.Equal(new[] { "new.txt" }, Directory.GetFiles(P("to")).Select(Path.GetFileName));
        Assert.False(Directory.Exists(P("from")));
    }

    [Fact]
    public void Directory_copy_with_a_renaming_filter_and_contents_move()
    {
        Directory.CreateDirectory(P("src", "sub"));
        File.WriteAllText(P("src", "keep.txt"), "k");
        File.WriteAllText(P("src", "skip.log"), "s");
        File.WriteAllText(P("src", "sub", "inner.txt"), "i");
        // The filter gets the name by reference, so it can both reject a file by returning false
        // and rename the copy by assigning to it. It is applied to files at every depth but not to
        // folders, which is why sub keeps its name while inner.txt becomes copy_inner.txt.
        FileHelper.DirectoryCopy(P("src"), P("dst"), true, (ref string name) =>
        {
            if (name.EndsWith(".log"))
            {
                return false;
            }
            name = "copy_" + name;
            return true;
        });
        Assert.True(File.Exists(P("dst", "copy_keep.txt")));
        Assert.False(File.Exists(P("dst", "copy_skip.log")));
        Assert.True(File.Exists(P("dst", "sub", "copy_inner.txt")));

        Directory.CreateDirectory(P("dest2"));
        File.WriteAllText(P("dest2", "keep.txt"), "there");
        // Here, unlike in a whole-directory move, the target's own files win: the clashing
        // keep.txt stays in the source while everything else moves across. The earlier copy left
        // src complete, so it can serve again as the source.
        FileHelper.SafeMoveDirectoryContents(P("src"), P("dest2"));
        Assert.Equal("there", File.ReadAllText(P("dest2", "keep.txt")));
        Assert.True(File.Exists(P("src", "keep.txt")));
        Assert.True(File.Exists(P("dest2", "skip.log")));
        Assert.True(File.Exists(P("dest2", "sub", "inner.txt")));
    }

    [Fact]
    public void Text_files_are_written_without_a_byte_order_mark_into_new_folders()
    {
        FileHelper.WriteTextFile(P("w", "x", "t.txt"), "é");
        // These two bytes are the UTF-8 form of é; a byte order mark would put three more in
        // front.
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, File.ReadAllBytes(P("w", "x", "t.txt")));
        FileHelper.WriteTextFile(P("w", "lines.txt"), new[] { "1", "2" });
        // Each line ends in a bare \n, the last one included, whatever the platform's own line
        // ending is.
        Assert.Equal("1\n2\n", File.ReadAllText(P("w", "lines.txt")));
        // A rooted part discards what comes before it, as Path.Combine does, so "x" disappears.
        Assert.Equal("/a/b/c", FileHelper.CombinePaths("x", "/a", "b", "c"));

        var found = new List<string>();
        // The walk covers only the folder itself, so t.txt inside x is not reported. A folder that
        // does not exist yields no calls and no exception.
        FileHelper.ForEachFileInDirectory(P("w"), f => found.Add(f.Name), f => f.Extension == ".txt");
        FileHelper.ForEachSubDirectory(P("w"), d => found.Add(d.Name));
        FileHelper.ForEachFileInDirectory(P("nothing"), f => found.Add(f.Name));
        Assert.Equal(new[] { "lines.txt", "x" }, found);
    }

    [Fact]
    public void Boot_parameters_are_none_and_the_web_job_finishes_at_once()
    {
        Assert.Null(BootParams.GetBootParam("lang", true));
        // The call's result is unused; reading _pInstance makes sure the initialisation facade
        // exists before the job component is added.
        InitialisationFacade._pInstance!.ToString();
        var job = new SceneObject("Boot").AddComponent<WebGLBootParams>();
        Frame();
        Assert.Equal(InitialisationState.FINISHED, job._pInitialisationState);
        Assert.Equal("lang=EN", job._pEditorBootParams);
        Assert.False(UwpUtils._pIsDeviceMobile || UwpUtils._pIsDeviceDesktop);
    }

    /// <summary>
    /// Addresses are percent-decoded before they are judged, so an encoded "..%2F" is caught just
    /// like a plain one. Web addresses pass through decoded, and relative ones are placed below the
    /// data folder. A path that climbs out of that folder, or is absolute, gives an empty string
    /// and exactly one logged error.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/a%20b", "http://example.com/a b")]
    [InlineData("level%20one.json", "{data}/level one.json")]
    [InlineData("levels/one.json", "{data}/levels/one.json")]
    [InlineData("..%2F..%2Fetc%2Fpasswd", "")]
    [InlineData("levels/../../secret", "")]
    [InlineData("%2Fetc%2Fpasswd", "")]
    public void Boot_parameter_addresses_stay_inside_the_data_folder(string url, string expected)
    {
        // The method is private and static, so it is found by its name as text; a rename shows up
        // only when this test runs.
        var validate = typeof(BootParams).GetMethod("ValidateURL", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        string answer = (string)validate.Invoke(null, new object[] { url })!;
        // The data path may itself contain %20, and the answer comes back decoded, so the expected
        // text is decoded in the same way.
        Assert.Equal(expected.Replace("{data}", BootParams.FULL_DATA_PATH.Replace("%20", " "), StringComparison.Ordinal), answer);
        Assert.Equal(expected.Length == 0 ? 1 : 0, _log.Errors.Count());
    }

    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>
    /// The two behaviours fall back to the Android id in opposite cases. The old one does so when
    /// the telephony id is empty, but not when reading it fails; the new one does so when reading
    /// fails, but not when the id is merely empty. An empty expected value means that neither
    /// source was used.
    /// </summary>
    [Theory]
    [InlineData(true, "imei-1", false, "aid", "imei-1")]
    [InlineData(true, "", false, "aid", "aid")]
    [InlineData(true, null, true, "aid", "")]
    [InlineData(false, "", false, "aid", "")]
    [InlineData(false, null, true, "aid", "aid")]
    public void Device_id_sources_follow_the_old_or_new_behaviour(bool oldBehaviour, string? imei, bool imeiFails, string androidId, string expected)
    {
        AndroidServicesStandIn.TelephonyDeviceId = imei;
        AndroidServicesStandIn.TelephonyDeviceIdFails = imeiFails;
        AndroidServicesStandIn.AndroidId = androidId;
        string id = AndroidUtils.GetDeviceUniqueIdentifier_ReadPhoneState(oldBehaviour);
        // Nothing found: the stored random id stands in for the hardware address.
        Assert.Equal(Md5(expected.Length > 0 ? expected : StoredDeviceId.Value), id);
        Assert.Matches("^[0-9a-f]{32}$", id);
    }

    [Fact]
    public void The_stored_device_id_is_made_once_kept_across_runs_and_shared_with_the_sdk_identity()
    {
        string first = StoredDeviceId.Value;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(StoredDeviceId.FilePath));
        Assert.Equal(first, Platform.Sdk.DeviceIdentity.UniqueIdentifier);

        // This text is not 32 hex digits, so after switching to another folder and back the id
        // must be a newly made one, neither the garbage nor the first value.
        File.WriteAllText(StoredDeviceId.FilePath, "garbage");
        string other = Path.Combine(_dataDir, "other");
        DataFolders.Override(other);
        string second = StoredDeviceId.Value;
        Assert.NotEqual(first, second);
        DataFolders.Override(_dataDir);
        string renewed = StoredDeviceId.Value;
        Assert.Matches("^[0-9a-f]{32}$", renewed);
        Assert.NotEqual(first, renewed);
    }

    [Fact]
    public void Permissions_and_notifications_go_through_the_bridge()
    {
        AndroidServicesStandIn.IsGranted = p => p == "CAMERA";
        Assert.True(AndroidUtils.IsPermissionGranted("CAMERA"));
        Assert.False(AndroidUtils.IsPermissionGranted("CONTACTS"));
        AndroidUtils.RequestPermissions(new List<string> { "A", "B" }, 7);
        // The log line names only the first permission and shortens the rest to "...", while the
        // count gives the full number.
        Assert.Contains("[AndroidUtils] Calling requestPermissions with 2 perms (A, ...), and request ID 7", _log.Infos);
        Assert.Equal(7, AndroidServicesStandIn.PermissionRequests.Single().RequestId);
        Assert.True(AndroidUtils.AreNotificationsEnabled());
        // Without the bridge the question cannot be answered, and the call throws instead of
        // returning a default.
        AndroidServicesStandIn.BridgeAvailable = false;
        Assert.Throws<InvalidOperationException>(() => AndroidUtils.AreNotificationsEnabled());
    }
}
