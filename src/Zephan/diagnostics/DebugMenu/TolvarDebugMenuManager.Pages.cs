/*
 * Builds the manager's own root pages and holds the actions behind their buttons.
 * RegisterRootPages, called once from Initialise, puts the pages into the static root list, from
 * which OnShow makes the main page's links. The asset report page has no info function: its
 * actions write their result to _pInfoText, where it stays until another action replaces it.
 */
using System.Globalization;
using System.Text;
using Platform;

public partial class TolvarDebugMenuManager
{
    public const string SYSTEM_INFO_MENU_NAME = "SYSTEM INFO";
    public const string BUILD_INFO_MENU_NAME = "BUILD INFO";
    public const string SCENE_HIERARCHY_MENU_NAME = "SCENE HIERARCHY";
    public const string SCENE_LOADER_MENU_NAME = "SCENE LOADER";
    public const string ASSET_REPORT_MENU_NAME = "ASSET REPORT";
    /// <summary>
    /// The time has dots because colons are not allowed in Windows file names. It is exact to one
    /// second, so two reports within the same second get the same path.
    /// </summary>
    public const string ASSET_REPORT_FILE_NAME_FORMAT = "asset_report_{0:dd-MM-yy_HH.mm.ss}.txt";
    public const int ASSET_SNAPSHOT_SLOTS = 3;

    private static readonly UTF8Encoding UTF8_NO_BOM = new(false);

    private void RegisterRootPages()
    {
        // The order of registration is the order of the links on the main page.
        RegisterRootDebugMenu(new TolvarDebugMenu_SystemInfo(SYSTEM_INFO_MENU_NAME));
        RegisterRootDebugMenu(new TolvarDebugMenu_BuildInfo(BUILD_INFO_MENU_NAME));
        RegisterRootDebugMenu(new TolvarDebugMenu_SceneHierarchy(SCENE_HIERARCHY_MENU_NAME));
        RegisterRootDebugMenu(CreateSceneLoaderMenu());
        AddAssetLoggerMenu();
    }

    /// <summary>One button per scene of the build, loading it in place of the loaded scenes.</summary>
    private static TolvarDebugMenu CreateSceneLoaderMenu()
    {
        var page = new TolvarDebugMenu(SCENE_LOADER_MENU_NAME);
        var scenes = SceneManager.BuildScenes;
        for (int i = 0; i < scenes.Count; i++)
        {
            // A for loop has one variable shared by all closures. Without this copy every button
            // would use its final value, scenes.Count, which is past the last scene.
            int buildIndex = i;
            page.AddButton(new TolvarDebugMenuButton(page, Path.GetFileNameWithoutExtension(scenes[i]),
                () => SceneManager.LoadScene(buildIndex, ELoadSceneMode.Single)));
        }
        return page;
    }

    private static void AddAssetLoggerMenu()
    {
        var page = new TolvarDebugMenu(ASSET_REPORT_MENU_NAME);
        page.AddButton(new TolvarDebugMenuButton(page, "Show asset report", () => page._pInfoText = AssetLogger.CreateSnapshot().ToString(false)));
        page.AddButton(new TolvarDebugMenuButton(page, "Save asset report to file", () => page._pInfoText = SaveAssetReport(DateTime.Now)));
        page.AddButton(new TolvarDebugMenuButton(page, "Unload unused assets", () => UnloadUnusedAssets(page)));
        for (int i = 0; i < ASSET_SNAPSHOT_SLOTS; i++)
        {
            // Copied for the closures, as with the scene buttons. Slots count from 0 in the logger
            // and from 1 in the labels, so slot 0 reads "Save snapshot 1".
            int slot = i;
            // The label is a function, so the refresh that follows a press shows the time of the
            // snapshot just saved.
            page.AddButton(new TolvarDebugMenuButton(page, () => GetSaveSnapshotButtonText(slot), () => AssetLogger.SaveSnapshot(slot)));
            page.AddButton(new TolvarDebugMenuButton(page, "Diff with snapshot " + (slot + 1), () =>
            {
                var diff = AssetLogger.GetDiffWithSavedSnapshot(slot);
                // An empty slot gives no diff, and the empty text then clears the info area.
                page._pInfoText = diff == null ? string.Empty : diff.ToString(true);
            }));
        }
        RegisterRootDebugMenu(page);
    }

    private static string GetSaveSnapshotButtonText(int slot)
    {
        var saved = AssetLogger.GetSavedSnapshot(slot);
        string text = "Save snapshot " + (slot + 1);
        return saved == null ? text : text + "\n" + saved._timeStamp.ToString("G", CultureInfo.CurrentCulture);
    }

    /// <summary>Writes a report into the data folder and says where; a write that did not land says so instead.</summary>
    internal static string SaveAssetReport(DateTime now)
    {
        // Made absolute so that it can be compared with the directory of the absolute path below.
        string folder = Path.GetFullPath(DataFolders.PersistentDataPath);
        // The invariant culture keeps the Gregorian calendar; another culture's calendar could put
        // a different year in the name.
        string fileName = string.Format(CultureInfo.InvariantCulture, ASSET_REPORT_FILE_NAME_FORMAT, now);
        string path = Path.GetFullPath(Path.Combine(folder, fileName));
        // The name comes from a fixed pattern; still, never write outside the data folder.
        if (!string.Equals(Path.GetDirectoryName(path), folder.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
        {
            Log.Error(LOG_TAG + "Asset report path leaves the data folder: " + path);
            return "File not saved: \"" + path + "\" is outside the data folder";
        }
        string report = AssetLogger.CreateSnapshot().ToString(false);
        // The call gives no result here, so WasWritten checks the file against the same report
        // string.
        FileHelper.WriteTextFile(path, report);
        if (!WasWritten(path, report))
        {
            Log.Error(LOG_TAG + "Asset report could not be written to " + path);
            return "File could not be saved to \"" + path + "\"";
        }
        return "File saved to \"" + path + "\"";
    }

    /// <summary>
    /// Compares sizes, not contents: the file must have exactly the UTF-8 byte count of the text,
    /// in which "é" counts as 2. A byte order mark or changed line endings would make it fail. IO
    /// and access errors count as not written; other exceptions pass through.
    /// </summary>
    private static bool WasWritten(string path, string contents)
    {
        try
        {
            return File.Exists(path) && new FileInfo(path).Length == UTF8_NO_BOM.GetByteCount(contents);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The release completes on the next frame; the count is taken then, so it is the real figure.</summary>
    private static void UnloadUnusedAssets(TolvarDebugMenu page)
    {
        // Has to be counted before the release is requested. With 120 assets before and 95 after,
        // the page reports 25; assets loaded in the meantime lower the figure.
        int before = LoadedAssets.CountAll();
        Resources.UnloadUnusedAssets().Completed += _ => page._pInfoText = "Assets unloaded: " + (before - LoadedAssets.CountAll());
    }
}
