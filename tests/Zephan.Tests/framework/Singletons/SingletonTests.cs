/*
 * Checks how the singleton base classes find, create, initialise and give up their one instance,
 * together with the asset reference, Facades and the Singleton guard. The getter _pInstance drives
 * most tests: it takes an instance from the scene, clones a resource or creates a new object, and
 * the probes count how often initialisation ran. Static counters and the content root outlive a
 * test, so the constructor resets the former and Dispose restores the latter. Frame lets the
 * engine advance before the effects of a destruction are checked.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Framework;

public class SingletonTests : ZephanTestBase
{
    /// <summary>
    /// Taken when the test object is built, before a test can point the root at its own folder.
    /// </summary>
    private readonly string _contentRoot = ContentPaths.Root;

    /// <summary>
    /// xUnit runs this before each test. Without it the counts of 1 and 2 expected below would
    /// include initialisations from earlier tests.
    /// </summary>
    public SingletonTests()
    {
        CreatedProbe.s_initCount = 0;
        FoundProbe.s_initCount = 0;
        ClonedProbe.s_initCount = 0;
        RenewableProbe.s_initCount = 0;
        ProbeScriptable.s_initCount = 0;
        AsksForFoundProbe.s_seen = null;
    }

    public override void Dispose()
    {
        ContentPaths.Root = _contentRoot;
        base.Dispose();
    }

    [Fact]
    public void Created_when_nowhere_else_named_after_full_type_name_initialised_once_and_kept()
    {
        var first = CreatedProbe._pInstance;
        var second = CreatedProbe._pInstance;

        Assert.True(first != null);
        Assert.Same(first, second);
        // The full type name, namespace included, shows that the object was made by the getter and
        // not found in a scene or cloned.
        Assert.Equal(typeof(CreatedProbe).FullName, first!.SceneObject.Name);
        Assert.Equal("DontDestroyOnLoad", first.SceneObject.Scene!.Name);
        Assert.Equal(1, CreatedProbe.s_initCount);
        Assert.True(CreatedProbe._pIsInitialised);
        Assert.Single(EngineObject.FindObjectsOfType<CreatedProbe>());
    }

    [Fact]
    public void Found_in_scene_before_its_own_creation_hook_is_registered_and_initialised_by_the_getter()
    {
        TestScenes.Load("Found", """
            { "objects": [
              { "name": "Asker", "components": [ { "type": "AsksForFoundProbe" } ] },
              { "name": "Holder", "components": [ { "type": "FoundProbe" } ] } ] }
            """);

        // Asker stands before Holder in the scene, so its Awake calls the getter while the probe's
        // own hook has not yet run. The getter must find the probe in the scene instead of
        // creating a second one.
        Assert.True(AsksForFoundProbe.s_seen != null);
        Assert.Equal("Holder", AsksForFoundProbe.s_seen!.SceneObject.Name);
        Assert.Same(AsksForFoundProbe.s_seen, FoundProbe._pInstance);
        // The probe's own hook runs later and must not initialise it again.
        Assert.Equal(1, FoundProbe.s_initCount);
        Assert.Single(EngineObject.FindObjectsOfType<FoundProbe>());
    }

    [Fact]
    public void Cloned_from_the_resource_named_after_the_type()
    {
        string root = Path.Combine(_dataDir, "content");
        Directory.CreateDirectory(Path.Combine(root, "resources"));
        // The file name must equal the type name, since that is how the getter finds the resource.
        // The root is switched only after the file exists and before the first access.
        File.WriteAllText(Path.Combine(root, "resources", "ClonedProbe.json"), """
            { "template": { "name": "ClonedProbe", "components": [ { "type": "ClonedProbe", "fields": { "_marker": 7 } } ] } }
            """);
        ContentPaths.Root = root;

        var inst = ClonedProbe._pInstance;

        Assert.True(inst != null);
        Assert.Equal(7, inst!._marker);
        // The suffix marks a clone, and the 7 above can only come from the file.
        Assert.Equal("ClonedProbe (Clone)", inst.SceneObject.Name);
        Assert.Equal(1, ClonedProbe.s_initCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_copy_is_destroyed_with_its_object_unless_the_registered_instance_accepts_it(bool accept)
    {
        var registered = CreatedProbe._pInstance!;
        registered._acceptDuplicates = accept;

        var copyObject = new SceneObject("Copy");
        var copy = copyObject.AddComponent<CreatedProbe>();
        // The copy is judged after a frame has passed, when a refused one is gone together with
        // its object.
        Frame();

        // An engine object converts to false once destroyed. If refused, both object and copy are
        // gone; if accepted, both live on, but the registered instance stays the answer either
        // way.
        Assert.Equal(accept, (bool)copyObject);
        Assert.Equal(accept, (bool)copy);
        Assert.Same(registered, CreatedProbe._pInstance);
        Assert.Equal(1, CreatedProbe.s_initCount);
        // Refusing a copy is normal, so it must log neither a warning nor an error.
        Assert.DoesNotContain(_log.Entries, e => e.Kind != ELogType.Info);
    }

    [Fact]
    public void After_final_destruction_nothing_is_answered_also_in_later_scenes()
    {
        var inst = CreatedProbe._pInstance!;
        // CreatedProbe does not allow its own destruction, so losing the instance is final: the
        // getter creates no replacement, and a copy in a later scene is not taken up. The count
        // therefore stays at 1.
        EngineObject.Destroy(inst.SceneObject);
        Frame();

        Assert.False(CreatedProbe._pExists);
        Assert.True(CreatedProbe._pInstance == null);
        TestScenes.Load("Later", """{ "objects": [ { "name": "Holder", "components": [ { "type": "CreatedProbe" } ] } ] }""");
        Assert.True(CreatedProbe._pInstance == null);
        Assert.False(CreatedProbe._pExists);
        Assert.Equal(1, CreatedProbe.s_initCount);
    }

    [Fact]
    public void Allowed_destruction_lets_the_next_access_create_and_initialise_again()
    {
        var first = RenewableProbe._pInstance!;
        // RenewableProbe sets _allowBeingDestroyed, so the next access starts afresh with a
        // different object and a second initialisation.
        EngineObject.Destroy(first.SceneObject);
        Frame();
        Assert.False(RenewableProbe._pExists);

        var second = RenewableProbe._pInstance;

        Assert.True(second != null);
        Assert.NotSame(first, second);
        Assert.Equal(2, RenewableProbe.s_initCount);
    }

    [Fact]
    public void Without_auto_initialise_the_getter_reports_and_answers_the_instance_uninitialised()
    {
        var inst = ManualProbe._pInstance;

        // The error does not stop the getter: it still creates and answers an instance, only
        // uninitialised.
        Assert.True(inst != null);
        Assert.False(ManualProbe._pIsInitialised);
        Assert.Contains(typeof(ManualProbe).FullName + " was not initialised before it's instance was accessed!", _log.Errors);
    }

    [Fact]
    public void Scriptable_singleton_without_any_asset_warns_and_answers_a_blank_asset_once()
    {
        var first = ProbeScriptable._pInstance;
        var second = ProbeScriptable._pInstance;

        Assert.True(first != null);
        // The blank asset is kept after the first access, so the second one neither makes nor
        // initialises another.
        Assert.Same(first, second);
        Assert.Equal(1, ProbeScriptable.s_initCount);
        Assert.Contains("TolvarScriptableSingleton instance of type [" + typeof(ProbeScriptable).FullName +
            "] couldn't be found. Does it exist? Is it in a Resources folder, or has it been added to the TolvarScriptableObjectReference?", _log.Warnings);
    }

    [Fact]
    public void Asset_reference_answers_the_first_asset_of_the_type_or_a_derived_one()
    {
        var b = DataAsset.CreateInstance<ProbeAssetB>();
        var a2 = DataAsset.CreateInstance<ProbeAssetA2>();
        var a = DataAsset.CreateInstance<ProbeAssetA>();
        var reference = new SceneObject("Refs").AddComponent<TolvarScriptableObjectReference>();
        // The order matters. A lookup for ProbeAssetA passes over b and answers a2, because a
        // derived asset fits and stands before a.
        reference._scriptableObjects = new DataAsset[] { b, a2, a };

        Assert.Same(a2, TolvarScriptableObjectReference.GetScriptableObject<ProbeAssetA>());
        Assert.Same(b, TolvarScriptableObjectReference.GetScriptableObject<ProbeAssetB>());
        Assert.Same(a2, TolvarScriptableObjectReference.GetScriptableObject<ProbeAssetA2>());
        Assert.Empty(TolvarScriptableObjectReference.GetAllScriptableObjects());
    }

    [Fact]
    public void Destroying_a_duplicate_asset_reference_keeps_the_registered_ones_assets()
    {
        var a = DataAsset.CreateInstance<ProbeAssetA>();
        var reference = new SceneObject("Refs").AddComponent<TolvarScriptableObjectReference>();
        reference._scriptableObjects = new DataAsset[] { a };
        Assert.Same(a, TolvarScriptableObjectReference.GetScriptableObject<ProbeAssetA>());

        // A second reference is removed as a duplicate, so the asset given to it never takes part
        // in lookups.
        var duplicate = new SceneObject("Refs2").AddComponent<TolvarScriptableObjectReference>();
        duplicate._scriptableObjects = new DataAsset[] { DataAsset.CreateInstance<ProbeAssetA>() };
        Frame();

        Assert.True(duplicate == null);
        Assert.Same(a, TolvarScriptableObjectReference.GetScriptableObject<ProbeAssetA>());
    }

    [Fact]
    public void Asset_lookups_answer_none_after_the_reference_is_finally_destroyed()
    {
        var reference = new SceneObject("Refs").AddComponent<TolvarScriptableObjectReference>();
        reference._scriptableObjects = new DataAsset[] { DataAsset.CreateInstance<ProbeAssetA>() };
        // Shows that the asset could be found beforehand, so the null at the end is due to the
        // destruction.
        Assert.True(TolvarScriptableObjectReference.GetScriptableObject<ProbeAssetA>() != null);

        EngineObject.Destroy(reference.SceneObject);
        Frame();

        Assert.True(TolvarScriptableObjectReference.GetScriptableObject<ProbeAssetA>() == null);
    }

    [Fact]
    public void Facades_warn_on_overwrite_keep_the_last_and_clear_silently()
    {
        var one = new SceneObject("One");
        var two = new SceneObject("Two");
        Facades<SceneObject>.Register(one);
        Facades<SceneObject>.Register(two);

        Assert.Same(two, Facades<SceneObject>.Instance);
        // The second registration replaces the first and logs a single warning with the full type
        // name.
        Assert.Equal(new[] { "Overwritten pre-existing singleton reference for Platform.SceneObject" }, _log.Warnings);

        // Registering null clears the slot without a warning, so the log still holds just the one
        // from before.
        Facades<SceneObject>.Register(null);
        Assert.Null(Facades<SceneObject>.Instance);
        Assert.Single(_log.Warnings);
    }

    [Fact]
    public void Facades_answer_none_for_a_destroyed_instance()
    {
        var o = new SceneObject("Gone");
        Facades<SceneObject>.Register(o);
        EngineObject.DestroyImmediate(o);

        // Assert.Null tests the reference itself and not the engine's equality, so a destroyed
        // object must be turned into a real null.
        Assert.Null(Facades<SceneObject>.Instance);
    }

    [Fact]
    public void Singleton_guard_sets_only_while_empty_and_unsets_only_with_its_instance()
    {
        var first = new object();
        var other = new object();
        var guard = new Singleton<object>();

        // Set refuses null and refuses a second instance while one is held. Unset works only with
        // the instance held, so a stranger cannot clear the slot.
        Assert.False(guard.Set(null));
        Assert.True(guard.Set(first));
        Assert.False(guard.Set(other));
        Assert.Same(first, guard._pInstance);
        Assert.False(guard.Unset(other));
        Assert.True(guard._pExists);
        // Assigning the property follows the same rule as Set: another instance is ignored while
        // the slot is full, and only null empties it.
        guard._pInstance = other;
        Assert.Same(first, guard._pInstance);
        guard._pInstance = null;
        Assert.False(guard._pExists);

        object? slot = null;
        Assert.True(Singleton<object>.Set(ref slot, first));
        // The static forms work on a variable of the caller, passed by reference. Unset with null
        // is refused and leaves the slot filled for the next line.
        Assert.False(Singleton<object>.Unset(ref slot, null));
        Assert.True(Singleton<object>.Unset(ref slot, first));
        Assert.Null(slot);
    }
}
