/*
 * Loads small generated scenes whose NavSurface components ask for known numbers of cells, then
 * checks which of them get built. SurfaceScene writes the JSON, Load feeds it to SceneManager, and
 * Surface fetches a component by its object name. Refusals are read from IsBuilt and from the
 * errors in the inherited log. Freed cells are claimed by calling Build again on the refused
 * surface.
 */
namespace Platform.Tests.Navigation;

/// <summary>Surfaces share a cell budget per scene and per process: a few bytes of scene content cannot make the
/// navigation claim hundreds of megabytes, and a surface over the budget is refused with a logged error.</summary>
public class NavSurfaceBudgetTests : EngineTestBase
{
    /// <summary>
    /// Makes one square surface per size, named S0, S1 and so on. With a cell size of 1, a side of
    /// 1500 asks for 1500 x 1500 = 2,250,000 cells.
    /// </summary>
    private static string SurfaceScene(params float[] sizes) =>
        "{ \"objects\": [ " + string.Join(", ", sizes.Select((size, i) =>
            "{ \"name\": \"S" + i + "\", \"components\": [ { \"type\": \"NavSurface\", \"fields\": { \"_cellSize\": 1, \"_rects\": [ { \"_min\": [0, 0], \"_max\": [" + size + ", " + size + "] } ] } } ] }")) + " ] }";

    /// <summary>
    /// The source answers only for this name, and it is removed even when loading throws, so later
    /// loads don't see it.
    /// </summary>
    private static Scene Load(string name, string json, ELoadSceneMode mode = ELoadSceneMode.Single)
    {
        SceneManager.DSceneSource source = n => n == name ? json : null;
        SceneManager.AddSceneSource(source);
        try
        {
            return SceneManager.LoadScene(name, mode)!;
        }
        finally
        {
            SceneManager.RemoveSceneSource(source);
        }
    }

    private static NavSurface Surface(string objectName) => SceneObject.Find(objectName)!.GetComponent<NavSurface>()!;

    [Fact]
    public void One_surface_over_the_scene_budget_is_refused()
    {
        Load("Huge", SurfaceScene(1500f));
        Assert.False(Surface("S0").IsBuilt);
        Assert.Contains(_log.Errors, e => e.StartsWith("NavSurface S0: 1500 x 1500 cells is too many", StringComparison.Ordinal));
        Assert.False(NavMesh.SamplePosition(new System.Numerics.Vector3(5f, 0f, 5f), out _, 1f, NavMesh.ALL_AREAS));
    }

    [Fact]
    public void Surfaces_of_one_scene_share_its_budget_and_a_destroyed_one_gives_its_cells_back()
    {
        // A surface here takes 640,000 cells. The first fits, but the two together, 1,280,000,
        // exceed the scene's share.
        Load("Pair", SurfaceScene(800f, 800f));
        Assert.True(Surface("S0").IsBuilt);
        Assert.False(Surface("S1").IsBuilt);
        Assert.Contains(_log.Errors, e => e.StartsWith("NavSurface S1: 800 x 800 cells is too many", StringComparison.Ordinal));

        // Destruction has to be immediate: the cells must be back before Build runs on the next
        // line.
        EngineObject.DestroyImmediate(SceneObject.Find("S0"));
        Surface("S1").Build();
        Assert.True(Surface("S1").IsBuilt);
    }

    [Fact]
    public void Surfaces_of_all_scenes_share_the_process_budget()
    {
        Load("A", SurfaceScene(900f));
        Load("B", SurfaceScene(900f), ELoadSceneMode.Additive);
        Load("C", SurfaceScene(900f), ELoadSceneMode.Additive);
        // A scene of 810,000 cells fits its own budget. Two make 1,620,000 and fit the process,
        // while a third would make 2,430,000 and is refused.
        var built = SceneObject.FindObjectsOfType<NavSurface>().Count(s => s.IsBuilt);
        Assert.Equal(2, built);
        Assert.Single(_log.Errors, e => e.Contains("cells is too many"));

        // Unloading a scene frees its surfaces' cells.
        SceneManager.UnloadSceneAsync("A");
        // Single also checks that exactly one live surface is still unbuilt after the unload.
        var refused = SceneObject.FindObjectsOfType<NavSurface>().Single(s => !s.IsBuilt);
        refused.Build();
        Assert.True(refused.IsBuilt);
    }
}
