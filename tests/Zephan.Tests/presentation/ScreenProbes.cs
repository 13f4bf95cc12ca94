/*
 * Doubles for the screen tests, driven by hand instead of by time. ScreenFixture.Make puts a
 * screen, and optionally a FakeTweener, on a new scene object and returns the screen with that
 * object inactive. The tweener only flips flags, so a tween stays in progress until Finish or
 * ForceEndTween clears it, and ProbeScreen logs its hooks in Calls in the order they ran.
 */
using System.Reflection;
using Platform;

namespace Zephan.Tests.Presentation;

/// <summary>A tweener whose tweens run until the test finishes them.</summary>
public sealed class FakeTweener : Component, IScreenTweener
{
    public bool AutoIn = true;
    public bool AutoOut = true;
    public bool InBlocking = true;
    public bool OutBlocking = true;
    public bool TweeningIn;
    public bool TweeningOut;
    /// <summary>
    /// Raised by ForceEndTween but not by Finish, so a test can tell a tween that was cut off from
    /// one that ended by itself.
    /// </summary>
    public int ForceEnds;

    public bool _pIsAutoTweenIn => AutoIn;

    public bool _pIsAutoTweenOut => AutoOut;

    public bool _pIsAutoTweenInBlocking => InBlocking;

    public bool _pIsAutoTweenOutBlocking => OutBlocking;

    public bool _pIsTweeningIn => TweeningIn;

    public bool _pIsTweeningOut => TweeningOut;

    public void BeginAutoTweenIn()
    {
        TweeningIn = true;
        TweeningOut = false;
    }

    public void BeginAutoTweenOut()
    {
        TweeningOut = true;
        TweeningIn = false;
    }

    public void ForceEndTween()
    {
        ForceEnds++;
        TweeningIn = false;
        TweeningOut = false;
    }

    public void Finish()
    {
        TweeningIn = false;
        TweeningOut = false;
    }
}

/// <summary>A screen that records its hooks and can handle the back key.</summary>
public class ProbeScreen : ScreenBase
{
    public readonly List<string> Calls = new();
    public bool HandleBack;

    protected override void OnScreenSoftShowComplete()
    {
        base.OnScreenSoftShowComplete();
        Calls.Add("softShow");
    }

    protected override void OnScreenSoftExitComplete()
    {
        base.OnScreenSoftExitComplete();
        Calls.Add("softExit");
    }

    /// <summary>
    /// The flag is raised but not cleared here, so with HandleBack false the result of the base
    /// call stands.
    /// </summary>
    public override void OnDeviceBackButtonPressed(ref bool isHandled)
    {
        base.OnDeviceBackButtonPressed(ref isHandled);
        Calls.Add("back");
        if (HandleBack)
        {
            isHandled = true;
        }
    }

    public void SetDepth(int depth) => _pDepth = depth;

    public float Alpha => _pAlpha;
}

public sealed class OtherProbeScreen : ProbeScreen
{
}

public sealed class TypedProbeScreen : ScreenBase<TypedProbeScreen>
{
}

internal static class ScreenFixture
{
    public static ProbeScreen Plain(string name) => Make<ProbeScreen>(name, out _, false);

    /// <summary>
    /// With withTweener false the out value is null despite its non-nullable type.
    /// </summary>
    public static T Make<T>(string name, out FakeTweener tweener, bool withTweener = true, Transform? parent = null) where T : ScreenBase
    {
        var obj = new SceneObject(name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        var screen = obj.AddComponent<T>();
        tweener = withTweener ? obj.AddComponent<FakeTweener>() : null!;
        obj.SetActive(false);
        return screen;
    }

    public static void SetField(object target, string name, object? value)
    {
        // Reflection does not return a base class's private fields from the derived type, so the
        // search climbs one level at a time and the most derived field of that name wins.
        for (var t = target.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (f != null)
            {
                f.SetValue(target, value);
                return;
            }
        }
        throw new ArgumentException("No field " + name);
    }
}
