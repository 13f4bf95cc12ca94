/*
 * Gives ad tests a controlled setting in which time moves only when the test changes a field and
 * the mediation SDK is switched to synchronous answers. The tests built on it register settings
 * first, then make a facade with child adapters, then start it, so the settings resource exists
 * before the facade does. Private engine fields are filled by reflection, which ties these helpers
 * to the exact field names.
 */
using System.Reflection;
using Platform;
using Platform.Sdk;
using TolvarEngine;
using TolvarEngine.Ads;

namespace Zephan.Tests.services.Ads;

/// <summary>A fresh engine, a device clock the test moves, an InternetTime on device time, and helpers that build
/// an ad facade with its adapters below it.</summary>
public abstract class AdsTestBase : ZephanTestBase
{
    protected DateTime _now = new(2026, 12, 17, 12, 0, 0, DateTimeKind.Utc);

    protected AdsTestBase()
    {
        // The lambda reads the field on each call, so assigning _now in a test moves device time
        // at once.
        DeviceClock.Override(() => _now);
        var clockObject = new SceneObject("Clock");
        // The object stays inactive until both fields are set, so code that runs on activation
        // already finds device time and manual initialisation.
        clockObject.SetActive(false);
        var clock = clockObject.AddComponent<InternetTime>();
        clock._useDeviceTime = true;
        clock._initType = EInitializeType.MANUAL;
        clockObject.SetActive(true);
        AdMediationSdk.Synchronous = true;
        AdMediationSdk.FullScreenAdSeconds = 0f;
    }

    public override void Dispose()
    {
        // The override is static and its lambda holds this instance; it is dropped here so that
        // later tests do not read this test's clock.
        DeviceClock.Override(null);
        base.Dispose();
    }

    protected static void SetField(object target, string name, object? value)
    {
        // Climbs from the runtime type through its bases, because GetField on a derived type does
        // not return private fields declared in a base class.
        for (Type? t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (f != null)
            {
                f.SetValue(target, value);
                return;
            }
        }
        // A renamed field stops the test here instead of leaving a default value in place
        // unnoticed.
        throw new MissingFieldException(target.GetType().Name, name);
    }

    /// <summary>
    /// Returns the settings so a caller can still adjust them after registration and before it
    /// makes a facade.
    /// </summary>
    protected static AdFacade.Settings RegisterSettings(params AdPlacementDefinition[] placements)
    {
        var settings = new AdFacade.Settings { _adPlacements = placements };
        var asset = DataAsset.CreateInstance<AdFacadeSettings>();
        asset.Name = AdFacadeSettings.RESOURCE_NAME;
        SetField(asset, "_data", settings);
        Resources.Register(AdFacadeSettings.RESOURCE_NAME, asset);
        return settings;
    }

    /// <summary>
    /// One placement for each ad type the tests use; they refer to these by id, such as "inter" and
    /// "rv".
    /// </summary>
    protected static readonly AdPlacementDefinition[] PLACEMENTS =
    {
        new("inter", EAdType.INTERSTITIAL),
        new("rv", EAdType.REWARD_VIDEO),
        new("banner", EAdType.BANNER),
        new("wall", EAdType.OFFERWALL),
    };

    /// <summary>A facade object with one child per adapter; the adapters named in <paramref name="main"/> are main adapters.</summary>
    protected static AdFacade MakeFacade(out SceneObject root, params (string name, Type type, bool main)[] adapters)
    {
        root = new SceneObject("Ads");
        var facade = root.AddComponent<AdFacade>();
        var mains = new List<SceneObject?>();
        foreach (var (name, type, main) in adapters)
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(root.Transform);
            child.AddComponent(type);
            if (main)
            {
                mains.Add(child);
            }
        }
        // Stored after the facade component was added, so the list is ready for Start but not for
        // code that runs inside AddComponent.
        SetField(facade, "_mainAdSystems", mains.ToArray());
        return facade;
    }

    protected static T Adapter<T>(SceneObject root, string name) where T : class =>
        root.Transform.Find(name)!.SceneObject.GetComponent<T>()!;

    /// <summary>Starts the facade as its start-up job would.</summary>
    protected static void Start(AdFacade facade) => facade.OnStartInitialising();
}
