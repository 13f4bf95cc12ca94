/*
 * Pins down the small helpers for text, memory sizes, textures, enums, string sets, read-only
 * lists and weak references. Each test calls its helper directly and checks the result, with
 * tables of inputs where the edge cases matter. The nested types are test material: ESample has a
 * negative value and an alias, the set classes offer suitable and unsuitable methods, and Box is
 * an object to be collected. The tests share no mutable state, so they can run in any order.
 */
using Platform;
using TolvarEngine;

namespace Zephan.Tests.Framework;

public class UtilitiesTests
{
    /// <summary>
    /// ASCII letters, digits and underscores stay. Any other character, accented letters included,
    /// becomes one underscore, so the length is kept: in "čaj-ö" three of five are replaced, giving
    /// "_aj__".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("coins total.v2", "coins_total_v2")]
    [InlineData("already_SAFE_09", "already_SAFE_09")]
    [InlineData("čaj-ö", "_aj__")]
    public void Safe_id_text_replaces_each_other_character_by_an_underscore(string input, string expected)
    {
        Assert.Equal(expected, Utils.MakeSafeIDStr(input));
    }

    /// <summary>
    /// The unit grows while the magnitude is at least 1024 and stops at TB, so 2^51 bytes read
    /// "2048 TB". The minimum suffix length pads with spaces, as in "B ". long.MinValue is -2^63,
    /// which over 2^40 gives -8388608; its magnitude does not fit in a long, so simply negating it
    /// would overflow.
    /// </summary>
    [Theory]
    [InlineData(512L, "0.0", 0, "512.0 B")]
    [InlineData(1023L, "0.0", 0, "1023.0 B")]
    [InlineData(1024L, "0.0", 0, "1.0 KB")]
    [InlineData(1536L, "0.0", 0, "1.5 KB")]
    [InlineData(-2048L, "0.0", 0, "-2.0 KB")]
    [InlineData(3L * 1024 * 1024 * 1024, "0", 0, "3 GB")]
    [InlineData(2048L * 1024 * 1024 * 1024 * 1024, "0", 0, "2048 TB")]
    [InlineData(512L, "0", 2, "512 B ")]
    [InlineData(long.MinValue, "0", 0, "-8388608 TB")]
    public void Memory_sizes_are_scaled_by_1024_up_to_terabytes(long bytes, string format, int minSuffix, string expected)
    {
        Assert.Equal(expected, Utils.MemSizeToString(bytes, format, minSuffix));
    }

    /// <summary>
    /// Leading underscores go and the first letter is raised. A space is put before a capital that
    /// follows a small letter or that starts a word after a run of capitals, so "HTTPServer" splits
    /// before the S. Digits and inner underscores cause no split.
    /// </summary>
    [Theory]
    [InlineData("_myFieldName", "My Field Name")]
    [InlineData("HTTPServer", "HTTP Server")]
    [InlineData("loadURL", "Load URL")]
    [InlineData("value2", "Value2")]
    [InlineData("my_field", "My_field")]
    [InlineData("__", "")]
    [InlineData("", "")]
    public void Field_names_become_display_names(string field, string expected)
    {
        Assert.Equal(expected, Utils.FormatLikeInspectorVariable(field));
    }

    [Fact]
    public void Solid_texture_is_filled_and_applied()
    {
        var texture = Utils.GetSolidTexture(new Color(1f, 0f, 0f, 0.5f), 3, 2);

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(1, texture.Version);
        // Pixels take four bytes each, row by row. Row 1, column 2 is the last of the 3 by 2
        // pixels, and offset 3 is its alpha: 0.5 * 255 = 127.5, stored as 128.
        Assert.Equal(128, texture.RawPixels[(1 * 3 + 2) * 4 + 3]);
        Assert.Equal(255, texture.RawPixels[0]);
    }

    public enum ESample
    {
        NEGATIVE = -1,
        ZERO = 0,
        ONE = 1,
        ALIAS_OF_ONE = 1,
        TWO = 2,
        THREE = 3,
        FOUR = 4,
    }

    [Fact]
    public void Value_array_is_in_unsigned_order_with_aliases_once_and_ignored_values_left_out()
    {
        // Values are compared as unsigned numbers, so the bits of -1 make the largest one and
        // NEGATIVE comes last. ONE and its alias share a value and appear once.
        Assert.Equal(new[] { ESample.ZERO, ESample.ONE, ESample.TWO, ESample.THREE, ESample.FOUR, ESample.NEGATIVE },
            EnumUtils.CreateValueArray<ESample>());
        Assert.Equal(new[] { ESample.ONE, ESample.TWO, ESample.THREE, ESample.FOUR },
            EnumUtils.CreateValueArray(new[] { ESample.ZERO, ESample.NEGATIVE }));
    }

    /// <summary>
    /// EnumHasValue accepts exact names only, so it refuses "3" and the lower-case "two". ToEnum
    /// also reads numbers, so "3" gives THREE; where it fails, the value is still ZERO afterwards.
    /// </summary>
    [Theory]
    [InlineData("TWO", true, true, ESample.TWO)]
    [InlineData("two", false, false, ESample.ZERO)]
    [InlineData("3", false, true, ESample.THREE)]
    [InlineData("nothing", false, false, ESample.ZERO)]
    public void Enum_names_and_numbers_are_read_from_text(string text, bool hasValue, bool parses, ESample expected)
    {
        var value = ESample.ZERO;

        Assert.Equal(hasValue, EnumUtils.EnumHasValue<ESample>(text));
        Assert.Equal(parses, EnumUtils.ToEnum(text, ref value));
        Assert.Equal(expected, value);
        Assert.True(EnumUtils.EnumHasValue<ESample>(ESample.FOUR));
    }

    /// <summary>
    /// The attribute needs a static method without parameters that returns string[]. Good and
    /// Nothing qualify, and a null result is passed on as it is; WithArgument and WrongType each
    /// break one condition.
    /// </summary>
    public static class StringSets
    {
        public static string[] Good() => new[] { "a", "b" };

        public static string[] WithArgument(int n) => new[] { n.ToString() };

        public static List<string> WrongType() => new();

        public static string[]? Nothing() => null;
    }

    public class InstanceSets
    {
        public string[] NotStatic() => Array.Empty<string>();
    }

    [Fact]
    public void String_set_attribute_calls_its_static_method()
    {
        Assert.Equal(new[] { "a", "b" }, new StringSetAttribute(typeof(StringSets), nameof(StringSets.Good))._pStringSet);
        Assert.Null(new StringSetAttribute(typeof(StringSets), nameof(StringSets.Nothing))._pStringSet);
    }

    [Theory]
    [InlineData(typeof(StringSets), "WithArgument")]
    [InlineData(typeof(StringSets), "WrongType")]
    [InlineData(typeof(StringSets), "Missing")]
    [InlineData(typeof(InstanceSets), "NotStatic")]
    public void String_set_attribute_refuses_an_unsuitable_method(Type type, string method)
    {
        // ThrowsAny accepts any exception type, so the message is what is checked. It is the same
        // for a wrong signature, a missing method and an instance method.
        var e = Assert.ThrowsAny<Exception>(() => new StringSetAttribute(type, method));
        Assert.Equal("[StringSetAttribute] Invalid getStringSetMethod '" + method + "' in type '" + type.FullName + "'", e.Message);
    }

    [Fact]
    public void Read_only_wrapper_sees_a_new_list_from_its_callback_and_refuses_every_write()
    {
        var current = new List<int> { 1, 2 };
        // The callback captures the variable, not the list it holds now, so replacing the list
        // below must show through the same wrapper.
        var view = new ReadOnlyListWrapper<int>(() => current);
        Assert.Equal(new[] { 1, 2 }, view);
        current = new List<int> { 7 };
        Assert.Equal(current.Count, view.Count);
        Assert.Equal(7, view[0]);
        Assert.True(view.IsReadOnly);
        Assert.Equal(0, view.IndexOf(7));

        // Covers the indexer and the changing methods. Each must throw before touching the list,
        // which is why the last check still finds only the 7.
        var writes = new (Action act, string message)[]
        {
            (() => view[0] = 1, "Cannot set item in readonly list"),
            (() => view.Add(1), "Cannot add item in readonly list"),
            (() => view.Clear(), "Cannot clear items in readonly list"),
            (() => view.Insert(0, 1), "Cannot insert item in readonly list"),
            (() => view.Remove(7), "Cannot remove item in readonly list"),
            (() => view.RemoveAt(0), "Cannot remove item in readonly list"),
        };
        foreach (var (act, message) in writes)
        {
            Assert.Equal(message, Assert.Throws<NotImplementedException>(act).Message);
        }
        Assert.Equal(new[] { 7 }, current);
    }

    private sealed class Box
    {
    }

    [Fact]
    public void Weak_reference_answers_none_before_assignment_and_after_its_object_goes()
    {
        var weak = new NullableWeakRef<Box>();
        Assert.Null(weak._pTarget);

        var box = new Box();
        weak._pTarget = box;
        Assert.Same(box, weak._pTarget);
        weak._pTarget = null;
        Assert.Null(weak._pTarget);

        // The object is made in another method so that no local here refers to it. Box would not
        // do, as its variable could keep the object alive through the collection.
        SetUnreachable(weak);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Null(weak._pTarget);
    }

    /// <summary>
    /// If inlined, the new object might stay reachable from the caller's frame, and the collection
    /// would then not remove it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void SetUnreachable(NullableWeakRef<Box> weak) => weak._pTarget = new Box();
}
