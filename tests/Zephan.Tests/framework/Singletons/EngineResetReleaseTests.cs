using System.Runtime.CompilerServices;
using Platform;
using TolvarEngine;
using Zephan.Tests.Framework.Pools;
using Zephan.Tests.Framework.Spawners;

namespace Zephan.Tests.Framework;

/// <summary>Statics that cache a component let go of it when the engine resets, so a dropped run's objects
/// (and everything they reach) are not kept for the rest of the process.</summary>
public class EngineResetReleaseTests : ZephanTestBase
{
    public static TheoryData<string> Holders => new()
    {
        nameof(InternetTime), nameof(BasicEncryption), nameof(MainProfiler), nameof(TolvarDebugMenuManager),
        nameof(ThingPool), nameof(TestSingletonManager), nameof(DefaultSceneLoader),
    };

    [Theory]
    [MemberData(nameof(Holders))]
    public void An_engine_reset_lets_go_of_the_cached_instance(string holder)
    {
        var made = Make(holder);

        Engine.Reset();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(made.IsAlive, holder + "'s instance is still held after the reset");
    }

    // Not inlined, so no local of this frame keeps the object alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Make(string holder)
    {
        Component made = holder switch
        {
            nameof(InternetTime) => new SceneObject("Clock").AddComponent<InternetTime>(),
            nameof(BasicEncryption) => BasicEncryption.Instance,
            nameof(MainProfiler) => MainProfiler._pInstance,
            nameof(TolvarDebugMenuManager) => new SceneObject("Menu").AddComponent<TolvarDebugMenuManager>(),
            nameof(ThingPool) => ThingPool._pInstance,
            nameof(TestSingletonManager) => new SceneObject("Manager").AddComponent<TestSingletonManager>(),
            _ => LoadThroughTheDefaultLoader(),
        };
        Assert.True(made);
        return new WeakReference(made);
    }

    private static SceneLoader LoadThroughTheDefaultLoader()
    {
        Assert.True(DefaultSceneLoader.LoadLevel("Empty", isAsync: false));
        return EngineObject.FindObjectsOfType<SceneLoader>().Single();
    }
}
