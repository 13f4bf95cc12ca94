/*
 * Checks small framework types one by one: the auto event, the variant value container, purchase
 * costs with their button helper, and the resource-backed texture reference. Each test builds its
 * own objects, acts on them and compares text, counts or references, so tests can be read in
 * isolation. The purchase tests vary the cost type while the other data stays fixed, which shows
 * that the type picks the output. The texture test writes non-public fields through a reflection
 * helper at the end of the class.
 */
using System.Collections;
using System.Reflection;
using Platform;
using Platform.UI;
using TolvarEngine;

namespace Zephan.Tests.Framework.Generics;

public class GenericsTests : ZephanTestBase
{
    [Fact]
    public void AutoEventRunsPersistentThenOneShotHandlers()
    {
        var calls = new List<string>();
        var ev = new AutoEvent<int>();
        // The letter marks the slot and the number the raise, so the list shows both order and
        // lifetime: N1 follows P1, and no N2 appears because the first raise used up the one-shot
        // handler.
        ev._pOnEvent += a => calls.Add("P" + a);
        ev._pOnNextEvent += a => calls.Add("N" + a);
        ev.OnEvent(1);
        ev.OnEvent(2);
        Assert.Equal(new[] { "P1", "N1", "P2" }, calls);
    }

    [Fact]
    public void OneShotHandlerResubscribingWaitsForTheNextRaise()
    {
        // The handler puts itself back while the raise is still running. It must land in the list
        // for the next raise; if the running raise picked it up, calls would pass 1 at once or the
        // raise would not end.
        var ev = new AutoEvent();
        int calls = 0;
        void Handler()
        {
            calls++;
            ev._pOnNextEvent += Handler;
        }
        ev._pOnNextEvent += Handler;
        ev.OnEvent();
        Assert.Equal(1, calls);
        ev.OnEvent();
        Assert.Equal(2, calls);

        var both = new AutoEvent<string, int, bool, float>();
        var seen = new List<string>();
        Action<string, int, bool, float> h = (a, b, c, d) => seen.Add(a + b + c + d);
        // The same delegate sits in both slots, and one raise must call it once per slot, giving
        // two entries; slots are not merged by delegate equality.
        both._pOnEvent += h;
        both._pOnNextEvent += h;
        both.OnEvent("x", 1, true, 2.5f);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void AnyValueArraysAndObjects()
    {
        var arr = AnyValue.NewArray();
        arr.Add(AnyValue.NewSimple("a"));
        arr.Add(AnyValue.NewSimple("b"));
        Assert.True(arr.TryGetArrayLength(out int length));
        Assert.Equal(2, length);
        // Index 2 equals the length, so it is the first index out of range and must answer false
        // instead of throwing.
        Assert.False(arr.TryGetArrayElement(2, out _));
        Assert.True(arr.TryGetArrayElement(1, out var b) && b.TryGetSimpleValue(out var text) && text == "b");
        Assert.Equal(2, arr.Count);
        // The cast selects the non-generic enumerator, which is a separate interface method from
        // the generic one and needs its own check.
        IEnumerator elements = ((IEnumerable)arr).GetEnumerator();
        Assert.True(elements.MoveNext() && elements.Current is AnyValue);

        var obj = AnyValue.NewObject();
        obj["k"] = AnyValue.NewSimple("v");
        Assert.True(obj.TryGetObjectField("k", out var field) && field._pSimpleValue == "v");
        Assert.False(obj.TryGetObjectField("missing", out _));
        Assert.True(((ICollection<KeyValuePair<string, AnyValue>>)obj).Count == 1);
        IEnumerator untyped = ((IEnumerable)obj).GetEnumerator();
        Assert.True(untyped.MoveNext());
        Assert.IsType<KeyValuePair<string, AnyValue>>(untyped.Current);
        Assert.Equal(EAnyValueType.OBJECT, obj._pType);
        Assert.True(obj._pType.IsObject() && arr._pType.IsArray() && !obj._pType.IsSimple());
    }

    [Fact]
    public void NullAndSimpleValuesAnswerFalseAndHaveNoCount()
    {
        var simple = AnyValue.NewSimple("x");
        Assert.False(simple.TryGetObjectField("x", out _));
        // Try methods answer false on the wrong kind of value, but Count and enumeration have no
        // failure result to return, so they throw.
        Assert.Throws<NotImplementedException>(() => simple.Count);
        Assert.Throws<NotImplementedException>(() => ((IEnumerable)simple).GetEnumerator());

        var none = new AnyValue();
        Assert.Equal(EAnyValueType.NULL, none._pType);
        Assert.False(none.TryGetSimpleValue(out _));
        Assert.False(none.TryGetObjectField("a", out _));
        Assert.False(none.TryGetArrayLength(out int len));
        // A failed length query still sets the out value, to 0, so a loop bounded by it does
        // nothing.
        Assert.Equal(0, len);
        Assert.False(none.TryGetArrayElement(0, out _));
        Assert.Throws<NotImplementedException>(() => none.Count);
    }

    [Theory]
    [InlineData(PurchaseCost.EType.NULL, "NULL")]
    [InlineData(PurchaseCost.EType.SOFT_CURRENCY, "SOFT:50")]
    [InlineData(PurchaseCost.EType.HARD_CURRENCY, "HARD:50")]
    [InlineData(PurchaseCost.EType.REAL_CURRENCY, "REAL:gems_1")]
    [InlineData(PurchaseCost.EType.REWARD_VIDEO_AD, "RVAD:rv_shop")]
    public void PurchaseCostText(PurchaseCost.EType type, string expected)
    {
        // All payload fields are filled in every case, so a wrong branch would show: SOFT_CURRENCY
        // must give SOFT:50 and never gems_1 or rv_shop.
        var cost = new PurchaseCost { _pType = type, _pHardSoftCurrencyAmount = 50, _pRealCurrencyPurchaseId = "gems_1", _pRewardAdPlacementId = "rv_shop" };
        Assert.Equal(expected, cost.ToString());
    }

    [Fact]
    public void PurchaseCostTextOfAnUndefinedTypeFails()
    {
        // The cast makes a value with no enum name, which is why the message ends in the bare
        // number 9.
        var cost = new PurchaseCost { _pType = (PurchaseCost.EType)9 };
        Assert.Equal("Unhandled type: 9", Assert.Throws<InvalidOperationException>(() => cost.ToString()).Message);
        Assert.Equal("NULL", PurchaseCost.NULL.ToString());
    }

    [Theory]
    [InlineData(PurchaseCost.EType.HARD_CURRENCY, "50")]
    [InlineData(PurchaseCost.EType.REAL_CURRENCY, "$2.99")]
    [InlineData(PurchaseCost.EType.REWARD_VIDEO_AD, "Watch")]
    [InlineData(PurchaseCost.EType.NULL, "")]
    public void ButtonHelperDressesImagesAndText(PurchaseCost.EType type, string expectedText)
    {
        var root = new SceneObject("Button");
        // Three images meet two sprites in the hard currency case, so the third must end with an
        // empty sprite and be disabled.
        var images = Enumerable.Range(0, 3).Select(i => new SceneObject("I" + i).AddComponent<Image>()).ToArray();
        var text = root.AddComponent<Text>();
        // Old text lets the NULL case prove that the helper clears the label instead of leaving it
        // alone.
        text.Value = "old";
        // Only HARD_CURRENCY has an entry. The other types find no sprites, and all three images
        // must then be disabled.
        var sprites = new Dictionary<PurchaseCost.EType, string[]?> { [PurchaseCost.EType.HARD_CURRENCY] = new[] { "bg", "gem" } };
        var cost = new PurchaseCost { _pType = type, _pHardSoftCurrencyAmount = 50 };

        PurchaseCost.SetupPurchaseButtonHelper(images, sprites, text, cost, "Watch");

        Assert.Equal(expectedText, text.Value);
        if (type == PurchaseCost.EType.HARD_CURRENCY)
        {
            Assert.Equal(new[] { "bg", "gem", "" }, images.Select(i => i.Sprite));
            Assert.Equal(new[] { true, true, false }, images.Select(i => i.Enabled));
        }
        else
        {
            Assert.All(images, i => Assert.False(i.Enabled));
        }
        // Comparing two booleans checks both directions: the message must appear for NULL and must
        // be absent for the other types.
        Assert.Equal(type == PurchaseCost.EType.NULL, _log.Contains("[PurchaseCost] SetupPurchaseButtonHelper: Unexpected cost type: NULL"));
    }

    [Fact]
    public void ResourceLoadedTextureValidity()
    {
        var empty = new ResourceLoadedTexture();
        Assert.False(empty._pIsValid);
        Assert.Null(empty._pTexture);

        var byPath = new ResourceLoadedTexture();
        SetField(byPath, "_resourcePath", "icons/coin");
        Assert.True(byPath._pIsValid);
        // A path alone counts as valid even while nothing is registered under it. The same
        // instance finds the coin after registration, so a failed lookup must not be remembered.
        Assert.Null(byPath._pTexture);
        var coin = new Texture2D(2, 2) { Name = "coin" };
        Resources.Register("icons/coin", coin);
        Assert.Same(coin, byPath._pTexture);
        Assert.Equal("icons/coin", byPath.ToString());

        var assigned = new ResourceLoadedTexture();
        var direct = new Texture2D(1, 1) { Name = "direct" };
        SetField(assigned, "_preLoadedTexture", direct);
        Assert.True(assigned._pIsValid);
        Assert.Same(direct, assigned._pTexture);
        Assert.Equal("direct", assigned.ToString());
    }

    /// <summary>
    /// The lookup covers private fields declared on the target's own runtime type, not private ones
    /// of a base class. A misspelt or renamed field gives null and fails here with a
    /// NullReferenceException.
    /// </summary>
    private static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}
